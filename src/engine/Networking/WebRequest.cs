using System.Net;
using System.Text;
using Engine.Core;
using Engine.Graphics;

namespace Engine.Networking;

/// <summary>
/// One HTTP(S) or file request. Configure it, then <see cref="Send"/>; a routine can
/// <c>yield return request.Send()</c>. The transfer runs off the main thread, and everything
/// it produces (<see cref="IsDone"/>, <see cref="Result"/>, the body, headers, progress and
/// <see cref="AsyncOperation.Completed"/>) becomes visible on the main thread at the start of
/// a frame, never in the middle of one.
/// </summary>
public sealed class WebRequest : AsyncOperation, IDisposable
{
    private static readonly object InFlightGate = new();
    private static readonly HashSet<WebRequest> inFlight = [];

    private readonly List<KeyValuePair<string, string>> requestHeaders = [];
    private Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? abort;
    private bool sent;
    private bool abandoned;
    private int progressPosted;
    private long liveBytes;
    private long liveTotal = -1;
    private string? text;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        Url = url;
        Method = method.ToUpperInvariant();
    }

    public static WebRequest Get(string url) => new(url);

    /// <summary>A GET whose body is decoded as a PNG or JPEG into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url) { DecodeTexture = true };

    public static WebRequest Post(string url, byte[] body, string contentType = "application/octet-stream") =>
        new(url, "POST") { Upload = new UploadBody(body, contentType) };

    /// <summary>A POST of the UTF-8 bytes of <paramref name="body"/>.</summary>
    public static WebRequest Post(string url, string body, string contentType = "application/x-www-form-urlencoded") =>
        new(url, "POST") { Upload = UploadBody.FromText(body, contentType) };

    public string Url { get; set; }

    public string Method { get; set; }

    /// <summary>Whole seconds for the whole transfer; 0 waits for ever. Running out is a connection error.</summary>
    public int Timeout
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    public UploadBody? Upload { get; set; }

    /// <summary>Decode the body as an image into <see cref="Texture"/>; a body that is not one is a data-processing error.</summary>
    public bool DecodeTexture { get; set; }

    /// <summary>
    /// The most body bytes read; 0 reads any length. A longer body (announced or sent) stops the
    /// transfer as a data-processing error, so a hostile server cannot fill memory or disk.
    /// </summary>
    public long MaxBytes
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    /// <summary>
    /// When set, a successful body is streamed into this file (folders made, any older file
    /// replaced) instead of <see cref="Data"/>; on any failure the file is removed.
    /// </summary>
    public string? SaveToFile { get; set; }

    /// <summary>With <see cref="SaveToFile"/>: the MD5 of the saved body is computed as it streams, into <see cref="BodyMd5"/>.</summary>
    public bool HashBody { get; set; }

    /// <summary>The MD5 of the saved body as 32 lower-case hex digits, when <see cref="HashBody"/> was asked and the body was saved.</summary>
    public string? BodyMd5 { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status; 200 for a readable file; 0 when no answer came.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The response body; empty until done and after a connection error.</summary>
    public byte[] Data { get; private set; } = [];

    /// <summary>The body as UTF-8 text (a byte-order mark dropped).</summary>
    public string Text => text ??= DecodeText(Data);

    /// <summary>The decoded image when <see cref="DecodeTexture"/> was asked and succeeded.</summary>
    public Texture2D? Texture { get; private set; }

    public long DownloadedBytes { get; private set; }

    /// <summary>0..1 by the announced length; 0 while the length is unknown; 1 when done.</summary>
    public float DownloadProgress => Progress;

    public IReadOnlyDictionary<string, string> ResponseHeaders => responseHeaders;

    public bool IsSent => sent;

    /// <summary>The running transfer, for tests that wait for the worker without stepping frames.</summary>
    internal Task? Transfer { get; private set; }

    internal static int InFlightCount
    {
        get
        {
            lock (InFlightGate) return inFlight.Count;
        }
    }

    /// <summary>Adds a request header (replacing one of the same name); before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.Contains(':') || name.Any(char.IsWhiteSpace) || value.Contains('\r') || value.Contains('\n'))
            throw new ArgumentException($"Header '{name}' is not a valid header name or its value holds a line break.", nameof(name));
        ThrowIfSent(nameof(SetRequestHeader));
        requestHeaders.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        requestHeaders.Add(new(name, value));
    }

    public string? GetRequestHeader(string name) =>
        requestHeaders.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A response header (names ignore case), or null.</summary>
    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Starts the transfer; returns this request, which a routine can yield.</summary>
    public WebRequest Send()
    {
        ThrowIfSent(nameof(Send));
        sent = true;
        if (IsDone) return this; // aborted before sending
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
        {
            var bad = new TransferOutcome { Result = WebRequestResult.ConnectionError, Error = $"'{Url}' is not an absolute http, https or file URL." };
            Track();
            MainThread.Post(() => Finish(bad));
            return this;
        }
        var plan = new TransferPlan(uri, Method, requestHeaders.ToArray(), Upload, Timeout, DecodeTexture, MaxBytes, SaveToFile, HashBody);
        abort = new CancellationTokenSource();
        var token = abort.Token;
        Track();
        Transfer = Task.Run(async () =>
        {
            var outcome = await WebTransfer.RunAsync(plan, token, ReportProgress).ConfigureAwait(false);
            MainThread.Post(() => Finish(outcome));
        });
        return this;
    }

    /// <summary>Stops the transfer; the request completes at once as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        if (!MainThread.IsMainThread)
        {
            abort?.Cancel();
            MainThread.Post(Abort);
            return;
        }
        abort?.Cancel();
        Finish(new TransferOutcome { Result = WebRequestResult.ConnectionError, Error = "Request aborted" });
    }

    /// <summary>Aborts the request if it is still running.</summary>
    public void Dispose() => Abort();

    /// <summary>Aborts every request in flight (each completes as aborted).</summary>
    public static void AbortAll()
    {
        foreach (var r in SnapshotInFlight()) r.Abort();
    }

    /// <summary>Forgets every stored cookie.</summary>
    public static void ClearCookies()
    {
        foreach (Cookie c in WebTransfer.Cookies.GetAllCookies()) c.Expired = true;
    }

    /// <summary>Forgets the cookies that would be sent to <paramref name="url"/>.</summary>
    public static void ClearCookies(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new ArgumentException($"'{url}' is not an absolute http or https URL.", nameof(url));
        foreach (Cookie c in WebTransfer.Cookies.GetCookies(uri)) c.Expired = true;
    }

    /// <summary>The shared cookie store of every request.</summary>
    public static CookieContainer Cookies => WebTransfer.Cookies;

    /// <summary>Cancels everything in flight without completing it, and forgets cookies; for a world reset.</summary>
    internal static void Clear()
    {
        foreach (var r in SnapshotInFlight())
        {
            r.abandoned = true;
            r.abort?.Cancel();
            r.Untrack();
        }
        ClearCookies();
    }

    private void ReportProgress(long bytes, long total)
    {
        Interlocked.Exchange(ref liveBytes, bytes);
        Interlocked.Exchange(ref liveTotal, total);
        // At most one progress post waits at a time, however fast the data comes.
        if (Interlocked.CompareExchange(ref progressPosted, 1, 0) != 0) return;
        MainThread.Post(() =>
        {
            Interlocked.Exchange(ref progressPosted, 0);
            if (IsDone || abandoned) return;
            DownloadedBytes = Interlocked.Read(ref liveBytes);
            var t = Interlocked.Read(ref liveTotal);
            Progress = t > 0 ? Math.Min(1f, DownloadedBytes / (float)t) : 0f;
        });
    }

    private void Finish(TransferOutcome outcome)
    {
        if (IsDone || abandoned) return;
        Untrack();
        Result = outcome.Result;
        ResponseCode = outcome.ResponseCode;
        Error = outcome.Error;
        Data = outcome.Data;
        DownloadedBytes = outcome.BodyBytes;
        BodyMd5 = outcome.Md5;
        responseHeaders = outcome.Headers;
        text = null;
        if (outcome.Image is { } image)
        {
            // The decoded pixels become the texture's own: a 2048 sheet is not allocated twice.
            var texture = new Texture2D(image.Width, image.Height, image.Rgba) { Name = Path.GetFileNameWithoutExtension(Url) };
            texture.Apply();
            Texture = texture;
        }
        Complete();
    }

    private void Track()
    {
        lock (InFlightGate) inFlight.Add(this);
    }

    private void Untrack()
    {
        lock (InFlightGate) inFlight.Remove(this);
    }

    private static WebRequest[] SnapshotInFlight()
    {
        lock (InFlightGate) return inFlight.ToArray();
    }

    private void ThrowIfSent(string operation)
    {
        if (sent) throw new InvalidOperationException($"{operation}: the request to '{Url}' was already sent; create a new {nameof(WebRequest)} for another transfer.");
    }

    private static string DecodeText(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
