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

    /// <exception cref="FormatException">The bytes are not a preferences file.</exception>
    public static void Read(byte[] bytes, Dictionary<string, PreferenceValue> into)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw new FormatException("not valid JSON: " + ex.Message, ex);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries) || entries.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"entries\" object");
            foreach (var entry in entries.EnumerateObject())
            {
                into[entry.Name] = ReadValue(entry.Name, entry.Value);
            }
        }
    }

    private static PreferenceValue ReadValue(string key, JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
            throw new FormatException($"entry '{key}' needs \"type\" and \"value\"");
        try
        {
            return type.GetString() switch
            {
                "int" => new PreferenceValue(PreferenceKind.Int, value.GetInt32(), 0f, null),
                "float" => new PreferenceValue(PreferenceKind.Float, 0, value.ValueKind == JsonValueKind.String
                    ? float.Parse(value.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
                    : value.GetSingle(), null),
                "string" => new PreferenceValue(PreferenceKind.String, 0, 0f, value.GetString() ?? throw new FormatException($"entry '{key}' has a null string")),
                var t => throw new FormatException($"entry '{key}' has unknown type '{t}'"),
            };
        }
        catch (InvalidOperationException ex)
        {
            throw new FormatException($"entry '{key}' does not hold a value of its type", ex);
        }
    }
}
