using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Klondike.TestSupport;

/// <summary>
/// Reads a JSON text as a type and writes it back, once with the given options and once with the
/// same settings on the reflection path, so a test sees which resolver made the metadata and
/// whether the two paths agree.
/// </summary>
public static class JsonRoundTrip
{
    public static (IJsonTypeInfoResolver? Origin, string Ours, string Reflection) Run(JsonSerializerOptions options, Type type, string json)
    {
        var reflection = new JsonSerializerOptions(options) { TypeInfoResolver = new DefaultJsonTypeInfoResolver() };
        var ours = JsonSerializer.Serialize(JsonSerializer.Deserialize(json, type, options), type, options);
        var theirs = JsonSerializer.Serialize(JsonSerializer.Deserialize(json, type, reflection), type, reflection);
        return (options.GetTypeInfo(type).OriginatingResolver, ours, theirs);
    }
}
