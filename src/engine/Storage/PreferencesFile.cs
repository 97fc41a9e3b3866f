using System.Globalization;
using System.Text.Json;

namespace Engine.Storage;

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}

internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? String);

/// <summary>The preferences file: {"format":1,"entries":{"key":{"type":"int","value":5}}}.</summary>
internal static class PreferencesFile
{
    private const int Format = 1;

    public static byte[] Write(Dictionary<string, PreferenceValue> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteNumber("format", Format);
            json.WriteStartObject("entries");
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int:
                        json.WriteString("type", "int");
                        json.WriteNumber("value", v.Int);
                        break;
                    case PreferenceKind.Float:
                        json.WriteString("type", "float");
                        // JSON has no NaN or infinity; those travel as text.
                        if (float.IsFinite(v.Float)) json.WriteNumber("value", v.Float);
                        else json.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        json.WriteString("type", "string");
                        json.WriteString("value", v.String);
                        break;
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads the entries into <paramref name="into"/>; an entry that cannot be read is left out and
    /// described in the answer. A UTF-8 byte-order mark is allowed.
    /// </summary>
    /// <exception cref="NewerPreferencesFormatException">The file was written by a newer version.</exception>
    /// <exception cref="FormatException">The bytes are not a preferences file.</exception>
    public static List<string> Read(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        var text = bytes.AsMemory();
        if (bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException ex)
        {
            throw new FormatException("not valid JSON: " + ex.Message, ex);
        }
        var skipped = new List<string>();
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("not a JSON object");
            if (root.TryGetProperty("format", out var format))
            {
                if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var number) || number < 1)
                    throw new FormatException("\"format\" is not a format number");
                if (number > Format) throw new NewerPreferencesFormatException(number);
            }
            if (!root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"entries\" object");
            foreach (var entry in entries.EnumerateObject())
            {
                try
                {
                    into[entry.Name] = ReadValue(entry.Name, entry.Value);
                }
                catch (FormatException ex)
                {
                    skipped.Add(ex.Message);
                }
            }
        }
        return skipped;
    }

    private static PreferenceValue ReadValue(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
            throw new FormatException($"entry '{key}' needs \"type\" and \"value\"");
        try
        {
            return type.ValueKind != JsonValueKind.String ? throw new FormatException($"entry '{key}' has a type that is not a text") : type.GetString() switch
            {
                "int" => new PreferenceValue(PreferenceKind.Int, value.GetInt32(), 0f, null),
                "float" => new PreferenceValue(PreferenceKind.Float, 0, value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : value.GetSingle(), null),
                "string" => new PreferenceValue(PreferenceKind.String, 0, 0f, value.GetString() ?? throw new FormatException($"entry '{key}' has a null string")),
                var t => throw new FormatException($"entry '{key}' has unknown type '{t}'"),
            };
        }
        catch (Exception ex) when (ex is InvalidOperationException or OverflowException || (ex is FormatException && ex.InnerException is null && !ex.Message.StartsWith("entry '", StringComparison.Ordinal)))
        {
            throw new FormatException($"entry '{key}' does not hold a value of its type", ex);
        }
    }
}

/// <summary>A preferences file whose format number is newer than this version reads.</summary>
internal sealed class NewerPreferencesFormatException(int format)
    : FormatException($"has format {format}, newer than {1}");
