/*
 * Runs the house-ad manager against a real content server on loopback and judges it by its cache
 * folder and by the request paths the server recorded. A test calls Serve for the URL, then Check,
 * which builds a new world on the same data folder and steps until the manager is idle. A second
 * Check in one test therefore finds the cache left by the first, as a restarted game would. The
 * request list is filled from server callbacks, so it is locked wherever it is used.
 */
using ContentServer;
using Microsoft.AspNetCore.Builder;
using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>The house-ad cache against the published ad folder on tools/content-server.</summary>
public sealed class HouseAdTests : IAsyncLifetime
{
    private const string Page = "spider_promo.html";
    private const string Picture = "spider_promo.jpg";

    private readonly PublishedContent content = PublishedContent.Shared;
    private readonly string data = Directory.CreateTempSubdirectory("klondike-ads-").FullName;
    private readonly List<string> requests = [];
    private readonly List<WebApplication> servers = [];
    private HotUpdateWorld? world;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The world goes first and the servers next, so that neither is still working in the
        // folder when it is deleted. A folder that cannot be removed does not fail the test.
        world?.Dispose();
        foreach (var s in servers) await s.DisposeAsync();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    private string Cache => Path.Combine(data, QuilloryAdManager.CacheFolder);

    private async Task<string> Serve(ContentServerOptions? faults = null, string? root = null)
    {
        // Root, Port and OnRequest are replaced whatever the caller passed, so a test only
        // describes its fault. Port 0 lets the system pick a free port, and the address is read
        // back from the running server.
        var o = (faults ?? new ContentServerOptions { Root = "" }) with { Root = root ?? content.Site, Port = 0, OnRequest = p => { lock (requests) requests.Add(p); } };
        var app = await StaticContentServer.StartAsync(o);
        servers.Add(app);
        return app.Urls.Single() + "/ads";
    }

    private int Fetches(string name)
    {
        // The whole path is compared, so a request for the file's signature or for another version
        // is not counted.
        lock (requests) return requests.Count(r => r == "/ads/1/" + name);
    }

    /// <summary>A fresh process's manager: Init, then frames until its check ends.</summary>
    private QuilloryAdManager Check(string url, string from = "")
    {
        // The old world has to restore the globals before the new one saves them; otherwise the
        // new world would later restore the old one's roots.
        world?.Dispose();
        world = HotUpdateWorld.Of(content, data);
        var manager = QuilloryAdManager.Instance!;
        manager.Init(url, from);
        HotUpdateWorld.StepUntil(() => !manager.IsChecking, 30);
        return manager;
    }

    [Fact]
    public async Task Without_a_local_version_the_list_is_fetched_and_every_ad_verified_and_kept()
    {
        var url = await Serve();

        var manager = Check(url);

        // Sorting makes the comparison independent of the order in which the manager lists the
        // ads; the .html name sorts before the .jpg name.
        Assert.Equal([Page, Picture], manager.GetAvailableResNames().Order());
        // A completed check leaves the local version file as its record, while the two manifests
        // it fetched are gone from the cache.
        Assert.Contains("\"versions\":1", File.ReadAllText(Path.Combine(Cache, "localVersion.manifest")));
        Assert.False(File.Exists(Path.Combine(Cache, "version.manifest")) || File.Exists(Path.Combine(Cache, "h5Game.manifest")));

        // The next process with the same version fetches no list and no file.
        lock (requests) requests.Clear();
        manager = Check(url);
        Assert.Equal([Page, Picture], manager.GetAvailableResNames().Order());
        // With the version unchanged, the check ends after the version file and its signature; the
        // ads themselves are verified from the cache.
        lock (requests) Assert.Equal(["/ads/version.manifest", "/ads/version.manifest.sig"], requests);
    }

    [Fact]
    public async Task A_damaged_cached_ad_is_deleted_and_only_it_is_fetched_again_and_the_named_ad_comes_first()
    {
        var url = await Serve();
        Check(url);
        // Appending bytes leaves the name in place, so the damage can only be found by checking
        // the file's content.
        File.AppendAllText(Path.Combine(Cache, Picture), "damage");
        lock (requests) requests.Clear();

        var manager = Check(url, Picture);

        Assert.Equal(1, Fetches(Picture));
        Assert.Equal(0, Fetches(Page));
        Assert.Contains(Picture, manager.GetAvailableResNames());
        // Equal hashes show the damaged copy was really replaced, not merely listed as available.
        Assert.Equal(MD5.BuildFileMd5(Path.Combine(content.Site, "ads", "1", Picture)), MD5.BuildFileMd5(Path.Combine(Cache, Picture)));
    }

    /// <summary>
    /// The limit is four attempts per file. With 3 failures the fourth request succeeds, so there
    /// are min(3+1, 4) = 4 fetches and the version is kept. With 4 failures there are min(5, 4) = 4
    /// fetches, none good, and no local version is written, though the other ad stays usable.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public async Task Three_failed_attempts_and_a_good_fourth_keep_the_version_four_failed_do_not(int failures, bool kept)
    {
        var url = await Serve(new ContentServerOptions { Root = "", Fault = "500", FaultPath = "/ads/1/" + Picture, FaultCount = failures });

        var manager = Check(url);

        Assert.Equal(Math.Min(failures + 1, 4), Fetches(Picture));
        Assert.Equal(kept, File.Exists(Path.Combine(Cache, "localVersion.manifest")));
        Assert.Equal(kept, manager.GetAvailableResNames().Contains(Picture));
        Assert.Contains(Page, manager.GetAvailableResNames());
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("unsafe name")]
    public async Task An_ad_list_that_is_not_signed_or_names_an_unsafe_path_downloads_nothing(string how)
    {
        var site = Directory.CreateTempSubdirectory("klondike-adsite-").FullName;
        try
        {
            // The ads are copied because the published folder is shared by other tests and must
            // not be altered.
            PublishedContent.CopyTree(Path.Combine(content.Site, "ads"), Path.Combine(site, "ads"));
            var list = Path.Combine(site, "ads", "1", "h5Game.manifest");
            if (how == "unsigned") File.Delete(list + ".sig");
            else
            {
                var m = ProjectManifest.FromJson(File.ReadAllText(list))!;
                m.DataList.Add(new FileData("../escape.html", "0123456789abcdef0123456789abcdef", 3));
                File.WriteAllText(list, m.ToJson());
                // Signing the changed list again with the right key makes the signature valid, so
                // only the unsafe name can be the reason for refusal.
                using var signer = global::ContentBuilder.ContentSigner.Load(content.KeyPath);
                signer.SignFile(list);
            }
            var url = await Serve(root: site);

            var manager = Check(url);

            Assert.Empty(manager.GetAvailableResNames());
            // The good ads named in the same list are not fetched either: one bad entry rejects
            // the whole list.
            Assert.Equal(0, Fetches(Picture) + Fetches(Page));
            // Taken relative to the cache folder, "../escape.html" points to its parent, so this
            // is where an escaped write would appear.
            Assert.False(File.Exists(Path.Combine(data, "escape.html")));
        }
        finally
        {
            Directory.Delete(site, true);
        }
    }

    /// <summary>
    /// Registered under the manager's Android class name, so that a call from Show arrives here and
    /// is kept as one line of text holding all four arguments.
    /// </summary>
    public sealed class PlayableAds
    {
        public List<string> Shown { get; } = [];

        public void showPlayableAd(string adName, string path, int rewardCoin, int rewardExp) => Shown.Add($"{adName} {path} {rewardCoin} {rewardExp}");
    }

    [Fact]
    public async Task Only_a_verified_ad_is_shown_and_an_image_already_shown_is_not_loaded_again()
    {
        var manager = Check(await Serve());
        var android = new PlayableAds();
        Engine.Native.AndroidJavaClassRegistry.Register(QuilloryAdManager.AndroidClass, Engine.Native.AndroidJavaClassHandler.FromObject(android));
        try
        {
            // The unknown ad is requested first; finding exactly one entry after the second call
            // proves that the first never reached the Android side.
            manager.Show("missing.html", 5, 1);
            manager.Show(Page, 50, 10);
            Assert.Equal([$"{Page} {Cache}/{Page} 50 10"], android.Shown);

            var image = new Engine.Core.GameObject("ad", true).AddComponent<Engine.UI.Image>();
            manager.SetImageTexture(image, Picture);
            // The picture is not expected at once after the call, so frames are stepped until the
            // sprite is set.
            HotUpdateWorld.StepUntil(() => image.Sprite != null);
            var sprite = image.Sprite!;
            Assert.Equal((Picture, 400f, 200f), (sprite.Name, sprite.Rect.Width, sprite.Rect.Height));
            manager.SetImageTexture(image, Picture);
            manager.SetImageTexture(image, "missing.jpg");
            // Compares references, so a second load that produced an equal picture in a new sprite
            // would fail here.
            Assert.Same(sprite, image.Sprite);
        }
        finally
        {
            // The registry is static, so the handler is removed even when an assertion fails.
            Engine.Native.AndroidJavaClassRegistry.Unregister(QuilloryAdManager.AndroidClass);
        }
    }
}
