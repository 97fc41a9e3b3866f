using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Decklore;

/// <summary>
/// Compile-time JSON metadata of the records the library reads and writes at start (the seed
/// manifest, the seed files, the play history, the analytics documents, the deal document): the
/// precompiled build then reads them without building serializers by reflection on the first
/// frame. Any other type still goes by reflection.
/// </summary>
internal static class SeedJson
{
    /// <summary>For <see cref="SerializeTool"/>'s options (fields and properties).</summary>
    internal static readonly IJsonTypeInfoResolver Resolver = JsonTypeInfoResolver.Combine(SeedJsonContext.Default, new DefaultJsonTypeInfoResolver());

    /// <summary>Default settings, for the deal document.</summary>
    internal static readonly JsonSerializerOptions Plain = new() { TypeInfoResolver = JsonTypeInfoResolver.Combine(DealJsonContext.Default, new DefaultJsonTypeInfoResolver()) };
}

/// <summary>Fields and properties, as <see cref="SerializeTool"/> reads them.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(VersionManifest))]
[JsonSerializable(typeof(List<SeedConfigItem>))]
[JsonSerializable(typeof(SeedVO))]
[JsonSerializable(typeof(SeedTaEvent))]
internal sealed partial class SeedJsonContext : JsonSerializerContext;

/// <summary>Properties only, as the default options read them.</summary>
[JsonSerializable(typeof(NormalPileData))]
internal sealed partial class DealJsonContext : JsonSerializerContext;
