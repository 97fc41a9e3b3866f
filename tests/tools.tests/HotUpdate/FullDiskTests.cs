using System.Diagnostics;
using ContentServer;
using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// The data folder on a small tmpfs that the candy copy nearly fills: the download runs out of
/// space, fails cleanly (no half-written file), and the version in use is untouched. Needs the
/// right to mount (root); skipped otherwise.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly PublishedContent content = PublishedContent.Shared;
    private readonly string mount = Directory.CreateTempSubdirectory("klondike-full-").FullName;
    private bool mounted;

    public void Dispose()
    {
        if (mounted) Run("umount", mount);
        try { Directory.Delete(mount, true); } catch (IOException) { }
    }

    [SkippableFact]
    public async Task A_full_disk_fails_the_download_cleanly_and_loses_nothing()
    {
        var candySize = Directory.EnumerateFiles(content.Version(2), "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
        // Room for the candy copy, the preferences and a little more, not for the new version.
        var size = (candySize + 96 * 1024) / 1024;
        mounted = Run("mount", "-t", "tmpfs", "-o", $"size={size}k", "tmpfs", mount);
        Skip.IfNot(mounted, "cannot mount a tmpfs here (needs root)");
        content.InstallCandy(mount, 2);
        await using var server = await StaticContentServer.StartAsync(new ContentServerOptions { Root = content.Site, Port = 0 });

        using var world = HotUpdateWorld.Of(content, mount);
        Assert.Equal("1.80.2", world.Start());
        var result = world.Download(server.Urls.Single() + "/1.80.3");

        Assert.Equal("disrupt", result);
        Assert.Contains(world.Log, l => l.Contains("No space left", StringComparison.OrdinalIgnoreCase));
        Assert.Empty(CandyState.PartFiles(mount));
        Assert.Equal("1.80.2", world.Start());
        Assert.Equal(2, CandyState.WholeVersion(content, world.Candy, 2, 3));
        Assert.False(Directory.Exists(CandySwap.NextPath));
    }

    private static bool Run(string command, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var p = Process.Start(info)!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
