using System.Collections;
using Engine.Core;
using Engine.Networking;

namespace Zor;

/// <summary>
/// Fetches one content file with a GET whose time-out grows with the file's manifest size, and
/// writes the body over any older file. Network and HTTP errors leave no file; the callback runs
/// either way.
/// </summary>
public class DownLoadAsset : DownLoadItem
{
    protected float m_fileSize;

    public DownLoadAsset(string url, string fileName, string savePath, float fileLength) : base(url, fileName, savePath) =>
        m_fileSize = fileLength;

    /// <summary>Whole seconds: size x 0.0009765625 x 5 + 30, truncated (0 gives 30, 1024 gives 35).</summary>
    public static int TimeoutSeconds(float fileSize) => (int)(fileSize * 0.0009765625f * 5f + 30f);

    public override IEnumerator Download(Action<DownLoadItem>? callback)
    {
        var request = WebRequest.Get(Url);
        m_StartDownLoad = true;
        request.Timeout = TimeoutSeconds(m_fileSize);
        Logger.Info("[DownLoadAsset] 开始下载文件:" + Url);
        yield return request.Send();
        m_StartDownLoad = false;
        try
        {
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                Logger.Warning("[DownLoadAsset] Download Error" + request.Error + "   AssetName: " + FileName);
            }
            else if (SafeTarget() is { } target)
            {
                Save(target, request.Data);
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

    // The caller's bookkeeping waits for the callback, so a failed write is logged, not thrown.
    private void Save(string target, byte[] data)
    {
        try
        {
            CreateFile(target, data);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[DownLoadAsset] Cannot save '" + FileName + "' to " + target + ": " + ex.Message);
        }
    }

    // File names come from a downloaded manifest: a name that leaves the target folder is refused.
    private string? SafeTarget()
    {
        var root = Path.GetFullPath(SavePath);
        var full = Path.GetFullPath(Path.Combine(root, FileName));
        var inside = full.StartsWith(root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        if (inside && !Path.IsPathRooted(FileName)) return full;
        Logger.Error("[DownLoadAsset] Refused to save '" + FileName + "': the name leaves the folder " + SavePath + ".");
        return null;
    }
}
