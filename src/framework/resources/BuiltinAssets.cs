using Engine.Assets;
using Engine.Core;
using Engine.Graphics;
using Engine.Storage;

namespace Zor;

/// <summary>
/// Assets of the built-in store as engine objects: PNG bytes become a texture, anything else a
/// text asset. The asynchronous form decodes off the main thread and completes on it.
/// </summary>
public static class BuiltinAssets
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static EngineObject? Load(string path)
    {
        var bytes = BuiltinResources.LoadBytes(path);
        return bytes == null ? null : Decode(path, bytes);
    }

    public static BuiltinAssetRequest LoadAsync(string path)
    {
        var request = new BuiltinAssetRequest(path);
        Task.Run(() =>
        {
            EngineObject? asset = null;
            try { asset = Load(path); }
            catch (Exception ex) { Logger.Exception(ex); }
            MainThread.Post(() => request.Finish(asset));
        });
        return request;
    }

    /// <summary>Frees a loaded built-in asset; scene objects are only dropped.</summary>
    public static void UnloadAsset(EngineObject? asset)
    {
        if (asset != null && asset.GetType() != typeof(GameObject)) EngineObject.DestroyImmediate(asset);
    }

    private static EngineObject? Decode(string path, byte[] bytes)
    {
        var name = path.Replace('\\', '/');
        name = name[(name.LastIndexOf('/') + 1)..];
        if (bytes.AsSpan().StartsWith(PngSignature))
        {
            try
            {
                return AssetDecoders.DecodePng(bytes, name);
            }
            catch (InvalidDataException ex)
            {
                Logger.Error("Built-in image '" + path + "' could not be decoded: " + ex.Message);
                return null;
            }
        }
        return new TextAsset(name, bytes);
    }
}

/// <summary>An asynchronous load from the built-in store.</summary>
public sealed class BuiltinAssetRequest : AsyncOperation
{
    internal BuiltinAssetRequest(string path) => Path = path;

    public string Path { get; }

    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset)
    {
        Asset = asset;
        Complete();
    }
}
