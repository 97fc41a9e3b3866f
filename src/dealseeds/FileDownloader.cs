using System.Collections;

namespace Decklore;

/// <summary>Fetches one file to <see cref="SavePath"/>, retrying on transfer failures and MD5 mismatches.</summary>
public sealed partial class FileDownloader
{
    public string? Error;

    public DownloadStatus Status;

    public string MainUrl = "";

    /// <summary>When set, the first, third, ... attempts go here and the others to <see cref="MainUrl"/>.</summary>
    public string FallbackUrl = "";

    /// <summary>The expected digest, 32 lowercase hexadecimal digits.</summary>
    public string Md5 = "";

    public string SavePath = "";

    public int retryTimes;

    public int MaxRetryTimes = 3;

    public string? Text;

    public float Progress;

    public bool IsDone => Status is DownloadStatus.Success or DownloadStatus.Failed;

    /// <summary>True unless the download succeeded.</summary>
    public bool HasError() => Status != DownloadStatus.Success;

    public string? GetError() => Error;

    public IEnumerator DownloadFile(int timeout)
    {
        retryTimes = 0;
        Status = DownloadStatus.Downloading;
        while (retryTimes < MaxRetryTimes)
        {
            string url = string.IsNullOrEmpty(FallbackUrl) || retryTimes % 2 == 1 ? MainUrl : FallbackUrl;
            var request = SeedHttp.Client.Get(url, timeout);
            retryTimes++;
            yield return SeedHttp.Poll(request, p => Progress = p);
            using (request)
            {
                if (request.Error is not null)
                {
                    Error = request.Error;
                    continue;
                }
                try
                {
                    FileTool.SaveFile(SavePath, request.Text);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.E("An error occurred while saving the file: " + e.Message);
                    Status = DownloadStatus.Failed;
                    Error = e.Message;
                    yield break;
                }
                if (MD5Tool.BuildFileMd5(SavePath) != Md5)
                {
                    Error = "MD5 checksum failed";
                    Log.I(Error + ". Retrying download...");
                    continue;
                }
                Text = request.Text;
                Status = DownloadStatus.Success;
                Error = null;
                yield break;
            }
        }
        if (Status == DownloadStatus.Downloading)
        {
            Log.I("Failed to download file after " + MaxRetryTimes + " attempts");
            Status = DownloadStatus.Failed;
            // What is left is a copy that failed its check; it must never be taken for a good one.
            FileTool.DeleteFile(SavePath);
        }
    }
}
