using System.Text.Encodings.Web;
using System.Text.Json;
using System.Xml;
using System.Xml.Serialization;

namespace Zor;

/// <summary>
/// JSON (public fields and properties by name) and XML (the standard object-to-XML mapping) of
/// objects. The binary catalog format lives in its own file of this class.
/// </summary>
public static partial class SerializeHelper
{
    internal static readonly JsonSerializerOptions CompactOptions = MakeOptions(indented: false);
    internal static readonly JsonSerializerOptions IndentedOptions = MakeOptions(indented: true);

    private static JsonSerializerOptions MakeOptions(bool indented)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            WriteIndented = indented,
            // Content texts are often Chinese; keep them readable in the files.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = StartJson.FieldsResolver,
        };
        options.MakeReadOnly();
        return options;
    }

    /// <summary>JSON of the object's public fields and properties; compact unless <paramref name="indented"/>.</summary>
    public static string ToJson<T>(T obj, bool indented = false) =>
        JsonSerializer.Serialize(obj, indented ? IndentedOptions : CompactOptions);

    public static T? FromJson<T>(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<T>(json, CompactOptions);
    }

    public static T? LoadJson<T>(string path) => FromJson<T>(File.ReadAllText(path));

    /// <summary>Writes compact JSON of the object to <paramref name="path"/>, replacing the file, and returns it.</summary>
    public static string SaveJson<T>(T obj, string path)
    {
        var json = ToJson(obj);
        FileExplore.SaveFile(path, json);
        return json;
    }

    /// <summary>Writes the object as XML to <paramref name="path"/>, replacing the file; false (with a warning) for a missing path or object.</summary>
    public static bool SerializeXML(string? path, object? obj)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.W("SerializeBinary Without Valid Path.");
            return false;
        }
        if (obj == null)
        {
            Log.W("SerializeBinary obj is Null.");
            return false;
        }
        var serializer = new XmlSerializer(obj.GetType());
        FileExplore.WriteReplacing(path, stream => serializer.Serialize(stream, obj));
        return true;
    }

    /// <summary>Reads an object of type <typeparamref name="T"/> from an XML file; null (with a warning) when there is none.</summary>
    public static T? DeserializeXML<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.W("DeserializeBinary Without Valid Path.");
            return null;
        }
        object? result;
        using (var stream = File.OpenRead(path))
        using (var reader = XmlReader.Create(stream, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            result = new XmlSerializer(typeof(T)).Deserialize(reader);
        if (result is not T value)
        {
            Log.W("DeserializeBinary Failed:" + path);
            return null;
        }
        return value;
    }
}
