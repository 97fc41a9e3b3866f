using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;

namespace Engine.Networking;

/// <summary>What a request asked for, copied at send time so the worker never reads the live request.</summary>
internal sealed record TransferPlan(
    Uri Uri,
    string Method,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    UploadBody? Body,
    int TimeoutSeconds,
    bool DecodeTexture,
    long MaxBytes = 0,
    string? SaveToFile = null,
    bool HashMd5 = false);

/// <summary>What came back; handed to the main thread in one piece.</summary>
internal sealed class TransferOutcome
{
    public WebRequestResult Result;
    public long ResponseCode;
    public string? Error;
    public byte[] Data = [];
    public long BodyBytes;
    public string? Md5;
    public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
    public Graphics.DecodedImage? Image;
}

/// <summary>The off-thread half of a web request: HTTP over one shared client, and file reads.</summary>
internal static class WebTransfer
{
    public static readonly CookieContainer Cookies = new();

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = true,
        CookieContainer = Cookies,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Each request carries its own time-out.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Runs the transfer; never throws. <paramref name="progress"/> gets (bytes so far, total or -1).</summary>
    public static async Task<TransferOutcome> RunAsync(TransferPlan plan, CancellationToken abort, Action<long, long> progress)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort);
        if (plan.TimeoutSeconds > 0) timeout.CancelAfter(TimeSpan.FromSeconds(plan.TimeoutSeconds));
        var outcome = new TransferOutcome();
        try
        {
            if (plan.Uri.IsFile) await ReadFileAsync(plan, outcome, timeout.Token).ConfigureAwait(false);
            else await SendHttpAsync(plan, outcome, progress, timeout.Token).ConfigureAwait(false);
            // Decoding a large image is the costly half; a request aborted meanwhile (its owner is gone) skips it.
            if (outcome.Result == WebRequestResult.Success && plan.DecodeTexture)
            {
                timeout.Token.ThrowIfCancellationRequested();
                DecodeTexture(outcome);
            }
        }
        catch (OperationCanceledException)
        {
            Fail(outcome, abort.IsCancellationRequested ? "Request aborted" : $"Request timeout after {plan.TimeoutSeconds} s");
        }
        catch (HttpRequestException ex)
        {
            Fail(outcome, "Cannot connect to destination host: " + ex.Message);
        }
        catch (BodyTooLongException ex)
        {
            Fail(outcome, ex.Message);
            outcome.Result = WebRequestResult.DataProcessingError;
        }
        catch (IOException ex)
        {
            Fail(outcome, "Connection lost while receiving data: " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            Fail(outcome, "Cannot write the body: " + ex.Message);
        }
        if (plan.SaveToFile is { } file && outcome.Result != WebRequestResult.Success) TryDelete(file);
        return outcome;
    }

    private static async Task SendHttpAsync(TransferPlan plan, TransferOutcome outcome, Action<long, long> progress, CancellationToken token)
    {
        using var message = new HttpRequestMessage(new HttpMethod(plan.Method), plan.Uri);
        if (plan.Body is not null)
        {
            message.Content = new ByteArrayContent(plan.Body.Data);
            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(plan.Body.ContentType ?? "application/octet-stream");
        }
        foreach (var (name, value) in plan.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }

        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        outcome.ResponseCode = (int)response.StatusCode;
        foreach (var (name, values) in response.Headers) outcome.Headers[name] = string.Join(", ", values);
        foreach (var (name, values) in response.Content.Headers) outcome.Headers[name] = string.Join(", ", values);

        var total = response.Content.Headers.ContentLength ?? -1;
        if (plan.MaxBytes > 0 && total > plan.MaxBytes) throw new BodyTooLongException(total, plan.MaxBytes);
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        // Error bodies are kept in memory for the caller to read; only a success goes to the file.
        if (plan.SaveToFile is { } file && outcome.ResponseCode < 400)
        {
            await using var output = CreateFile(file);
            using var hash = NewHash(plan);
            outcome.BodyBytes = await CopyAsync(body, output, plan.MaxBytes, total, progress, token, hash).ConfigureAwait(false);
            await output.FlushAsync(token).ConfigureAwait(false);
            outcome.Md5 = Finish(hash);
        }
        else
        {
            using var buffer = total >= 0 && total <= int.MaxValue ? new MemoryStream((int)total) : new MemoryStream();
            outcome.BodyBytes = await CopyAsync(body, buffer, plan.MaxBytes, total, progress, token).ConfigureAwait(false);
            outcome.Data = buffer.ToArray();
        }
        if (outcome.ResponseCode >= 400)
        {
            outcome.Result = WebRequestResult.ProtocolError;
            outcome.Error = $"HTTP/{response.Version} {outcome.ResponseCode} {response.ReasonPhrase}".TrimEnd();
        }
        else
        {
            outcome.Result = WebRequestResult.Success;
        }
    }

    private static async Task ReadFileAsync(TransferPlan plan, TransferOutcome outcome, CancellationToken token)
    {
        var path = plan.Uri.LocalPath;
        long length;
        try
        {
            await using var input = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            length = input.Length;
            if (plan.MaxBytes > 0 && length > plan.MaxBytes) throw new BodyTooLongException(length, plan.MaxBytes);
            if (plan.SaveToFile is { } file)
            {
                await using var output = CreateFile(file);
                using var hash = NewHash(plan);
                outcome.BodyBytes = await CopyAsync(input, output, plan.MaxBytes, length, static (_, _) => { }, token, hash).ConfigureAwait(false);
                outcome.Md5 = Finish(hash);
            }
            else
            {
                outcome.Data = await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
                outcome.BodyBytes = outcome.Data.Length;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail(outcome, $"Cannot read file '{path}': {ex.Message}");
            return;
        }
        // A file has no status line; a readable one answers as an HTTP success would.
        outcome.ResponseCode = 200;
        outcome.Headers["Content-Length"] = outcome.BodyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture);
        outcome.Result = WebRequestResult.Success;
    }

    private static async Task<long> CopyAsync(Stream from, Stream to, long max, long total, Action<long, long> progress, CancellationToken token, IncrementalHash? hash = null)
    {
        // Pooled: a fresh buffer this size for every transfer would land on the large-object heap.
        var chunk = ArrayPool<byte>.Shared.Rent(128 * 1024);
        try
        {
            long done = 0;
            int read;
            while ((read = await from.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                done += read;
                if (max > 0 && done > max) throw new BodyTooLongException(done, max);
                await to.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                hash?.AppendData(chunk, 0, read);
                progress(done, total);
            }
            return done;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static IncrementalHash? NewHash(TransferPlan plan) => plan.HashMd5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;

    private static string? Finish(IncrementalHash? hash) => hash is null ? null : Convert.ToHexStringLower(hash.GetHashAndReset());

    private static FileStream CreateFile(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class BodyTooLongException(long length, long max)
        : Exception($"Body of at least {length} bytes is longer than the {max} bytes allowed");

    private static void DecodeTexture(TransferOutcome outcome)
    {
        outcome.Image = Graphics.ImageConversion.TryDecode(outcome.Data, out var error);
        if (outcome.Image is not null) return;
        outcome.Result = WebRequestResult.DataProcessingError;
        outcome.Error = $"Texture could not be decoded from {outcome.Data.Length} bytes: {error}";
    }

    private static void Fail(TransferOutcome outcome, string error)
    {
        outcome.Result = WebRequestResult.ConnectionError;
        outcome.ResponseCode = 0;
        outcome.Error = error;
        outcome.Data = [];
        outcome.Headers.Clear();
        outcome.Image = null;
    }
}
