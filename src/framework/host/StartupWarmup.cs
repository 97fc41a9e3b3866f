using Engine.Assets;
using LuaBinding;
using NLua;

namespace Zor;

/// <summary>
/// What the first frame would otherwise pay itself, begun on worker threads as the process starts:
/// a Lua state with the host exposed (NLua's set-up, the type indexes, the bound class of
/// <see cref="IApplication"/>), which then serves as the game's first state; the serializers of the
/// JSON read at start; the packaged seed files parsed; the content's scripts read and compiled; and
/// the PNG images of the packaged bundles decoded. Only process-wide caches that are safe to fill
/// from another thread are touched; nothing of the engine's world is.
/// </summary>
public static class StartupWarmup
{
    // Bundles and images past these sizes are left to their own loads.
    private const long MaxBundleBytes = 16 << 20;
    private const long MaxImageBytes = 4 << 20;
    private const long MaxScriptBytes = 4 << 20;

    private static int started;

    /// <summary>
    /// Starts the warm-ups and returns at once: they are set going from a thread of their own, so
    /// that the caller (which opens the window next) is not held by their start.
    /// </summary>
    public static void Begin()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        new Thread(StartAll, 256 << 10) { IsBackground = true, Name = "start-up warm-ups" }.Start();
    }

    private static void StartAll()
    {
        LuaState.BeginPrewarm(static state =>
        {
            LuaExposure.ExposeHost(state);
            state.DoString(
                "local _ = Engine.Core.GameObject, Engine.Core.Input, Engine.Core.Time, Engine.Core.Screen, Engine.UI.Image, Engine.UI.Text, " +
                "Engine.UI.RectTransform, Engine.UI.Canvas, Engine.UI.CanvasScaler, Zor.ResManager, Zor.ResLoader, Zor.SDKBridge, Decklore.SeedSystem",
                "warmup");
            // The binding's code for the kinds of host calls the first frame makes by the hundred
            // (constructors with numbers, members of value types) is not exercised here: the
            // runtime's start-up profile compiles it on a spare core, and calling it here only
            // held back the hand-over of this state.
            if (state.DoString("return {}", "warmup")[0] is LuaTable table) state.Bind<IApplication>(table);
        });
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            // Each serializer is built on first use; the first frame then finds them ready.
            Action[] warm =
            [
                static () => SerializeHelper.FromJson<ResConfigData>("{}"),
                static () => Decklore.SerializeTool.FromJson<List<Decklore.SeedConfigItem>>("[]"),
                static () => Decklore.SerializeTool.FromJson<Decklore.SeedVO>(Decklore.SerializeTool.ToJson(new Decklore.SeedVO())),
                static () => Decklore.SerializeTool.ToJson(new Decklore.SeedTaEvent()),
                static () => System.Text.Json.JsonSerializer.Deserialize<List<AtlasItem>>("[]", AssetPacker.JsonOptions),
                static () => System.Text.Json.JsonSerializer.Deserialize<TextureAssets>("{}", AssetPacker.JsonOptions),
                static () => BundleIndex.Parse("{}"),
            ];
            foreach (var step in warm)
            {
                try
                {
                    step();
                }
                catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or ArgumentException or NotSupportedException)
                {
                }
            }
        }, null);
        Decklore.SeedFilePrefetch.Begin();
        ThreadPool.UnsafeQueueUserWorkItem(static _ => DecodePackagedImages(Path.Combine(AppContext.BaseDirectory, "StreamingAssets")), null);
        ThreadPool.UnsafeQueueUserWorkItem(static _ => PrecompileScripts(Path.Combine(AppContext.BaseDirectory, "StreamingAssets")), null);
    }

    // The content's scripts read and compiled while the window opens: the first state's require
    // loads what was compiled here for a script whose source is the same (a hot-update copy that
    // differs is read and compiled by its require as usual).
    private static void PrecompileScripts(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var modules = new List<(string Name, byte[] Source)>();
        foreach (var file in Directory.EnumerateFiles(folder, "*_ab", SearchOption.AllDirectories))
        {
            try
            {
                if (new FileInfo(file).Length > MaxBundleBytes) continue;
                using var zip = System.IO.Compression.ZipFile.OpenRead(file);
                if (zip.GetEntry(BundleIndex.EntryName) is not { } indexEntry || indexEntry.Length > MaxScriptBytes) continue;
                string json;
                using (var reader = new StreamReader(indexEntry.Open())) json = reader.ReadToEnd();
                foreach (var asset in BundleIndex.Parse(json).Assets)
                {
                    if (asset.Type != AssetKind.Text || !asset.Name.EndsWith(".lua", StringComparison.Ordinal)) continue;
                    if (zip.GetEntry(asset.Path) is not { } entry || entry.Length > MaxScriptBytes) continue;
                    var bytes = new byte[entry.Length];
                    using (var stream = entry.Open()) stream.ReadExactly(bytes);
                    // The script's own load then takes these bytes instead of inflating them again.
                    AssetDecoders.PrepareBundleEntry(file, entry.FullName, entry.Crc32, bytes);
                    modules.Add((asset.Name[..^4], Plain(bytes)));
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
            {
                // Not a readable bundle (or no cipher settings): its own load says so.
            }
        }
        try
        {
            LuaState.Precompile(modules);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // Nothing compiled ahead costs only time: every require compiles its script itself.
        }
    }

    private static byte[] Plain(byte[] bytes)
    {
        if (!ProtectedScript.IsProtected(bytes)) return bytes;
        var plain = ProtectedScript.Decode(bytes, XXTEA.Settings, out var length);
        var copy = plain.AsSpan(0, length).ToArray();
        ProtectedScript.Return(plain);
        return copy;
    }

    // The card faces are decoded on a few threads: a deck is ready before the window is.
    private static void DecodePackagedImages(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var bundles = Directory.EnumerateFiles(folder, "*_ab", SearchOption.AllDirectories);
        AssetDecoders.PrepareBundleImages(bundles, MaxBundleBytes, MaxImageBytes, Math.Clamp(Environment.ProcessorCount - 1, 1, 6));
    }
}
