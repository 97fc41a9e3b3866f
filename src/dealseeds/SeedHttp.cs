using System.Collections;

namespace Decklore;

/// <summary>One HTTP GET in flight; polled from routines on the main thread.</summary>
internal interface ISeedHttpRequest : IDisposable
{
    bool IsDone { get; }

    float Progress { get; }

    /// <summary>Null after a successful transfer, the transport's error text after a failed one.</summary>
    string? Error { get; }

    /// <summary>The body as text, after a successful transfer.</summary>
    string Text { get; }
}

/// <summary>The web requests the seed downloads use.</summary>
internal interface ISeedHttp
{
    ISeedHttpRequest Get(string url, int timeoutSeconds);
}

internal static class SeedHttp
{
    /// <summary>The transport of every seed request; by default the engine's web requests.</summary>
    internal static ISeedHttp Client { get; set; } = new EngineSeedHttp();

    /// <summary>A routine that waits for the request to end, handing on its progress every frame and once done.</summary>
    internal static IEnumerator Poll(ISeedHttpRequest request, Action<float> progress)
    {
        while (!request.IsDone)
        {
            progress(request.Progress);
            yield return null;
        }
        progress(request.Progress);
    }
}
