using System.Globalization;
using System.Text.Json;

namespace Decklore;

/// <summary>
/// Decides which seed files count (the cache or the package) and brings the cache up to the seed
/// CDN's manifest. New files take effect at the next start.
/// </summary>
public sealed class Versions
{
    public const string VersionFileName = "decklore_version.json";

    private const int MaxDownloading = 2;

    public VersionManifest? CacheVeirsion;

    public VersionManifest PackageVeirsion = VersionManifest.Default();

    public VersionRequest VersionRequest = new();

    public List<SeedDownload> downList = new();

    public List<SeedDownload> failList = new();

    public List<SeedDownload> downingList = new();

    public bool downLoading;

    public bool IsCache => CacheVeirsion is not null;

    /// <summary>The local manifest: the cache's when held, otherwise the package's.</summary>
    public VersionManifest Version => CacheVeirsion ?? PackageVeirsion;

    public VersionManifest Veirsion => Version;

    public static string VersionCachePath => Path.Combine(SeedSystem.CachePath, VersionFileName);

    public void Init()
    {
        Log.I("[Versions] 开始初始化");
        CacheVeirsion = ReadCacheManifest();
        PackageVeirsion = VersionManifest.Default();
        if (SeedSystem.CanUsePacakeConfig)
        {
            string name = SolitaireConst.VersionFileName + (SeedSystem.IsDebug ? "_test" : "");
            string? text = SeedSystem.LoadTextFile(name);
            if (!string.IsNullOrEmpty(text))
            {
                try
                {
                    PackageVeirsion = VersionManifest.Parse(text);
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    Log.E("[Versions] The packaged version file " + name + " cannot be read, so version 1.0 stands for it: " + e.Message);
                }
            }
        }
        Log.I("[Versions] 包内版本是:{0} 缓存版本是:{1}", PackageVeirsion.version, CacheVeirsion?.version ?? "null");
        if (CacheVeirsion is not null && CacheVeirsion < PackageVeirsion)
        {
            CacheVeirsion = null;
            Log.I("[Versions] 包内版本高 走包内的种子");
        }
    }

    /// <summary>Asks the seed CDN for its manifest, once per run.</summary>
    public void RequestServerVersion()
    {
        if (VersionRequest.Status != VersionRequest.VersionRequestStatus.None)
            return;
        Log.I("[Versions] 开始请求服务器种子Version");
        SeedTaEventHelper.SendDownEvent("request", "");
        SeedSystem.StartRoutine(VersionRequest.SendRequest(OnVersionRequested));
    }

    public void DownloadSeedConfig()
    {
        if (VersionRequest.Status != VersionRequest.VersionRequestStatus.Success || VersionRequest.Version is null)
            return;
        if (Version > VersionRequest.Version || downLoading)
            return;
        CheckDownLoad();
        downLoading = downList.Count > 0;
        if (!downLoading)
            return;
        Log.I("[Versions] 开始下载服务器种子");
        SeedTaEventHelper.SendDownEvent("down_start", string.Join("-", downList.Select(d => GetSeedTypeIntByFileName(d.DownFileInfo.name))));
        StartWaiting();
    }

    /// <summary>Queues every server file that the local manifest does not hold with the same digest.</summary>
    internal void CheckDownLoad()
    {
        downList.Clear();
        failList.Clear();
        var local = Version;
        foreach (var info in VersionRequest.Version?.fileList ?? [])
        {
            // A cached file that is gone (deleted as damaged, say) is fetched again even though the manifest lists it.
            if (local.Contains(info) && (!IsCache || File.Exists(Path.Combine(SeedSystem.CachePath, info.name ?? ""))))
                continue;
            downList.Add(new SeedDownload(info));
            Log.I("需要下载的种子文件: " + info.name);
        }
    }

    internal void OnDownloadEnd(SeedDownload seedDownload)
    {
        string name = seedDownload.DownFileInfo.name ?? "";
        string seedType = GetSeedTypeIntByFileName(name).ToString(CultureInfo.InvariantCulture);
        bool ok = seedDownload.Status == SeedDownload.SeedDownloadStatus.Success;
        if (ok)
        {
            try
            {
                seedDownload.CopyToCache(Path.Combine(SeedSystem.CachePath, name));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.E("[Versions] The seed file " + name + " could not be copied into the cache: " + e.Message);
                ok = false;
            }
        }
        if (ok)
        {
            Log.I("种子文件: " + name + " 下载成功");
            SeedTaEventHelper.SendDownEvent("down_success", seedType);
        }
        else
        {
            Log.W("种子文件: " + name + " 下载失败");
            failList.Add(seedDownload);
            SeedTaEventHelper.SendDownEvent("down_failed", seedType);
        }
        downingList.Remove(seedDownload);
        if (downList.Count > 0)
        {
            StartWaiting();
            return;
        }
        if (downingList.Count > 0)
            return;
        if (failList.Count > 0)
        {
            Log.W("服务器种子文件部分下载失败，版本文件不更新");
        }
        else if (CopyPackagedFilesToCache())
        {
            Log.I("[Versions] 服务器种子下载完毕");
            SerializeTool.SaveJson(VersionRequest.Version, VersionCachePath);
        }
        downLoading = false;
    }

    public static int GetSeedTypeIntByFileName(string? fileName) => fileName switch
    {
        SolitaireConst.NorDraw1FileName => 1,
        SolitaireConst.NorDraw3FileName => 2,
        SolitaireConst.ChaDraw1FileName => 3,
        SolitaireConst.ChaDraw3FileName => 4,
        _ => 0,
    };

    private void OnVersionRequested(VersionRequest request)
    {
        if (request.Status == VersionRequest.VersionRequestStatus.Success)
            Log.I("[Versions] 请求结成功 服务器版本是: " + request.Version?.version);
        else
            Log.W("[Versions] 请求结失败 " + request.Error);
        DownloadSeedConfig();
    }

    /// <summary>Starts waiting downloads while fewer than two run.</summary>
    private void StartWaiting()
    {
        while (downList.Count > 0 && downingList.Count < MaxDownloading)
        {
            var next = downList[0];
            downList.RemoveAt(0);
            downingList.Add(next);
            SeedSystem.StartRoutine(next.StartDownload(OnDownloadEnd));
        }
    }

    /// <summary>
    /// Once the cache manifest is written, only cached files are read; files the server left unchanged
    /// from the package must be in the cache too, or their deals would be lost at the next start.
    /// </summary>
    private bool CopyPackagedFilesToCache()
    {
        if (IsCache)
            return true;
        foreach (var info in VersionRequest.Version?.fileList ?? [])
        {
            if (!PackageVeirsion.Contains(info))
                continue;
            string name = info.name ?? "";
            string? text = SeedSystem.LoadTextFile(name + (SeedSystem.IsDebug ? "_test" : ""));
            if (string.IsNullOrEmpty(text) || MD5Tool.GetStringMd5(text) != info.md5)
            {
                Log.W("[Versions] The packaged seed file " + name + " does not match its digest, so the version file is not updated.");
                return false;
            }
            FileTool.SaveFile(Path.Combine(SeedSystem.CachePath, name), text);
        }
        return true;
    }

    private static VersionManifest? ReadCacheManifest()
    {
        string path = VersionCachePath;
        if (!File.Exists(path))
            return null;
        try
        {
            return VersionManifest.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged cache manifest must not cost the player the packaged deals.
            Log.E("[Versions] The cached version file cannot be read, so the packaged seeds are used: " + e.Message);
            return null;
        }
    }
}
