using Engine.Networking;

namespace Decklore;

/// <summary>Seed requests over the engine's web requests; completion shows on the main thread at a frame start.</summary>
internal sealed class EngineSeedHttp : ISeedHttp
{
    public ISeedHttpRequest Get(string url, int timeoutSeconds)
    {
        var request = WebRequest.Get(url);
        request.Timeout = Math.Max(0, timeoutSeconds);
        request.Send();
        return new Request(request);
    }

    private sealed class Request(WebRequest request) : ISeedHttpRequest
    {
        public bool IsDone => request.IsDone;

        public float Progress => request.Progress;

        public string? Error => request.Result == WebRequestResult.Success
            ? null
            : string.IsNullOrEmpty(request.Error) ? $"{request.Result} ({request.ResponseCode})" : request.Error;

        public string Text => request.Text;

        public void Dispose() => request.Dispose();
    }
}
