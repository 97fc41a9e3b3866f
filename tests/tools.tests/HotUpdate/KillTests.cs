/*
 * Proves that an update survives being killed at any recorded step, by running it in child
 * processes that are really ended. Fresh prepares a data folder on version 2, Child runs this test
 * assembly as a program and returns its output lines, and StartsWholeThenFinishes inspects the
 * folder with two further children. Parent and child communicate through line prefixes such as
 * "ACTIVE ", "STEPS " and "KILLED ". One test counts the kill points in a clean run and then tries
 * each; the other kills from outside after fixed delays.
 */
using System.Diagnostics;
using System.Globalization;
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

    /// <summary>
    /// The server runs in the parent process, so it outlives each killed child and can serve the
    /// runs that follow.
    /// </summary>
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
        // A killAt of 0 means no kill: this run completes the update and reports how many kill
        // points it passed.
        var full = Child(Fresh("clean"), url, "update", 0);
        Assert.Contains("ACTIVE 1.80.3", full);
        // Index 6 skips the prefix "STEPS ", so "STEPS 14" would give 14.
        var steps = int.Parse(full.Single(l => l.StartsWith("STEPS ", StringComparison.Ordinal))[6..], CultureInfo.InvariantCulture);
        // Without this floor the loop below could pass while testing next to nothing, should the
        // steps stop being reported.
        Assert.True(steps >= 10, $"only {steps} kill points");

        for (var k = 1; k <= steps; k++)
        {
            var data = Fresh("k" + k);
            var killed = Child(data, url, "update", k);
            var point = killed.SingleOrDefault(l => l.StartsWith("KILLED ", StringComparison.Ordinal));
            // A run that reports no kill never reached step k and would prove nothing, so it fails
            // here.
            Assert.True(point != null, $"run {k} was not killed: {string.Join(" | ", killed)}");
            StartsWholeThenFinishes(data, url, point);
        }
    }

    [Fact]
    public async Task A_kill_at_a_moment_in_the_middle_of_a_slow_transfer_or_the_move_leaves_a_whole_version()
    {
        // The large file trickles, so most kills land inside a transfer.
        await using var slow = await StaticContentServer.StartAsync(new ContentServerOptions { Root = content.Site, Port = 0, Fault = "slow", FaultPath = "/1.80.3/ui_ab", SlowBytesPerSecond = 400_000 });
        var url = slow.Urls.Single() + "/1.80.3";
        var duringDownload = 0;
        // The delays count from the start of the process and so include the runtime's own
        // start-up; spreading them makes it likely that some land inside the transfer.
        foreach (var ms in new[] { 150, 400, 700, 1000, 1300, 1700, 2100 })
        {
            var data = Fresh("t" + ms);
            var lines = Child(data, url, "update", 0, TimeSpan.FromMilliseconds(ms));
            // Version 2 reported as active with no DOWNLOAD line yet means the child had passed
            // its start-up check but not finished the download.
            if (lines.Contains("ACTIVE 1.80.2") && !lines.Any(l => l.StartsWith("DOWNLOAD", StringComparison.Ordinal))) duringDownload++;
            // Recovery uses the normal server, so only the interrupted run is slowed down.
            StartsWholeThenFinishes(data, server!.Urls.Single() + "/1.80.3", ms + " ms");
        }
        Assert.True(duringDownload > 0, "no kill landed during a download; the delays need to follow the child's start-up time");
    }

    private void StartsWholeThenFinishes(string data, string url, string when)
    {
        var after = Child(data, url, "start", 0);
        var active = after.Single(l => l.StartsWith("ACTIVE ", StringComparison.Ordinal))[7..];
        Assert.True(active is "1.80.2" or "1.80.3", $"after a kill at {when} the game started on {active}");
        var whole = CandyState.WholeVersion(content, Path.Combine(data, "candy"), 2, 3);
        // Index 5 takes the last part of the version, so "1.80.3" gives 3. WholeVersion answers
        // null when the folder matches neither version, and null equals no number, so a mixed copy
        // fails here.
        Assert.True(whole == int.Parse(active[5..], CultureInfo.InvariantCulture), $"after a kill at {when} the candy copy is not whole version {active} (matches {whole?.ToString() ?? "none"})");
        var finished = Child(data, url, "update", 0);
        // An update run can report the active version more than once, before and after the
        // download; the last report is the outcome.
        Assert.True(finished.Last(l => l.StartsWith("ACTIVE ", StringComparison.Ordinal)) == "ACTIVE 1.80.3", $"after a kill at {when} the update did not finish: {string.Join(" | ", finished)}");
    }

    /// <summary>
    /// Each run needs its own name: installing overwrites files but deletes none, so leftovers in a
    /// reused folder would blur the result.
    /// </summary>
    private string Fresh(string name)
    {
        var data = Path.Combine(root, name);
        content.InstallCandy(data, 2);
        return data;
    }

    /// <summary>Runs the child to its end, or until it kills itself at step <paramref name="killAt"/>, or until the parent kills it after <paramref name="killAfter"/>.</summary>
    private List<string> Child(string data, string url, string mode, int killAt, TimeSpan? killAfter = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(typeof(HotUpdateChild).Assembly.Location);
        foreach (var a in new[] { HotUpdateChild.Command, data, content.Streaming, content.Resources, content.PublicKey, url, mode, killAt.ToString(CultureInfo.InvariantCulture) })
            info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both pipes are drained while the child runs; if one filled up, the child would block on
        // writing and never exit.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        // A child that ends by itself within the delay is not killed, and its output is used as it
        // is.
        if (killAfter is { } delay && !process.WaitForExit(delay))
        {
            process.Kill();
        }
        Assert.True(process.WaitForExit(60_000), "the child did not end");
        var lines = stdout.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
        // A non-zero exit code is accepted only when a kill was asked for, whether by step or by
        // delay.
        Assert.True(killAt > 0 || killAfter != null || process.ExitCode == 0, $"the child failed ({process.ExitCode}): {stderr.GetAwaiter().GetResult()}");
        return lines;
    }
}
