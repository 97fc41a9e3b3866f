/*
 * Builds a headless engine on one data folder, runs the start-up check and a complete download on
 * the calling thread, and puts the engine's globals back on disposal. Storage roots, settings and
 * resource state are process-wide statics, so a world must be disposed before the next one is
 * built. Download only stages files; a later Start decides whether they come into use. Chunks
 * collects the script calls the download manager issues, and Download reads its answer from the
 * last matching one. Waiting is done by StepUntil, which drives the engine frame by frame.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// A headless engine world on one data folder with the packed content of <see cref="PublishedContent"/>,
/// the host's start-up check and the download manager driven frame by frame. The same code runs
/// in the tests and in the child process the kill tests start.
/// </summary>
public sealed class HotUpdateWorld : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the values from
    /// before this world replaced them; Dispose writes them back.
    /// </summary>
    private readonly string oldStreaming = StorageRoots.StreamingAssetsPath;
    private readonly string oldPersistent = StorageRoots.PersistentDataPath;
    private readonly string oldBuiltin = BuiltinResources.Root;

    public HotUpdateWorld(string dataDir, string streaming, string resources, string publicKey)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        TestWorld.Reset();
        EngineLoop.Initialize(new HeadlessBackend());
        Logger.ConsoleSink = false;
        BehaviourSingletonCreator.IsUnitTestMode = true;
        StorageRoots.Configure(persistentDataPath: dataDir, streamingAssetsPath: streaming);
        BuiltinResources.Root = resources;
        Preferences.Reload();
        XXTEA.Settings = XXTEA.LoadBuiltInSettings();
        BuildConfig.ResetForTests();
        HotUpdateSettings.Current = new HotUpdateSettings { publicKey = publicKey };
        HotCandyManager.ResetForTests();
        ResKitUtil.isCandyRes = false;
        SDKBridge.Instance.InitSDK();
        Logger.MessageReceived += OnLog;
    }

    public static HotUpdateWorld Of(PublishedContent content, string dataDir) => new(dataDir, content.Streaming, content.Resources, content.PublicKey);

    public string DataDir { get; }

    public List<string> Chunks { get; } = [];

    public List<string> Log { get; } = [];

    public string Candy => Path.Combine(DataDir, "candy");

    public string CandyDown => Path.Combine(DataDir, "candy_down");

    /// <summary>The start-up check; answers the resVersion in use ("1.80.1" is the packaged content).</summary>
    public string Start()
    {
        // Resetting first lets one process repeat the check as if the game had been launched
        // again, so tests call Start before and after a download.
        HotCandyManager.ResetForTests();
        HotCandyManager.CheckStartGame();
        // The flag set by the check selects the source: the candy copy's configuration, or the
        // packaged one when null is passed.
        return ResKitUtil.isCandyRes ? ResKitUtil.LoadResConfig(ResKitUtil.CandyPath)!.resVersion : ResKitUtil.LoadResConfig(null)!.resVersion;
    }

    /// <summary>
    /// Fetches the target manifest of <paramref name="versionUrl"/>, compares and downloads every
    /// group; answers "success", "disrupt", "refused" (manifest), "nothing" or "staged".
    /// </summary>
    public string Download(string versionUrl, List<float>? progress = null, double limitSeconds = 60)
    {
        var manager = DownLoadManager.Instance!;
        manager.RunChunk = Chunks.Add;
        // Null means no answer yet, which lets the wait tell a pending fetch from one that ended
        // with false.
        bool? fetched = null;
        manager.FetchTargetManifest(versionUrl, ok => fetched = ok);
        StepUntil(() => fetched != null, limitSeconds);
        if (fetched != true) return "refused";
        if (!manager.CheckNeedDown(versionUrl)) return "nothing";
        var target = ResKitUtil.LoadProjectManifest(ResKitUtil.CandyDownPath, ResKitUtil.PROJECT_MANIFEST)!;
        var started = false;
        // The |= operator does not short-circuit, so each group is offered for download even after
        // an earlier one has started.
        foreach (var group in target.GroupList) started |= manager.DownLoadGroup(group.Name);
        if (!started) return "staged";
        StepUntil(() => !manager.IsStartDownload, limitSeconds, () => progress?.Add(manager.GetProgressSize()));
        // StepUntil samples before each step, so progress made in the final step is only caught by
        // this extra sample.
        progress?.Add(manager.GetProgressSize());
        // Chunks is not cleared between downloads, so the last match belongs to this one.
        var end = Chunks.LastOrDefault(c => c.StartsWith("HotPatchManager:onDownloadEnd(", StringComparison.Ordinal));
        // Cuts out the quoted argument: the prefix includes the opening quote and ^2 drops the
        // closing quote and bracket, so onDownloadEnd("success") yields success.
        return end == null ? "unknown" : end["HotPatchManager:onDownloadEnd(\"".Length..^2];
    }

    /// <summary>
    /// The condition is tested before the first frame, so one already met costs no step. The limit
    /// is wall-clock time, while each step advances the engine by 1/60 s; the short sleep gives
    /// network and file work time to progress.
    /// </summary>
    public static void StepUntil(Func<bool> done, double limitSeconds = 60, Action? eachFrame = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > limitSeconds) throw new TimeoutException($"gave up waiting after {limitSeconds} s");
            eachFrame?.Invoke();
            EngineLoop.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }

    private void OnLog(string text, string stack, LogKind kind)
    {
        lock (Log) Log.Add(text);
    }

    public void Dispose()
    {
        Logger.MessageReceived -= OnLog;
        // These hooks are static and may be set by a test or a child run; clearing them here keeps
        // them from reaching the next world.
        DownLoadAsset.TimeoutForTests = null;
        CandySwap.StepHook = null;
        DownLoadManager.StepHook = null;
        HotUpdateSettings.Reset();
        TestWorld.Reset();
        StorageRoots.Configure(persistentDataPath: oldPersistent, streamingAssetsPath: oldStreaming);
        BuiltinResources.Root = oldBuiltin;
        Preferences.Reload();
        BuildConfig.ResetForTests();
        ResKitUtil.isCandyRes = false;
    }
}
