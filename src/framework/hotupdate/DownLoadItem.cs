using System.Collections;

namespace Zor;

/// <summary>
/// One file to fetch from a base address into a folder. The item neither checks the MD5 nor
/// retries: it reports to its caller, which checks the file on disk and decides.
/// </summary>
public abstract class DownLoadItem
{
    protected string m_Url;
    protected string m_SavePath;
    protected string m_FileName;
    protected string m_SaveFilePath;
    protected long m_FileLength;
    protected long m_CurLength;
    protected bool m_StartDownLoad;

    protected DownLoadItem(string url, string fileName, string savePath)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(savePath);
        m_Url = string.Format("{0}/{1}", url, fileName);
        m_SavePath = savePath;
        m_FileName = fileName;
        m_SaveFilePath = string.Format("{0}/{1}", savePath, fileName);
    }

    public string Url => m_Url;

    public string SavePath => m_SavePath;

    public string FileName => m_FileName;

    public string SaveFilePath => m_SaveFilePath;

    public long FileLength => m_FileLength;

    public long CurLength => m_CurLength;

    public bool StartDownLoad => m_StartDownLoad;

    /// <summary>The fetch as a routine; the base routine yields once and ends without calling back.</summary>
    public virtual IEnumerator Download(Action<DownLoadItem>? callback)
    {
        yield return null;
    }

    public abstract float GetProcess();

    public abstract long GetCurLength();

    public abstract void Destroy();
}
