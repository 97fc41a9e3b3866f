using ContentServer;
using Microsoft.AspNetCore.Builder;
using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// A published version downloaded from tools/content-server, good and faulty, and taken into use
/// by the next start-up check.
/// </summary>
public sealed class ServedUpdateTests : IDisposable
{
    private readonly PublishedContent content = PublishedContent.Shared;
    private readonly string data = Directory.CreateTempSubdirectory("klondike-served-").FullName;
    private readonly List<string> requests = [];
    private WebApplication? server;
    private HotUpdateWorld? world;

    public void Dispose()
    {
        world?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private string Serve(ContentServerOptions? options = null)
    {
        var o = (options ?? new ContentServerOptions { Root = content.Site }) with { Root = content.Site, Port = 0, OnRequest = Record };
        server = StaticContentServer.StartAsync(o).GetAwaiter().GetResult();
        return server.Urls.Single();
    }

    private void Record(string path)
    {
        lock (requests) requests.Add(path);
    }

    private int Fetches(string path)
    {
        lock (requests) return requests.Count(r => r == path);
    }

    private HotUpdateWorld World() => world = HotUpdateWorld.Of(content, data);

    [Fact]
    public void A_good_server_updates_the_old_candy_copy_at_the_next_start_with_monotonic_progress()
    {
        content.InstallCandy(data, 2);
        var url = Serve() + "/1.80.3";
        var w = World();
        Assert.Equal("1.80.2", w.Start());
        var progress = new List<float>();

        Assert.Equal("success", w.Download(url, progress));

        var manager = DownLoadManager.Instance!;
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress went back");
        Assert.Equal(manager.LoadSumSize, progress[^1]);
        Assert.True(manager.LoadSumSize > 100_000);
        // Files equal to the packaged ones come from the package, not the network.
        Assert.Equal(0, Fetches("/1.80.3/sound_ab"));
        Assert.Equal(1, Fetches("/1.80.3/ui_ab"));
        Assert.Equal("1.80.3", w.Start());
        Assert.Equal(3, CandyState.WholeVersion(content, w.Candy, 2, 3));
        Assert.Equal(["Default", "FirstActivity", "MainlineVantor", "MainlineScene"], HotCandyManager.availableGroupNames);
        // Everything moved: nothing is left to move.
        Assert.Empty(ResKitUtil.LoadProjectManifest(w.CandyDown, "hotUpdate.manifest")!.GroupList);
    }
}
