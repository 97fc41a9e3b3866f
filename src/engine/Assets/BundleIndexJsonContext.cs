using System.Text.Json.Serialization;

namespace Engine.Assets;

/// <summary>
/// Compile-time JSON metadata of the bundle index, which every bundle load reads: the precompiled
/// build then reads it without building the serializer by reflection on the first frame.
/// Properties only, as <see cref="BundleIndex.JsonOptions"/> reads them.
/// </summary>
[JsonSerializable(typeof(BundleIndex))]
internal sealed partial class BundleIndexJsonContext : JsonSerializerContext;
