/*
 * Downloads published versions from the content server, with and without faults, and checks what
 * the next start-up takes into use. A typical test installs version 2 or stays on the packaged
 * content, calls Serve and World, runs Start, then Download, and finally Start again, because a
 * download only stages files. Results are read from Download's answer, the recorded request paths
 * and the files in the data folder. Server and world are kept in fields so that Dispose can
 * release them after a failed assertion.
 */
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
    /// <summary>
    /// Filled by Record from the server's callbacks while the test thread reads it, hence the locks
    /// around its use.
    /// </summary>
    private readonly List<string> requests = [];
    private WebApplication? server;
    private HotUpdateWorld? world;

    public void Dispose()
    {
        world?.Dispose();
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Serves the shared site and replaces Root, Port and OnRequest whatever was passed, so callers
    /// only choose a fault. The start is waited for synchronously, because the tests step the
    /// engine on their own thread.
    /// </summary>
    private string Serve(ContentServerOptions? options = null)
    {
        var o = (options ?? new ContentServerOptions { Root = content.Site }) with { Root = content.Site, Port = 0, OnRequest = Record };
        server = StaticContentServer.StartAsync(o).GetAwaiter().GetResult();
        return server.Urls.Single();
    }

    /// <summary>
    /// For a changed copy of a version folder: the copy is the server's root, so its manifest is
    /// requested as /project.manifest without a version prefix.
    /// </summary>
    private string ServeFolder(string site)
    {
        server = StaticContentServer.StartAsync(new ContentServerOptions { Root = site, Port = 0, OnRequest = Record }).GetAwaiter().GetResult();
        return server.Urls.Single();
    }

    /// <summary>
    /// Serve overwrites the field, so a test that needs a second server stops the first one here.
    /// Setting null keeps Dispose from disposing of it twice.
    /// </summary>
    private void StopServer()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server = null;
    }

    private void Record(string path)
    {
        lock (requests) requests.Add(path);
    }

    private int Fetches(string path)
    {
        lock (requests) return requests.Count(r => r == path);
    }

    /// <summary>
    /// Storing the world in the field hands it to Dispose. A test that builds a second one has to
    /// dispose of the first itself.
    /// </summary>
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
        // Pairs each sample with the next: 0, 5, 5, 9 gives (0,5), (5,5) and (5,9). Standing still
        // is allowed, going back is not.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress went back");
        // The last sample must equal the full size exactly, so files copied from the package have
        // to count towards progress too.
        Assert.Equal(manager.LoadSumSize, progress[^1]);
        Assert.True(manager.LoadSumSize > 100_000);
        // Files equal to the packaged ones come from the package, not the network.
        Assert.Equal(0, Fetches("/1.80.3/sound_ab"));
        Assert.Equal(1, Fetches("/1.80.3/ui_ab"));
        Assert.Equal("1.80.3", w.Start());
        // The reported version could be right over a mixed folder, so the files themselves are
        // compared with the published versions.
        Assert.Equal(3, CandyState.WholeVersion(content, w.Candy, 2, 3));
        Assert.Equal(["Default", "FirstActivity", "MainlineVantor", "MainlineScene"], HotCandyManager.availableGroupNames);
        // Everything moved: nothing is left to move.
        Assert.Empty(ResKitUtil.LoadProjectManifest(w.CandyDown, "hotUpdate.manifest")!.GroupList);
    }

    [Theory]
    [InlineData("404")]
    [InlineData("500")]
    [InlineData("reset")]
    [InlineData("stall")]
    [InlineData("truncate")]
    [InlineData("wrong")]
    [InlineData("long")]
    public void A_file_that_always_fails_is_tried_four_times_then_the_batch_is_disrupted_and_the_current_content_stays(string fault)
    {
        content.InstallCandy(data, 2);
        // No FaultCount is given, so the fault is meant to hit each request for this one bundle
        // while the other files are served normally.
        var url = Serve(new ContentServerOptions { Root = "", Fault = fault, FaultPath = "/1.80.3/ui_ab" }) + "/1.80.3";
        var w = World();
        // A short timeout lets four stalled attempts finish well inside Download's limit of 60
        // seconds. The world's Dispose clears it.
        DownLoadAsset.TimeoutForTests = 2;
        w.Start();
        var progress = new List<float>();

        Assert.Equal("disrupt", w.Download(url, progress));

        Assert.Equal(DownLoadManager.DOWNLOADCOUNT, Fetches("/1.80.3/ui_ab"));
        Assert.Contains("HotPatchManager:groupAnalyEnd(\"MainlineScene\", \"disrupt\")", w.Chunks);
        var staged = Path.Combine(w.CandyDown, "ui_ab");
        // The staged file may be missing or left over from a failed attempt, but it must not pass
        // for the published one.
        Assert.True(!File.Exists(staged) || MD5.BuildFileMd5(staged) != MD5.BuildFileMd5(Path.Combine(content.Version(3), "ui_ab")));
        Assert.Empty(CandyState.PartFiles(w.DataDir));
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress went back");
        // One file never verified, so progress has to stop short of the full size.
        Assert.True(progress[^1] < DownLoadManager.Instance!.LoadSumSize);
        // The other groups verified, but a copy is taken into use only whole: version 2 stays.
        Assert.Equal("1.80.2", w.Start());
        Assert.Equal(2, CandyState.WholeVersion(content, w.Candy, 2, 3));
    }

    /// <summary>
    /// Each case stays below four failures. The expected fetches are the failures plus one good
    /// attempt: 4 for "500", 3 for "truncate" and 2 for "wrong". A slow transfer is no failure, so
    /// it needs a single fetch.
    /// </summary>
    [Theory]
    [InlineData("500", 3)]
    [InlineData("truncate", 2)]
    [InlineData("wrong", 1)]
    [InlineData("slow", 1)]
    public void Failures_within_the_four_attempts_end_in_success(string fault, int count)
    {
        // No candy copy is installed here, so the update starts from the packaged content.
        var url = Serve(new ContentServerOptions { Root = "", Fault = fault, FaultPath = "/1.80.3/ui_ab", FaultCount = count, SlowBytesPerSecond = 2_000_000 }) + "/1.80.3";
        var w = World();
        w.Start();
        var progress = new List<float>();

        Assert.Equal("success", w.Download(url, progress));

        Assert.Equal(fault == "slow" ? 1 : count + 1, Fetches("/1.80.3/ui_ab"));
        Assert.Equal(DownLoadManager.Instance!.LoadSumSize, progress[^1]);
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.Second >= p.First), "progress went back");
        Assert.Equal("1.80.3", w.Start());
    }

    [Fact]
    public void A_broken_download_resumes_at_the_next_run_without_fetching_the_files_that_verify()
    {
        var bad = Serve(new ContentServerOptions { Root = "", Fault = "reset", FaultPath = "/1.80.3/ui_ab" }) + "/1.80.3";
        var w = World();
        w.Start();
        Assert.Equal("disrupt", w.Download(bad));
        StopServer();
        // Ends the first run completely; only the data folder with its staged files carries over
        // to the second world, as after a restart.
        w.Dispose();
        // Clearing the list makes the counts below cover the second run only.
        lock (requests) requests.Clear();

        var good = Serve() + "/1.80.3";
        w = World();
        // The staged set lacks ui_ab, so the start stays on the packaged version instead of using
        // part of an update.
        Assert.Equal("1.80.1", w.Start());
        Assert.Equal("success", w.Download(good));

        Assert.Equal(1, Fetches("/1.80.3/ui_ab"));
        Assert.Equal(0, Fetches("/1.80.3/luagame_ab"));
        Assert.Equal(0, Fetches("/1.80.3/levels/levels_ab"));
        // The log text says that the file to be updated has already been downloaded, which shows
        // why luagame_ab was not requested.
        Assert.Contains(w.Log, l => l == "已经下载过要更新的文件: luagame_ab");
        Assert.Equal("1.80.3", w.Start());
    }

    [Fact]
    public void Without_a_server_the_check_ends_quietly_and_nothing_is_staged()
    {
        content.InstallCandy(data, 2);
        var w = World();
        w.Start();

        // With no server on that port the connection fails and the fetch answers false, so the
        // result is the same "refused" as for a bad signature.
        Assert.Equal("refused", w.Download("http://127.0.0.1:9/1.80.3"));

        Assert.False(File.Exists(Path.Combine(w.CandyDown, "project.manifest")));
        Assert.Equal("1.80.2", w.Start());
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("tampered")]
    [InlineData("other key")]
    public void A_manifest_whose_signature_does_not_verify_is_refused_before_any_file_it_names_is_fetched(string how)
    {
        var site = Directory.CreateTempSubdirectory("klondike-site-").FullName;
        try
        {
            PublishedContent.CopyTree(content.Version(3), site);
            var manifest = Path.Combine(site, "project.manifest");
            switch (how)
            {
                case "unsigned": File.Delete(manifest + ".sig"); break;
                // The extra space changes the bytes but not the JSON's meaning, so refusal shows
                // that the signature covers the exact text and not the parsed values.
                case "tampered": File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"Size\":", "\"Size\": ")); break;
                case "other key":
                    // This signature is valid in itself, but made with a key other than the one
                    // the world was given.
                    using (var other = global::ContentBuilder.ContentSigner.Create(Path.Combine(site, "other.pem"))) other.SignFile(manifest);
                    break;
            }
            var url = ServeFolder(site);
            var w = World();
            w.Start();

            Assert.Equal("refused", w.Download(url));

            // The exact list proves that the refusal comes right after the manifest and its
            // signature, before any file it names is requested.
            lock (requests) Assert.Equal(["/project.manifest", "/project.manifest.sig"], requests);
            Assert.False(File.Exists(Path.Combine(w.CandyDown, "project.manifest")));
        }
        finally
        {
            Directory.Delete(site, true);
        }
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("sub\\file")]
    [InlineData("c:file")]
    [InlineData("")]
    [InlineData("a/../../b")]
    [InlineData("nul\0name")]
    public void A_signed_manifest_naming_an_unsafe_path_is_refused_before_any_write(string name)
    {
        var site = Directory.CreateTempSubdirectory("klondike-site-").FullName;
        try
        {
            PublishedContent.CopyTree(content.Version(3), site);
            var manifestPath = Path.Combine(site, "project.manifest");
            var manifest = ProjectManifest.FromJson(File.ReadAllText(manifestPath))!;
            manifest.AddData("Default", new FileData(name, "0123456789abcdef0123456789abcdef", 3));
            File.WriteAllText(manifestPath, manifest.ToJson());
            // The changed manifest is signed with the right key, so its signature passes and only
            // the unsafe name is left to be rejected.
            using (var signer = global::ContentBuilder.ContentSigner.Load(content.KeyPath)) signer.SignFile(manifestPath);
            var url = ServeFolder(site);
            var w = World();
            w.Start();

            // The answer is "nothing" and not "refused" because the signed manifest is fetched
            // successfully; it is the comparison in CheckNeedDown that turns it down.
            Assert.Equal("nothing", w.Download(url));

            lock (requests) Assert.Equal(["/project.manifest", "/project.manifest.sig"], requests);
            Assert.False(File.Exists(Path.Combine(w.CandyDown, "hotUpdate.manifest")));
            // This is where "../outside.txt" would land if it were joined to a folder directly
            // below the data folder.
            Assert.False(File.Exists(Path.Combine(w.DataDir, "outside.txt")));
        }
        finally
        {
            Directory.Delete(site, true);
        }
    }

    [Fact]
    public void A_staged_file_changed_after_its_download_is_never_moved_into_use()
    {
        content.InstallCandy(data, 2);
        var url = Serve() + "/1.80.3";
        var w = World();
        w.Start();
        Assert.Equal("success", w.Download(url));
        var staged = Path.Combine(w.CandyDown, "luagame_ab");
        var bytes = File.ReadAllBytes(staged);
        // Inverting the last byte keeps the file's length, so a check of the size alone would not
        // notice the change.
        bytes[^1] ^= 0xFF;
        File.WriteAllBytes(staged, bytes);

        // One bad file holds back the whole update: the other staged files are good, yet version 2
        // stays in use.
        Assert.Equal("1.80.2", w.Start());
        Assert.Equal(2, CandyState.WholeVersion(content, w.Candy, 2, 3));
    }

    [Fact]
    public void Groups_already_staged_or_started_are_not_started_again_and_a_flat_target_needs_nothing()
    {
        var url = Serve() + "/1.80.3";
        var w = World();
        w.Start();
        Assert.Equal("success", w.Download(url));
        var manager = DownLoadManager.Instance!;
        w.Chunks.Clear();

        // Everything is staged: the comparison still lists the groups (and says so), but none starts.
        Assert.True(manager.CheckNeedDown(url));
        // Chunks was cleared just before, so this is the comparison's only message: "stop" tells
        // the script side that no download is needed.
        Assert.Equal(["HotPatchManager:analyEnd(\"stop\")"], w.Chunks);
        w.Chunks.Clear();
        Assert.False(manager.DownLoadGroup("MainlineScene"));
        Assert.Empty(w.Chunks);
        Assert.False(manager.IsStartDownload);

        // A group started twice in one batch: the second call is refused.
        File.Delete(Path.Combine(w.CandyDown, "ui_ab"));
        Assert.True(manager.CheckNeedDown(url));
        Assert.True(manager.DownLoadGroup("MainlineScene"));
        Assert.False(manager.DownLoadGroup("MainlineScene"));
        // The batch is left to finish before the staging folder is edited below.
        HotUpdateWorld.StepUntil(() => !manager.IsStartDownload);

        // A target whose files are only in the top-level list has nothing to download.
        var target = ProjectManifest.FromJson(File.ReadAllText(Path.Combine(content.Version(3), "project.manifest")))!;
        // Moves the files of all groups into the top-level list, which leaves the target with the
        // same files but no groups.
        var flat = new ProjectManifest { DataList = target.GroupList.SelectMany(g => g.DataList).ToList() };
        var text = flat.ToJson();
        File.WriteAllText(Path.Combine(w.CandyDown, "project.manifest"), text);
        // The replaced manifest is signed again, so that a bad signature cannot be what makes the
        // comparison answer false.
        using (var signer = global::ContentBuilder.ContentSigner.Load(content.KeyPath)) signer.SignFile(Path.Combine(w.CandyDown, "project.manifest"));
        Assert.False(manager.CheckNeedDown(url));
    }

    [Fact]
    public void The_old_entry_downloads_every_group_and_answers_its_callback_and_then_needs_all_groups_at_start()
    {
        content.InstallCandy(data, 2);
        var url = Serve() + "/1.80.3";
        var w = World();
        w.Start();
        var manager = DownLoadManager.Instance!;
        manager.RunChunk = w.Chunks.Add;
        bool? fetched = null;
        // The target manifest has to be fetched before the old entry is called, just as Download
        // does before it starts any group.
        manager.FetchTargetManifest(url, ok => fetched = ok);
        HotUpdateWorld.StepUntil(() => fetched != null);
        bool? over = null;

        manager.DownLoadJson(url, "", "", "", ok => over = ok);
        // This entry reports through its callback, so the wait is on that answer and not on
        // IsStartDownload.
        HotUpdateWorld.StepUntil(() => over != null);

        Assert.True(over);
        Assert.Equal(1, Engine.Storage.Preferences.GetInt("KEY_IS_OLD_VERSION_1_OR_0"));
        // The messages that the group-wise download sends to the script side must not appear here;
        // the caller of the old entry hears only through its callback.
        Assert.DoesNotContain(w.Chunks, c => c.Contains("groupAnalyEnd", StringComparison.Ordinal) || c.Contains("onDownloadEnd", StringComparison.Ordinal));
        Assert.Equal("1.80.3", w.Start());
    }
}
