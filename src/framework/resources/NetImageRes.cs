using System.Collections;
using Engine.Core;
using Engine.Networking;
using Engine.Storage;

namespace Zor;

/// <summary>
/// An image fetched by URL ("netimage:" + URL). A copy is kept in the image cache folder under the
/// MD5 of the URL, and later loads read that copy instead of the network.
/// </summary>
public class NetImageRes : Res
{
    public static readonly string RouteName = "netimage:";

    private readonly string url = string.Empty;
    private readonly string md5Name = string.Empty;
    private string mSaveFileName = string.Empty;
    private WebRequest? textureWebRequest;

    public NetImageRes(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        mFullName = name;
        // Only the exact lower-case prefix is removed; any other spelling stays part of the URL.
        mAssetName = name.StartsWith(RouteName, StringComparison.Ordinal) ? name[RouteName.Length..] : name;
        url = mAssetName;
        md5Name = MD5.GetStringMd5(url) ?? string.Empty;
        Log.I("[NetImageRes:NetImageRes] mAssetName：" + name);
    }

    public static string SavePath => Path.GetFullPath(Path.Combine(StorageRoots.PersistentDataPath, "./Cache/Image"));

    public string Url => url;

    public string Md5Name => md5Name;

    public override void LoadAsync()
    {
        if (!CheckLoadAble()) return;
        QueueAsyncLoad();
    }

    public override IEnumerator DoLoadAsync(Action finishCallback)
    {
        if (FailIfReleased(finishCallback))
        {
            Log.I("[NetImageRes:DoLoadAsync] failed");
            yield break;
        }
        var localFile = Path.Combine(SavePath, md5Name);
        var fromCache = File.Exists(localFile);
        var requestUrl = fromCache ? "file://" + localFile : url;
        var request = WebRequest.GetTexture(requestUrl);
        textureWebRequest = request;
        request.Send();
        yield return request;
        textureWebRequest = null;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError || request.Texture == null)
        {
            request.Dispose();
            OnResLoadFaild();
            finishCallback();
            Log.I("[NetImageRes:DoLoadAsync] failed url: " + requestUrl);
            yield break;
        }
        Log.I("[NetImageRes:DoLoadAsync] success url: " + requestUrl);
        if (!fromCache) SaveCopy(localFile, request.Data);
        var texture = request.Texture;
        request.Dispose();
        if (DropIfDiscarded(texture))
        {
            finishCallback();
            yield break;
        }
        mAsset = texture;
        State = ResState.Ready;
        finishCallback();
    }

    // The cached copy only saves a later download: a folder or disk that refuses it costs nothing else.
    private void SaveCopy(string localFile, byte[] data)
    {
        try
        {
            if (!Directory.Exists(SavePath))
            {
                Directory.CreateDirectory(SavePath);
                Log.I("[NetImageRes:DoLoadAsync] create Directory: " + SavePath);
            }
            Log.I("[NetImageRes:DoLoadAsync] save path: " + localFile);
            FileExplore.WriteReplacing(localFile, s => s.Write(data));
            mSaveFileName = localFile;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Warning("[NetImageRes] the image from " + url + " is shown but not cached in " + localFile + ": " + ex.Message);
        }
    }

    protected override float CalculateProgress() => textureWebRequest?.DownloadProgress ?? 0f;

    protected override void OnReleaseRes()
    {
        if (mAsset != null) EngineObject.DestroyImmediate(mAsset);
        mAsset = null;
    }
}
