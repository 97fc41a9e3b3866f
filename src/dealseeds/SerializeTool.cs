using System.Text.Json;

namespace Decklore;

/// <summary>JSON of the library's records, member names as keys.</summary>
public static class SerializeTool
{
    internal static readonly JsonSerializerOptions Compact = new() { IncludeFields = true, TypeInfoResolver = SeedJson.Resolver };

    internal static readonly JsonSerializerOptions Indented = new() { IncludeFields = true, WriteIndented = true, TypeInfoResolver = SeedJson.Resolver };

    public static string ToJson<T>(T obj, bool formatting = false) => JsonSerializer.Serialize(obj, formatting ? Indented : Compact);

    public static T? FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Compact);

    public static string SaveJson<T>(T obj, string path)
    {
        string json = ToJson(obj);
        FileTool.SaveFile(path, json);
        return json;
    }

    public static T? LoadJson<T>(string path) => File.Exists(path) ? FromJson<T>(FileTool.ReadFile(path)) : default;
}
