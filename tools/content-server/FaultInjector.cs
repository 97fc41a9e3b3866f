using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace ContentServer;

/// <summary>
/// Serves matching files badly, the ways real servers and networks fail: error statuses, a reset
/// connection, a body that stalls or stops early, wrong or extra bytes, a slow trickle. With a
/// fault count only the first requests fail, so clients that retry can be seen to recover.
/// </summary>
public sealed class FaultInjector(ContentServerOptions options)
{
    private readonly PhysicalFileProvider files = new(options.Root);
    private int faulted;

    /// <summary>How many requests got the fault so far.</summary>
    public int Faulted => Volatile.Read(ref faulted);

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var path = context.Request.Path.Value ?? string.Empty;
        var file = files.GetFileInfo(path);
        if (!path.Contains(options.FaultPath, StringComparison.Ordinal) || !file.Exists || file.IsDirectory || !Take())
        {
            await next(context);
            return;
        }
        var body = await File.ReadAllBytesAsync(file.PhysicalPath!, context.RequestAborted);
        var response = context.Response;
        var half = body.Length / 2;
        switch (options.Fault)
        {
            case "404":
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case "500":
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            case "reset":
                context.Abort();
                return;
            case "stall":
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, half), context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                // Silence until the client gives up (or ten minutes pass).
                try
                {
                    await Task.Delay(TimeSpan.FromMinutes(10), context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                }
                context.Abort();
                return;
            case "truncate":
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body.AsMemory(0, half), context.RequestAborted);
                await response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
                return;
            case "wrong":
                var wrong = (byte[])body.Clone();
                for (var i = 0; i < wrong.Length; i += 97) wrong[i] ^= 0x5A;
                if (wrong.Length == 0) wrong = [0x5A];
                response.ContentLength = wrong.Length;
                await response.Body.WriteAsync(wrong, context.RequestAborted);
                return;
            case "long":
                // No length announced, so only counting the bytes can stop the reader.
                await response.Body.WriteAsync(body, context.RequestAborted);
                var junk = new byte[64 * 1024];
                for (var i = 0; i < 64 && !context.RequestAborted.IsCancellationRequested; i++)
                    await response.Body.WriteAsync(junk, context.RequestAborted);
                return;
            case "slow":
                response.ContentLength = body.Length;
                var step = Math.Max(1, options.SlowBytesPerSecond / 10);
                for (var at = 0; at < body.Length; at += step)
                {
                    await response.Body.WriteAsync(body.AsMemory(at, Math.Min(step, body.Length - at)), context.RequestAborted);
                    await response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(100, context.RequestAborted);
                }
                return;
        }
    }

    private bool Take()
    {
        if (options.FaultCount == 0)
        {
            Interlocked.Increment(ref faulted);
            return true;
        }
        while (true)
        {
            var seen = Volatile.Read(ref faulted);
            if (seen >= options.FaultCount) return false;
            if (Interlocked.CompareExchange(ref faulted, seen + 1, seen) == seen) return true;
        }
    }
}
