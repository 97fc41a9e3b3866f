namespace Decklore;

// The three status enumerations share their values; each lives on its class as the scripts expect.
public sealed partial class FileDownloader
{
    public enum DownloadStatus
    {
        None = 0,
        Downloading = 1,
        Success = 2,
        Failed = 3,
    }
}

public sealed partial class SeedDownload
{
    public enum SeedDownloadStatus
    {
        None = 0,
        Downloading = 1,
        Success = 2,
        Failed = 3,
    }
}

public sealed partial class VersionRequest
{
    public enum VersionRequestStatus
    {
        None = 0,
        Downloading = 1,
        Success = 2,
        Failed = 3,
    }
}
