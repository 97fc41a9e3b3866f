/*
 * Runs the seed system's version check and file downloads against a local HTTP server and checks
 * requests, cached files, log lines and events. A test builds a Rig, fills the server, the package
 * and the cache, and then starts the system, because the start compares what is there at that
 * moment. The server manifest is set against the local one, changed or missing files are fetched,
 * and the cached version file is replaced after success. SeedSystem and SeedSetting hold static
 * state, so the Rig must be disposed, and a second start within a test needs that state reset by
 * hand.
 */
using System.Text.Json;

namespace Decklore.Tests;

public class DownloadFlowTests
{
    /// <summary>
    /// The order matters: the name at index i has seed type i + 1, and the expected event values
    /// "1" to "4" rely on it.
    /// </summary>
    private static readonly string[] Names = ["decklore_config", "solitaire_normal3_config", "solitaire_challenge1_config", "solitaire_challenge3_config"];

    /// <summary>The seed file text served for a name (protected, as shipped) and its digest.</summary>
    private static (string Body, string Md5) SeedFile(string name, string id)
    {
        // The type comes from the file name, so the item inside always matches the file it is
        // served as. The digest is taken over the encrypted text, the same text the server sends.
        // Tests create their Rig first, as its constructor calls TestCipher.Use.
        int type = Versions.GetSeedTypeIntByFileName(name);
        string body = XXTEA.ZorResEncrypt(SeedFixtures.Json(SeedFixtures.Item(id, (ESeedType)type, ESeedDifficulty.Newbie, date: 1, rank: 3)));
        return (body, MD5Tool.GetStringMd5(body)!);
    }

    /// <summary>
    /// The anonymous property names become the JSON keys, so they must match what
    /// VersionManifest.Parse reads. Without files the list is empty, which makes every file on the
    /// server count as new.
    /// </summary>
    private static string Manifest(string version, params (string Name, string Md5)[] files) =>
        JsonSerializer.Serialize(new { md5 = "", version, fileList = files.Select(f => new { name = f.Name, md5 = f.Md5 }) });

    /// <summary>
    /// Owns the server and the harness for one test. Construction does not start the system;
    /// RunInit does, so that a test can first arrange files and responses.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// A field initialiser runs before the constructor body, so this holds the address from
        /// before the Rig replaces it.
        /// </summary>
        private readonly string savedUrl = SeedSetting.CdnBaseUrl;

        public Rig(bool events = true)
        {
            TestCipher.Use();
            Cdn = new LoopbackCdn();
            Harness = new SeedSystemHarness(TestTransport.Create());
            SeedSetting.CdnBaseUrl = Cdn.BaseUrl;
            if (events)
                Harness.Constants["Seed_Download_Config"] = "1";
            Harness.Constants["seed_computer_config"] = "1=5_99-100|2=1_99-100|3=1|4=1";
        }

        public LoopbackCdn Cdn { get; }

        public SeedSystemHarness Harness { get; }

        public Versions Versions => SeedSystem.Versions;

        public void Serve(string name, string body) => Cdn.File("/seeds/decklore/" + name, body);

        public void RunInit()
        {
            Harness.Init();
            // Both conditions are needed: the version request finishes first and the file
            // downloads follow it, so waiting for IsDone alone could end too early.
            Harness.WaitFor("the version check and its downloads", () => Versions.VersionRequest.IsDone && !Versions.downLoading);
        }

        /// <summary>
        /// The documents are left undisposed because a RootElement can be read only while its
        /// JsonDocument is alive.
        /// </summary>
        public List<JsonElement> DownEvents() =>
            Harness.Events.Where(e => e.Name == "g_seed_down").Select(e => JsonDocument.Parse(e.Json).RootElement).ToList();

        public void Dispose()
        {
            // The address is static and would otherwise point later tests at a closed server.
            SeedSetting.CdnBaseUrl = savedUrl;
            Harness.Dispose();
            // One test closes the server itself to imitate an outage, so this call may be the
            // second and must be harmless.
            Cdn.Dispose();
        }
    }

    [Fact]
    public void A_newer_local_version_downloads_nothing()
    {
        using var rig = new Rig();
        var f = SeedFile(Names[0], "s1");
        FileTool.SaveFile(rig.Harness.CacheFile("decklore_version.json"), Manifest("1.3"));
        rig.Serve("decklore_version.json", Manifest("1.2", (Names[0], f.Md5)));
        rig.Serve(Names[0], f.Body);
        rig.RunInit();
        // The seed file is listed and served, so its absence from the requests shows that the
        // version comparison stopped the download.
        Assert.Equal(["/seeds/decklore/decklore_version.json"], rig.Cdn.Requested);
        // With nothing to fetch there is no down_start event after the request.
        Assert.Equal(["request"], rig.DownEvents().Select(e => e.GetProperty("g_seed_down_status").GetString()));
        Assert.Equal("1.3", SeedSerialize(rig.Harness.CacheFile("decklore_version.json")).version);
    }

    [Fact]
    public void Only_files_whose_digest_changed_are_fetched()
    {
        using var rig = new Rig();
        var a = SeedFile(Names[0], "a");
        var b = SeedFile(Names[1], "b-old");
        var b2 = SeedFile(Names[1], "b-new");
        // Package entries use the name without an extension. Both manifests say 1.2, so an equal
        // version does not end the check and the digests decide: the first file matches and the
        // second does not.
        rig.Harness.Package["decklore_version"] = Manifest("1.2", (Names[0], a.Md5), (Names[1], b.Md5));
        rig.Harness.Package["decklore_config"] = a.Body;
        rig.Harness.Package["solitaire_normal3_config"] = b.Body;
        rig.Serve("decklore_version.json", Manifest("1.2", (Names[0], a.Md5), (Names[1], b2.Md5)));
        rig.Serve(Names[0], a.Body);
        rig.Serve(Names[1], b2.Body);
        using var log = new LogCapture();
        rig.RunInit();

        Assert.Equal(0, rig.Cdn.Hits("/seeds/decklore/decklore_config"));
        Assert.Equal(1, rig.Cdn.Hits("/seeds/decklore/solitaire_normal3_config"));
        Assert.Equal(b2.Body, File.ReadAllText(rig.Harness.CacheFile(Names[1])));
        // Downloads are written to DownloadCache first, and nothing may remain there once the file
        // is in place.
        Assert.False(File.Exists(Path.Combine(rig.Harness.CachePath, "DownloadCache", Names[1])));
        // The saved manifest must carry the new digest, or the next start would fetch the same
        // file again.
        Assert.Equal(b2.Md5, SeedSerialize(rig.Harness.CacheFile("decklore_version.json")).fileList!.Single(x => x.name == Names[1]).md5);
        Assert.Contains("[Decklore] 需要下载的种子文件: solitaire_normal3_config", log.Texts);
        Assert.Contains("[Decklore] 种子文件: solitaire_normal3_config 下载成功", log.Texts);
        Assert.Contains("[Decklore] [Versions] 服务器种子下载完毕", log.Texts);
        Assert.Contains("[Decklore] [Versions] 请求结成功 服务器版本是: 1.2", log.Texts);

        var events = rig.DownEvents();
        Assert.Equal(["request", "down_start", "down_success"], events.Select(e => e.GetProperty("g_seed_down_status").GetString()));
        Assert.Equal("2", events[1].GetProperty("g_seed_down_types").GetString());
        Assert.Equal("1.2", events[2].GetProperty("g_down_current_version").GetString());
        Assert.Equal("1.2", events[2].GetProperty("g_down_target_version").GetString());
        // The request event is sent before the server has answered, so no target version is known
        // yet.
        Assert.Equal("", events[0].GetProperty("g_down_target_version").GetString());

        // The unchanged packaged file joins the cache, so the next start keeps its deals.
        Assert.Equal(a.Body, File.ReadAllText(rig.Harness.CacheFile(Names[0])));
        // Imitates a restart within one process. Clearing init lets Init run again, and a new
        // VersionRequest is needed because the finished one would block another check.
        SeedSystem.init = false;
        SeedSystem.Versions.VersionRequest = new VersionRequest();
        rig.RunInit();
        Assert.True(SeedSystem.Versions.IsCache);
        // Item "a" was never downloaded, so it can come from the cache just because the first run
        // copied the packaged file there.
        Assert.Equal(["a", "b-new"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
    }

    [Fact]
    public void A_cached_file_that_went_missing_is_fetched_again()
    {
        using var rig = new Rig();
        var a = SeedFile(Names[0], "a");
        // The local manifest equals the server's in version and digest, but the file itself was
        // never written. A matching manifest is therefore not enough; the file must exist too.
        FileTool.SaveFile(rig.Harness.CacheFile("decklore_version.json"), Manifest("1.2", (Names[0], a.Md5)));
        rig.Serve("decklore_version.json", Manifest("1.2", (Names[0], a.Md5)));
        rig.Serve(Names[0], a.Body);
        rig.RunInit();
        Assert.Equal(1, rig.Cdn.Hits("/seeds/decklore/decklore_config"));
        Assert.Equal(a.Body, File.ReadAllText(rig.Harness.CacheFile(Names[0])));
    }

    [Fact]
    public void Without_a_package_manifest_every_file_is_fetched_and_used_at_the_next_start()
    {
        using var rig = new Rig();
        var files = Names.Select((n, i) => (Name: n, File: SeedFile(n, "s" + i))).ToList();
        rig.Serve("decklore_version.json", Manifest("1.5", files.Select(f => (f.Name, f.File.Md5)).ToArray()));
        foreach (var f in files)
            rig.Serve(f.Name, f.File.Body);
        // Init is called directly instead of through RunInit so that the wait condition below can
        // also sample the running downloads.
        rig.Harness.Init();
        int mostAtOnce = 0;
        rig.Harness.WaitFor("the version check and its downloads", () =>
        {
            // Runs at each poll and keeps the highest count seen. Four files are waiting, so a
            // result of 2 shows the limit on parallel downloads.
            mostAtOnce = Math.Max(mostAtOnce, rig.Versions.downingList.Count);
            return rig.Versions.VersionRequest.IsDone && !rig.Versions.downLoading;
        });

        Assert.Equal(2, mostAtOnce);
        foreach (var f in files)
            Assert.Equal(f.File.Body, File.ReadAllText(rig.Harness.CacheFile(f.Name)));
        var events = rig.DownEvents();
        Assert.Equal("1-2-3-4", events[1].GetProperty("g_seed_down_types").GetString());
        // Files may finish in any order, so the types are sorted before comparing. The first two
        // events are the request and the start.
        Assert.Equal(["1", "2", "3", "4"], events.Skip(2).Select(e => e.GetProperty("g_seed_down_types").GetString()).Order());
        // With neither a cached nor a packaged manifest, the current version is reported as 1.0.
        Assert.Equal("1.0", events[1].GetProperty("g_down_current_version").GetString());

        // The next start reads the cache.
        SeedSystem.init = false;
        SeedSystem.Versions.VersionRequest = new VersionRequest();
        rig.RunInit();
        Assert.True(SeedSystem.Versions.IsCache);
        Assert.Equal(["s0", "s1", "s2", "s3"], SeedSystem.ConfigModel.items!.Select(i => i.seed_id));
        // The lookup must return the item of the first file, which shows that the cached files are
        // decrypted and sorted by type.
        Assert.Equal("s0", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true)));
    }

    [Fact]
    public void One_failing_file_keeps_the_old_version_file_and_is_logged_once_at_the_end()
    {
        using var rig = new Rig();
        var files = Names.Select((n, i) => (Name: n, File: SeedFile(n, "s" + i))).ToList();
        FileTool.SaveFile(rig.Harness.CacheFile("decklore_version.json"), Manifest("1.0"));
        rig.Serve("decklore_version.json", Manifest("1.1", files.Select(f => (f.Name, f.File.Md5)).ToArray()));
        // The third file is left out of the server, so its path answers with an error while the
        // other three succeed.
        foreach (var f in files.Where(f => f.Name != Names[2]))
            rig.Serve(f.Name, f.File.Body);
        using var log = new LogCapture();
        rig.RunInit();

        // Each file gets three attempts before it counts as failed.
        Assert.Equal(3, rig.Cdn.Hits("/seeds/decklore/solitaire_challenge1_config"));
        foreach (var f in files.Where(f => f.Name != Names[2]))
            Assert.Equal(f.File.Body, File.ReadAllText(rig.Harness.CacheFile(f.Name)));
        Assert.False(File.Exists(rig.Harness.CacheFile(Names[2])));
        // The finished files stay in the cache, but the version file keeps 1.0, so the server's
        // 1.1 still counts as newer at the next start.
        Assert.Equal("1.0", SeedSerialize(rig.Harness.CacheFile("decklore_version.json")).version);
        var texts = log.Texts.ToList();
        Assert.Equal(1, log.Count("[Decklore] 服务器种子文件部分下载失败，版本文件不更新"));
        // The summary has to follow every line about a single file, which shows that it waits for
        // the whole batch. The filter drops log lines that do not mention seed files.
        Assert.Equal("[Decklore] 服务器种子文件部分下载失败，版本文件不更新", texts.Last(t => t.Contains("种子文件")));
        Assert.Contains("[Decklore] 种子文件: solitaire_challenge1_config 下载失败", texts);
        var failed = rig.DownEvents().Single(e => e.GetProperty("g_seed_down_status").GetString() == "down_failed");
        Assert.Equal("3", failed.GetProperty("g_seed_down_types").GetString());
        Assert.Single(rig.Versions.failList);
        Assert.False(rig.Versions.downLoading);
    }

    [Fact]
    public void A_digest_that_never_matches_is_tried_three_times_and_replaces_nothing()
    {
        using var rig = new Rig();
        var good = SeedFile(Names[0], "good");
        FileTool.SaveFile(rig.Harness.CacheFile("decklore_version.json"), Manifest("1.0", (Names[0], good.Md5)));
        FileTool.SaveFile(rig.Harness.CacheFile(Names[0]), good.Body);
        // The manifest promises a digest that the served text does not have, so each download
        // completes over HTTP and then fails the check.
        rig.Serve("decklore_version.json", Manifest("1.1", (Names[0], new string('0', 32))));
        rig.Serve(Names[0], "tampered content");
        using var log = new LogCapture();
        rig.RunInit();

        Assert.Equal(3, rig.Cdn.Hits("/seeds/decklore/decklore_config"));
        var download = rig.Versions.failList.Single();
        Assert.Equal(FileDownloader.DownloadStatus.Failed, download.fileDownloader!.Status);
        Assert.Equal("MD5 checksum failed", download.fileDownloader.GetError());
        Assert.True(download.fileDownloader.HasError());
        // The retry message also follows the last attempt, which gives 3 lines and not 2.
        Assert.Equal(3, log.Count("[Decklore] MD5 checksum failed. Retrying download..."));
        Assert.Contains("[Decklore] Failed to download file after 3 attempts", log.Texts);
        // The cached file is replaced only after the digest matches, so the old one survives, and
        // the rejected download is deleted from savePath.
        Assert.Equal(good.Body, File.ReadAllText(rig.Harness.CacheFile(Names[0])));
        Assert.False(File.Exists(download.savePath));
    }

    [Fact]
    public void A_digest_that_matches_on_the_second_attempt_succeeds()
    {
        using var rig = new Rig();
        var f = SeedFile(Names[0], "s");
        rig.Serve("decklore_version.json", Manifest("1.1", (Names[0], f.Md5)));
        // The callback receives the number of the hit, starting at 1. The first answer has status
        // 200 but wrong content, so it is the digest and not the HTTP status that causes the
        // retry.
        rig.Cdn.File("/seeds/decklore/decklore_config", n => n == 1 ? (200, "garbled") : (200, f.Body));
        rig.RunInit();
        Assert.Equal(2, rig.Cdn.Hits("/seeds/decklore/decklore_config"));
        Assert.Equal(f.Body, File.ReadAllText(rig.Harness.CacheFile(Names[0])));
        Assert.True(File.Exists(rig.Harness.CacheFile("decklore_version.json")));
    }

    [Fact]
    public void Fallback_address_takes_the_first_and_third_attempts()
    {
        using var rig = new Rig();
        // Both addresses fail with different server errors, so all attempts are used and the order
        // of addresses can be seen.
        rig.Cdn.File("/main/f", _ => (500, "down"));
        rig.Cdn.File("/fallback/f", _ => (503, "down"));
        rig.Harness.Init();
        var downloader = new FileDownloader
        {
            MainUrl = $"http://127.0.0.1:{rig.Cdn.Port}/main/f",
            FallbackUrl = $"http://127.0.0.1:{rig.Cdn.Port}/fallback/f",
            SavePath = Path.Combine(rig.Harness.CachePath, "DownloadCache", "f"),
            Md5 = new string('0', 32),
        };
        // Lets the system's own version request end before the separate download starts.
        rig.Harness.WaitFor("the version request", () => rig.Versions.VersionRequest.IsDone);
        SeedSystem.StartRoutine(downloader.DownloadFile(5));
        rig.Harness.WaitFor("the download", () => downloader.IsDone);
        // The filter drops the version request, leaving the download's three attempts. The
        // fallback address goes first, and the main one is used for the second.
        Assert.Equal(["/fallback/f", "/main/f", "/fallback/f"], rig.Cdn.Requested.Where(p => p.EndsWith("/f")));
        Assert.Equal(3, downloader.retryTimes);
        Assert.Equal(FileDownloader.DownloadStatus.Failed, downloader.Status);
        Assert.False(string.IsNullOrEmpty(downloader.Error));
    }

    [Fact]
    public void Hostile_names_in_the_server_manifest_are_skipped()
    {
        using var rig = new Rig();
        var f = SeedFile(Names[0], "s");
        // Covers parent folders, subfolders, an absolute path, a backslash, a drive prefix and an
        // empty name. Any of these could lead outside the flat cache folder or name no file at
        // all.
        string[] hostile = ["../evil", "..", "sub/evil", "/tmp/evil", "..\\evil", "", "C:evil"];
        // The rejected names carry a valid digest, so the name alone must be the reason for
        // skipping them. The good name comes last to show that the loop goes on after a skip.
        rig.Serve("decklore_version.json", Manifest("1.1", hostile.Select(h => (h, f.Md5)).Append((Names[0], f.Md5)).ToArray()));
        rig.Serve(Names[0], f.Body);
        // Serves real content where two of the names would lead, so a request for them would
        // succeed and show up in the list below.
        rig.Cdn.File("/seeds/evil", f.Body);
        rig.Cdn.File("/seeds/decklore/sub/evil", f.Body);
        using var log = new LogCapture();
        rig.RunInit();

        Assert.Equal(["/seeds/decklore/decklore_version.json", "/seeds/decklore/decklore_config"], rig.Cdn.Requested);
        Assert.Equal(hostile.Length, log.Texts.Count(t => t.StartsWith("[Decklore] [Versions] Skipped")));
        Assert.False(File.Exists(Path.Combine(rig.Harness.CachePath, "..", "evil")));
        // Skipped names must also stay out of the saved manifest, or they would come back at the
        // next start as local entries.
        Assert.Equal([Names[0]], SeedSerialize(rig.Harness.CacheFile("decklore_version.json")).fileList!.Select(x => x.name));
    }

    /// <summary>
    /// The bodies are text that is not JSON, a version whose parts are not numbers, and a JSON
    /// null, which parses without giving an object.
    /// </summary>
    [Theory]
    [InlineData("this is not a manifest")]
    [InlineData("{\"version\": \"one.two\", \"fileList\": []}")]
    [InlineData("null")]
    public void An_unreadable_server_manifest_is_a_failed_request(string body)
    {
        using var rig = new Rig();
        rig.Harness.Package["decklore_config"] = SeedFile(Names[0], "pkg").Body;
        rig.Serve("decklore_version.json", body);
        using var log = new LogCapture();
        rig.RunInit();
        Assert.Equal(VersionRequest.VersionRequestStatus.Failed, rig.Versions.VersionRequest.Status);
        Assert.Null(rig.Versions.VersionRequest.Version);
        Assert.Contains(log.Texts, t => t.StartsWith("[Decklore] [Versions] 请求结失败 The server version file is not a valid manifest"));
        // A bad manifest is not requested again and leads to no file downloads.
        Assert.Single(rig.Cdn.Requested);
        // The packaged seeds still supply deals although the version check failed.
        Assert.Equal("pkg", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true)));
    }

    [Fact]
    public void A_dead_cdn_leaves_everything_as_it_was()
    {
        using var rig = new Rig();
        var f = SeedFile(Names[0], "cached");
        FileTool.SaveFile(rig.Harness.CacheFile("decklore_version.json"), Manifest("1.0", (Names[0], f.Md5)));
        FileTool.SaveFile(rig.Harness.CacheFile(Names[0]), f.Body);
        // Closing the server before the start makes the connection itself fail, unlike the tests
        // where the server answers with an error.
        rig.Cdn.Dispose();
        using var log = new LogCapture();
        rig.RunInit();
        Assert.Equal(VersionRequest.VersionRequestStatus.Failed, rig.Versions.VersionRequest.Status);
        Assert.False(string.IsNullOrEmpty(rig.Versions.VersionRequest.Error));
        Assert.Contains(log.Texts, t => t.StartsWith("[Decklore] [Versions] 请求结失败 "));
        Assert.Equal(f.Body, File.ReadAllText(rig.Harness.CacheFile(Names[0])));
        Assert.Equal("cached", SeedFixtures.IdOf(SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true)));
        // Once per run.
        SeedSystem.Versions.RequestServerVersion();
        // The second call leaves the failed request in place, so a failure is not retried until
        // the system starts anew.
        Assert.Equal(VersionRequest.VersionRequestStatus.Failed, rig.Versions.VersionRequest.Status);
    }

    [Fact]
    public void Download_events_stay_off_without_their_constant()
    {
        using var rig = new Rig(events: false);
        var f = SeedFile(Names[0], "s");
        rig.Harness.Package["decklore_config"] = f.Body;
        rig.Serve("decklore_version.json", Manifest("1.1", (Names[0], f.Md5)));
        rig.Serve(Names[0], f.Body);
        rig.RunInit();
        // The constant controls the events and not the download, so the file must still arrive.
        Assert.True(File.Exists(rig.Harness.CacheFile(Names[0])));
        Assert.Empty(rig.DownEvents());
        SeedSystem.GetSolitaireNor1Seed(0, 0, 0, 1, 1, true);
        SeedSystem.PlaySeed("s");
        // Playing a seed sends g_seed even without the constant, so the switch covers g_seed_down
        // alone.
        Assert.Single(rig.Harness.Events, e => e.Name == "g_seed");
    }

    [Fact]
    public void Plain_requests_report_errors_as_errors()
    {
        using var rig = new Rig();
        // The Chinese characters would come out garbled if the response were decoded with the
        // wrong encoding.
        rig.Cdn.File("/plain", "hello 种子");
        rig.Harness.Init();
        var ok = new WebDataRequest();
        var missing = new WebDataRequest();
        // A request that has not been sent yet has no error, so HasError must be read together
        // with IsDone.
        Assert.False(ok.HasError());
        SeedSystem.StartRoutine(ok.SendRequest($"http://127.0.0.1:{rig.Cdn.Port}/plain", 5));
        SeedSystem.StartRoutine(missing.SendRequest($"http://127.0.0.1:{rig.Cdn.Port}/missing", 5));
        rig.Harness.WaitFor("both requests", () => ok.IsDone && missing.IsDone);
        Assert.Equal("hello 种子", ok.Text);
        Assert.Null(ok.GetError());
        Assert.False(ok.HasError());
        // The path is not served, and the HTTP error response must count as an error with a
        // message.
        Assert.True(missing.HasError());
        Assert.False(string.IsNullOrEmpty(missing.GetError()));
    }

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9. When one version runs out of parts the
    /// shorter is lower, so 1.0 is below 1.0.0.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.3", -1)]
    [InlineData("1.10", "1.9", 1)]
    [InlineData("1.0", "1.0.0", -1)]
    [InlineData("2.0.1.5", "2.0.1.5", 0)]
    public void Versions_compare_by_components(string a, string b, int sign)
    {
        var x = new VersionManifest { version = a };
        var y = new VersionManifest { version = b };
        // Only the sign of Compare has meaning, so it is reduced to -1, 0 or 1. The four operators
        // below must agree with it.
        Assert.Equal(sign, Math.Sign(VersionManifest.Compare(x, y)));
        Assert.Equal(sign < 0, x < y);
        Assert.Equal(sign <= 0, x <= y);
        Assert.Equal(sign > 0, x > y);
        Assert.Equal(sign >= 0, x >= y);
        // A version needs at least two parts, and a single number is an error rather than being
        // read as 7.0.
        Assert.Throws<FormatException>(() => VersionManifest.Compare(x, new VersionManifest { version = "7" }));
    }

    /// <summary>
    /// Reads the manifest back from disk, so the checks see what was saved and not the model in
    /// memory.
    /// </summary>
    private static VersionManifest SeedSerialize(string path) => VersionManifest.Parse(File.ReadAllText(path));
}
