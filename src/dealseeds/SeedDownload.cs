using System.Collections;

namespace Decklore;

/// <summary>One seed file of the server manifest, fetched into the download folder of the cache and then copied into the cache.</summary>
public sealed partial class SeedDownload
{
    public const string DownloadCacheDirName = "DownloadCache";

    public SeedDownload(SeedFileInfo downFileInfo)
    {
        DownFileInfo = downFileInfo;
    }

    public SeedDownloadStatus Status;

    public SeedFileInfo DownFileInfo;

    public FileDownloader? fileDownloader;

    public string savePath = "";

    public float Progress => fileDownloader?.Progress ?? 0f;

    public bool IsDone => Status is SeedDownloadStatus.Success or SeedDownloadStatus.Failed;

    public IEnumerator StartDownload(Action<SeedDownload>? action)
    {
        Status = SeedDownloadStatus.Downloading;
        string name = DownFileInfo.name ?? "";
        savePath = Path.Combine(SeedSystem.CachePath, DownloadCacheDirName, name);
        fileDownloader = new FileDownloader
        {
            MainUrl = SeedSystem.DownloadUrl(name),
            FallbackUrl = "",
            SavePath = savePath,
            Md5 = DownFileInfo.md5 ?? "",
            MaxRetryTimes = 3,
        };
        yield return fileDownloader.DownloadFile(30);
        Status = fileDownloader.Status == FileDownloader.DownloadStatus.Success ? SeedDownloadStatus.Success : SeedDownloadStatus.Failed;
        action?.Invoke(this);
    }

    /// <summary>Copies the checked download over the cached file and removes the download.</summary>
    public void CopyToCache(string cachePath)
    {
        FileTool.CopyFile(savePath, cachePath);
        FileTool.DeleteFile(savePath);
    }
}
