using System.Collections;
using Engine.Core;
using Engine.Networking;

namespace Zor;

/// <summary>
/// Fetches one content file with a GET whose time-out grows with the file's manifest size, and
/// writes the body over any older file. The body is streamed to a temporary name beside the
/// target and moved over it only when the transfer succeeded, so a kill or a failure never
/// leaves a half-written file under the real name. Network and HTTP errors leave no file; the
/// callback runs either way.
/// </summary>
public class DownLoadAsset : DownLoadItem
{
    protected float m_fileSize;

    private WebRequest? live;

    public DownLoadAsset(string url, string fileName, string savePath, float fileLength) : base(url, fileName, savePath)
    {
        m_fileSize = fileLength;
        BaseUrl = url;
    }

    /// <summary>The base address the item was made with.</summary>
    public string BaseUrl { get; }

    /// <summary>The manifest size of the file.</summary>
    public float FileSize => m_fileSize;

    /// <summary>Body bytes received so far by the transfer in flight (0 before and after it).</summary>
    public long ReceivedBytes => live is { IsDone: false } r ? r.DownloadedBytes : 0;

    /// <summary>Whole seconds: size x 0.0009765625 x 5 + 30, truncated (0 gives 30, 1024 gives 35).</summary>
    public static int TimeoutSeconds(float fileSize) => TimeoutForTests ?? (int)(fileSize * 0.0009765625f * 5f + 30f);

    /// <summary>Replaces the time-out so that tests of a stalled server finish in seconds.</summary>
    internal static int? TimeoutForTests;

    /// <summary>Suffix of the temporary file a body is streamed into.</summary>
    public const string PartSuffix = ".part~";

    /// <summary>The most body bytes read (0: any); callers that know the exact size set it.</summary>
    public long MaxBytes { get; set; }

    /// <summary>MD5 of the file this item saved, computed while it streamed; null when it saved nothing.</summary>
    public string? SavedMd5 { get; private set; }

    /// <summary>The engine's result of the last transfer (for callers that report why it failed).</summary>
    public string? LastError { get; private set; }

    public override IEnumerator Download(Action<DownLoadItem>? callback)
    {
        var target = SafeTarget();
        var request = WebRequest.Get(Url);
        m_StartDownLoad = true;
        request.Timeout = TimeoutSeconds(m_fileSize);
        request.MaxBytes = MaxBytes;
        if (target is not null) request.SaveToFile = target + PartSuffix;
        request.HashBody = true;
        SavedMd5 = null;
        Logger.Info("[DownLoadAsset] 开始下载文件:" + Url);
        if (target is null)
        {
            // A refused name is never requested.
            m_StartDownLoad = false;
            LastError = "refused file name";
            callback?.Invoke(this);
            yield break;
        }
        live = request;
        yield return request.Send();
        live = null;
        m_StartDownLoad = false;
        try
        {
            LastError = request.Error;
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            {
                Logger.Warning("[DownLoadAsset] Download Error" + request.Error + "   AssetName: " + FileName);
            }
            else if (Install(target + PartSuffix, target))
            {
                SavedMd5 = request.BodyMd5;
            }
            callback?.Invoke(this);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>Deletes an existing file, creates it (and its folders) and writes every byte.</summary>
    public static void CreateFile(string filePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (File.Exists(filePath)) File.Delete(filePath);
        var folder = Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = new FileStream(filePath, FileMode.CreateNew, FileAccess.Write);
        stream.Write(bytes);
    }

    public override float GetProcess() => 0f;

    public override long GetCurLength() => 0;

    public override void Destroy()
    {
    }

    // The caller's bookkeeping waits for the callback, so a failed move is logged, not thrown.
    private bool Install(string part, string target)
    {
        try
        {
            File.Move(part, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LastError = ex.Message;
            Logger.Error("[DownLoadAsset] Cannot save '" + FileName + "' to " + target + ": " + ex.Message);
            try
            {
                File.Delete(part);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
            }
            return false;
        }
    }

    // File names come from a downloaded manifest: a name that leaves the target folder is refused.
    private string? SafeTarget()
    {
        var full = ContentPaths.Resolve(SavePath, FileName);
        if (full is not null) return full;
        Logger.Error("[DownLoadAsset] Refused to save '" + FileName + "': " + (ContentPaths.Refusal(FileName) ?? "the name leaves the folder " + SavePath) + ".");
        return null;
    }
}
