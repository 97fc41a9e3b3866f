namespace Decklore.Tests;

/// <summary>The transport the download tests run over.</summary>
internal static class TestTransport
{
    public static ISeedHttp Create() => new HttpClientTransport();

    /// <summary>Interim: plain HttpClient, completion polled from the main thread.</summary>
    private sealed class HttpClientTransport : ISeedHttp
    {
        private static readonly HttpClient Client = new();

        public ISeedHttpRequest Get(string url, int timeoutSeconds) => new Request(url, timeoutSeconds);

        private sealed class Request : ISeedHttpRequest
        {
            private readonly Task<(string? Error, string Text)> task;

            public Request(string url, int timeout)
            {
                task = Run(url, timeout);
            }

            public bool IsDone => task.IsCompleted;

            public float Progress => IsDone ? 1f : 0f;

            public string? Error => task.Result.Error;

            public string Text => task.Result.Text;

            public void Dispose()
            {
            }

            private static async Task<(string?, string)> Run(string url, int timeout)
            {
                try
                {
                    using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
                    using var response = await Client.GetAsync(url, cts.Token);
                    string body = await response.Content.ReadAsStringAsync(cts.Token);
                    return response.IsSuccessStatusCode ? (null, body) : ($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}", "");
                }
                catch (Exception e)
                {
                    return (e.Message, "");
                }
            }
        }
    }
}
