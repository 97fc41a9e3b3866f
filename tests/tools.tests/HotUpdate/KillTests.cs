using System.Diagnostics;
using ContentServer;
using Microsoft.AspNetCore.Builder;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// A child process runs the update of a version-2 candy copy to version 3 and kills itself at
/// every step of download, verification and the start-up move in turn; the next start must find
/// version 2 or version 3 whole, never a mix, and a further run must finish the update.
/// </summary>
public sealed class KillTests : IAsyncLifetime
{
    private readonly PublishedContent content = PublishedContent.Shared;
    private readonly string root = Directory.CreateTempSubdirectory("klondike-kill-").FullName;
    private WebApplication? server;

    public async Task InitializeAsync() => server = await StaticContentServer.StartAsync(new ContentServerOptions { Root = content.Site, Port = 0 });

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Fact]
    public void A_kill_at_any_step_leaves_the_old_or_the_new_version_whole_and_the_next_runs_finish_the_update()
    {
        var url = server!.Urls.Single() + "/1.80.3";
        var clean = Fresh("clean");
        var full = Child(clean, "update", 0);
        Assert.Contains("ACTIVE 1.80.3", full);
        var steps = int.Parse(full.Single(l => l.StartsWith("STEPS ", StringComparison.Ordinal))[6..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(steps >= 10, $"only {steps} kill points");

        for (var k = 1; k <= steps; k++)
        {
            var data = Fresh("k" + k);
            var killed = Child(data, "update", k);
            var point = killed.SingleOrDefault(l => l.StartsWith("KILLED ", StringComparison.Ordinal));
            Assert.True(point != null, $"run {k} was not killed: {string.Join(" | ", killed)}");

            var after = Child(data, "start", 0);
            var active = after.Single(l => l.StartsWith("ACTIVE ", StringComparison.Ordinal))[7..];
            Assert.True(active is "1.80.2" or "1.80.3", $"after a kill at {point} the game started on {active}");
            var whole = CandyState.WholeVersion(content, Path.Combine(data, "candy"), 2, 3);
            Assert.True(whole == int.Parse(active[5..], System.Globalization.CultureInfo.InvariantCulture), $"after a kill at {point} the candy copy is not whole version {active} (matches {whole?.ToString() ?? "none"})");

            var finished = Child(data, "update", 0);
            Assert.True(finished.Last(l => l.StartsWith("ACTIVE ", StringComparison.Ordinal)) == "ACTIVE 1.80.3", $"after a kill at {point} the update did not finish: {string.Join(" | ", finished)}");
        }

        string Fresh(string name)
        {
            var data = Path.Combine(root, name);
            content.InstallCandy(data, 2);
            return data;
        }

        List<string> Child(string data, string mode, int killAt)
        {
            var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add(typeof(HotUpdateChild).Assembly.Location);
            foreach (var a in new[] { HotUpdateChild.Command, data, content.Streaming, content.Resources, content.PublicKey, url, mode, killAt.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                info.ArgumentList.Add(a);
            using var process = Process.Start(info)!;
            var stderr = process.StandardError.ReadToEndAsync();
            var lines = new List<string>();
            while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
            Assert.True(process.WaitForExit(60_000), "the child did not end");
            Assert.True(killAt > 0 || process.ExitCode == 0, $"the child failed ({process.ExitCode}): {stderr.Result}");
            return lines;
        }
    }
}
