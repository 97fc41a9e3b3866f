using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Decklore.Tests;

/// <summary>A tiny seed CDN on 127.0.0.1 and a free port; answers are chosen per path and per attempt.</summary>
internal sealed class LoopbackCdn : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ConcurrentDictionary<string, Func<int, (int Status, string Body)>> routes = new();
    private readonly ConcurrentDictionary<string, int> hits = new();
    private readonly ConcurrentQueue<string> requested = new();
    private readonly Task loop;

    public LoopbackCdn()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        listener.Start();
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}/seeds";

    /// <summary>Paths in the order they were asked for, without the host.</summary>
    public IReadOnlyList<string> Requested => requested.ToList();

    public int Hits(string path) => hits.GetValueOrDefault(path);

    public void File(string path, string body) => routes[path] = _ => (200, body);

    /// <summary>The answer for the n-th request of the path (n from 1).</summary>
    public void File(string path, Func<int, (int Status, string Body)> answer) => routes[path] = answer;

    public void Dispose()
    {
        if (!listener.IsListening)
            return;
        listener.Stop();
        listener.Close();
        try
        {
            loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            string path = ctx.Request.Url!.AbsolutePath;
            requested.Enqueue(path);
            int n = hits.AddOrUpdate(path, 1, (_, c) => c + 1);
            var (status, body) = routes.TryGetValue(path, out var answer) ? answer(n) : (404, "not found");
            byte[] bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = bytes.Length;
            try
            {
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
            {
            }
        }
    }
}
