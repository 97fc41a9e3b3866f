using System.Collections;
using System.Text;
using Engine.Networking;

namespace Zor;

/// <summary>A small facade over the engine's web requests for the scripts.</summary>
public class HttpManager : BehaviourSingleton<HttpManager>
{
    private readonly List<WebRequest> inFlight = [];

    /// <summary>Sends the request and calls back once it completes, success or failure alike.</summary>
    public void SendWebRequest(WebRequest request, Action<WebRequest>? callback)
    {
        ArgumentNullException.ThrowIfNull(request);
        StartRoutine(Send(request, callback));
    }

    /// <summary>Stops every task of the manager; no callbacks run.</summary>
    public void KillAll()
    {
        StopAllRoutines();
        foreach (var request in inFlight.ToArray()) request.Abort();
        inFlight.Clear();
    }

    public void ClearAllWebRequest() => KillAll();

    public WebRequest CreateWebRequest() => new(string.Empty);

    public WebRequest CreateWebRequestByUrl(string url) => new(url);

    public WebRequest CreateWebRequestByUrlMethod(string url, string method) => new(url, method);

    public UploadBody CreateUploadHandlerRaw(string data) => new(Encoding.UTF8.GetBytes(data ?? string.Empty));

    public void ClearCookieCache() => WebRequest.ClearCookies();

    public void ClearCookieCacheByUrl(string url) => WebRequest.ClearCookies(url);

    public string GetResponseHeader(WebRequest? request, string name) => request?.GetResponseHeader(name) ?? string.Empty;

    public byte[] XXTEAEncryptToBytes(string data, string key) => XXTEA.Encrypt(data, key);

    public string XXTEADecryptToString(byte[] data, string key) => XXTEA.DecryptToString(data, key) ?? string.Empty;

    private IEnumerator Send(WebRequest request, Action<WebRequest>? callback)
    {
        inFlight.Add(request);
        if (!request.IsSent) request.Send();
        yield return request;
        inFlight.Remove(request);
        callback?.Invoke(request);
    }
}
