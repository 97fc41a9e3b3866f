/*
 * Updates the game from version 2 to version 3 through a real nginx serving the published folder,
 * to show that plain static hosting is enough. The test picks a port, writes a configuration into
 * its temporary folder, starts nginx and waits for a connection before the world makes its first
 * request. Configuration, logs, nginx's temporary paths and the game data share that folder, so
 * Dispose stops the process and then deletes everything together.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// The published folder served as it is by a real nginx (Debian's package, installed by .ci/run)
/// on a loopback port: the game updates from it. Skipped when nginx is not installed.
/// </summary>
public sealed class NginxUpdateTests : IDisposable
{
    private readonly PublishedContent content = PublishedContent.Shared;
    private readonly string root = Directory.CreateTempSubdirectory("klondike-nginx-").FullName;
    private Process? nginx;

    public void Dispose()
    {
        // The pattern is false both for null, when the test was skipped, and for a process that
        // has already ended. Waiting after the kill lets nginx release its files before the folder
        // is deleted.
        if (nginx is { HasExited: false })
        {
            nginx.Kill();
            nginx.WaitForExit(5000);
        }
        nginx?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Gives the first path that exists, or null when none does, which the test turns into a skip.
    /// </summary>
    private static string? NginxBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    [SkippableFact]
    public void The_game_updates_from_a_published_folder_served_by_nginx()
    {
        var binary = NginxBinary();
        Skip.If(binary == null, "nginx is not installed (.ci/run installs it)");
        var port = FreePort();
        var conf = Path.Combine(root, "nginx.conf");
        // With daemon and master process off, nginx stays the one process started here, so killing
        // it stops the server. The temporary paths point into the test folder so that no system
        // directory has to be writable. In this raw string only double braces insert values;
        // single ones are nginx's own.
        File.WriteAllText(conf, $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{root}}/nginx.pid;
            error_log {{root}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{root}}/access.log;
                client_body_temp_path {{root}}/body;
                proxy_temp_path {{root}}/proxy;
                fastcgi_temp_path {{root}}/fastcgi;
                uwsgi_temp_path {{root}}/uwsgi;
                scgi_temp_path {{root}}/scgi;
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{content.Site}};
                }
            }
            """);
        nginx = Process.Start(new ProcessStartInfo(binary!, ["-c", conf, "-p", root]) { RedirectStandardError = true, UseShellExecute = false })!;
        var url = $"http://127.0.0.1:{port}";
        WaitUntilListening(port);

        var data = Path.Combine(root, "data");
        content.InstallCandy(data, 2);
        using var world = HotUpdateWorld.Of(content, data);
        // Confirms the starting point, so that the later 1.80.3 can only come from the download.
        Assert.Equal("1.80.2", world.Start());

        Assert.Equal("success", world.Download(url + "/1.80.3"));

        Assert.Equal("1.80.3", world.Start());
        Assert.Equal(3, CandyState.WholeVersion(content, world.Candy, 2, 3));
        // The space after the name ends the path in the log line, so this matches the bundle
        // itself and proves it came through nginx.
        Assert.Contains("GET /1.80.3/ui_ab ", File.ReadAllText(Path.Combine(root, "access.log")));
    }

    // A port of the loopback range the tests may use that nothing listens on yet.
    private static int FreePort()
    {
        for (var port = 18750; port < 18800; port++)
        {
            try
            {
                // Binding the port is the test: a port in use throws SocketException and the next
                // one is tried, up to 18799.
                var probe = new TcpListener(IPAddress.Loopback, port);
                probe.Start();
                probe.Stop();
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free loopback port in 18750-18799");
    }

    private void WaitUntilListening(int port)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 10_000)
        {
            Assert.False(nginx!.HasExited, "nginx stopped: " + nginx.StandardError.ReadToEnd());
            try
            {
                using var client = new TcpClient();
                // An accepted connection is the sign of readiness. A refused one throws, and the
                // loop tries again after 50 ms for up to ten seconds.
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }
        throw new TimeoutException("nginx did not listen on port " + port);
    }
}
