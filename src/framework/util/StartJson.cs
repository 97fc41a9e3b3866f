using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zor;

/// <summary>
/// Compile-time JSON metadata of the framework's records read at start (resource configuration,
/// manifests, build and hot-update settings, atlas lists and sheet descriptions, the house-ad and
/// latest-version records): the precompiled build then reads them without building serializers
/// by reflection on the first frame. Any other type still goes by reflection.
/// </summary>
internal static class StartJson
{
    /// <summary>For options that take fields (<see cref="SerializeHelper"/>, <see cref="AssetPacker.JsonOptions"/>).</summary>
    internal static readonly IJsonTypeInfoResolver FieldsResolver = JsonTypeInfoResolver.Combine(StartFieldsJsonContext.Default, new DefaultJsonTypeInfoResolver());

    /// <summary>For options that take properties only.</summary>
    internal static readonly IJsonTypeInfoResolver PropertiesResolver = JsonTypeInfoResolver.Combine(StartPropertiesJsonContext.Default, new DefaultJsonTypeInfoResolver());

    /// <summary>Default settings, for the places that used the default options.</summary>
    internal static readonly JsonSerializerOptions Plain = new() { TypeInfoResolver = PropertiesResolver };
}

/// <summary>Fields and properties.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ResConfigData))]
[JsonSerializable(typeof(List<AtlasItem>))]
[JsonSerializable(typeof(TextureAssets))]
internal sealed partial class StartFieldsJsonContext : JsonSerializerContext;

/// <summary>Properties only.</summary>
[JsonSerializable(typeof(ProjectManifest))]
[JsonSerializable(typeof(HotUpdateSettings))]
[JsonSerializable(typeof(BuildConfigData))]
[JsonSerializable(typeof(QuilloryAdManager.VersionManifest), TypeInfoPropertyName = "HouseAdVersionManifest")]
[JsonSerializable(typeof(Dictionary<string, string>))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class StartPropertiesJsonContext : JsonSerializerContext;
