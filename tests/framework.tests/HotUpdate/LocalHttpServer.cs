using System.Net;
using System.Net.Sockets;

namespace Zor.Tests.HotUpdate;

/// <summary>A loopback HTTP server answering fixed paths; anything else is 404.</summary>
internal sealed class LocalHttpServer : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly Dictionary<string, (int Status, byte[] Body, TimeSpan Delay, bool Announce)> routes = new(StringComparer.Ordinal);

    public LocalHttpServer()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(ServeAsync);
    }

    public string BaseUrl { get; }

    /// <param name="announceLength">False sends the body chunked, without a length.</param>
    public LocalHttpServer Route(string path, int status, byte[] body, TimeSpan delay = default, bool announceLength = true)
    {
        lock (routes) routes[path] = (status, body, delay, announceLength);
        return this;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                (int Status, byte[] Body, TimeSpan Delay, bool Announce) route;
                lock (routes) route = routes.TryGetValue(context.Request.Url!.AbsolutePath, out var r) ? r : (404, "not found"u8.ToArray(), TimeSpan.Zero, true);
                try
                {
                    if (route.Delay > TimeSpan.Zero) await Task.Delay(route.Delay);
                    context.Response.StatusCode = route.Status;
                    context.Response.Headers["X-Test"] = "yes";
                    if (route.Announce) context.Response.ContentLength64 = route.Body.Length;
                    else context.Response.SendChunked = true;
                    await context.Response.OutputStream.WriteAsync(route.Body);
                    context.Response.Close();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or IOException)
                {
                }
            });
        }
    }
}
