/*
 * Exercises one download item from URL to file, over a local HTTP server and over file URLs. A
 * test builds an item, and Run plays its Download routine on a component while stepping the engine
 * until it is done, then returns what the callback received. The common rule is that DownLoadAsset
 * calls back exactly once whether the fetch succeeds, fails or is refused, because its caller
 * waits for that call. The bare base item is the exception and ends without one.
 */
using System.Collections;
using Engine.Core;
using Zor.Tests.HostRuntime;

namespace Zor.Tests.HotUpdate;

public sealed class DownLoadAssetTests : HostTestBase
{
    private readonly LocalHttpServer server = new();
    private readonly string source;
    private readonly string target;
    private readonly Behaviour runner;

    public DownLoadAssetTests()
    {
        // Source and target are sibling folders under Persistent, so a name that climbs out of
        // target by one level would land in Persistent itself, where a test can look for it.
        source = Path.Combine(Persistent, "source");
        target = Path.Combine(Persistent, "target");
        Directory.CreateDirectory(source);
        Directory.CreateDirectory(target);
        // The download is a routine and needs a component to run on; the empty Runner serves for
        // that.
        runner = new GameObject("runner").AddComponent<Runner>();
    }

    private string FileUrl => "file://" + source;

    /// <summary>Runs the item's download to its end; returns the items its callback got.</summary>
    private List<DownLoadItem> Run(DownLoadItem item)
    {
        // Collects the calls instead of setting a flag, so a callback that ran twice would show up
        // as a second entry.
        var calls = new List<DownLoadItem>();
        var routine = runner.StartRoutine(item.Download(calls.Add));
        StepUntil(() => routine.IsDone);
        return calls;
    }

    /// <summary>
    /// The growth is proportional and the result is cut down to whole seconds. For 1269.76 it is 30
    /// + 1.24 * 5 = 36.2, giving 36; for 204.7 it is just under 31, giving 30.
    /// </summary>
    [Theory]
    [InlineData(0f, 30)]
    [InlineData(1024f, 35)]
    [InlineData(10240f, 80)]
    [InlineData(1269.76f, 36)]
    [InlineData(204.7f, 30)]
    public void The_time_out_grows_by_five_seconds_per_1024_size_units_from_30(float size, int seconds)
    {
        Assert.Equal(seconds, DownLoadAsset.TimeoutSeconds(size));
    }

    [Fact]
    public void A_fetch_writes_the_body_over_an_older_file_and_calls_back_with_the_item()
    {
        File.WriteAllText(Path.Combine(source, "a.bundle"), "new content");
        // The old text is longer than the new one, so a write that failed to truncate the file
        // would leave its tail behind.
        File.WriteAllText(Path.Combine(target, "a.bundle"), "older and longer content");
        var item = new DownLoadAsset(FileUrl, "a.bundle", target, 10f);

        var calls = Run(item);

        Assert.Same(item, Assert.Single(calls));
        Assert.Equal("new content", File.ReadAllText(Path.Combine(target, "a.bundle")));
        Assert.Equal((FileUrl + "/a.bundle", target + "/a.bundle", false), (item.Url, item.SaveFilePath, item.StartDownLoad));
        // Once the item has finished, its progress and length counters are back at zero.
        Assert.Equal((0f, 0L, 0L, 0L), (item.GetProcess(), item.GetCurLength(), item.FileLength, item.CurLength));
        Assert.Contains(Logs, l => l.Text == "[DownLoadAsset] 开始下载文件:" + FileUrl + "/a.bundle");
    }

    [Fact]
    public void A_name_with_folders_gets_its_folders()
    {
        Directory.CreateDirectory(Path.Combine(source, "sub", "dir"));
        File.WriteAllText(Path.Combine(source, "sub", "dir", "b.txt"), "nested");

        Run(new DownLoadAsset(FileUrl, "sub/dir/b.txt", target, 0f));

        Assert.Equal("nested", File.ReadAllText(Path.Combine(target, "sub", "dir", "b.txt")));
    }

    [Fact]
    public void A_404_is_a_warning_and_a_callback_and_leaves_the_older_file()
    {
        File.WriteAllText(Path.Combine(target, "gone.bin"), "kept");

        // The server has no route for this name, so it answers 404; that error body must not
        // replace the older file.
        var calls = Run(new DownLoadAsset(server.BaseUrl, "gone.bin", target, 0f));

        Assert.Single(calls);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(target, "gone.bin")));
        var warning = Assert.Single(Logs, l => l.Kind == LogKind.Warning);
        Assert.StartsWith("[DownLoadAsset] Download Error", warning.Text, StringComparison.Ordinal);
        Assert.EndsWith("   AssetName: gone.bin", warning.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_connection_error_is_a_warning_and_a_callback_and_writes_nothing()
    {
        var calls = Run(new DownLoadAsset(FileUrl, "missing.bin", target, 0f));

        Assert.Single(calls);
        Assert.False(File.Exists(Path.Combine(target, "missing.bin")));
        Assert.Single(Logs, l => l.Kind == LogKind.Warning && l.Text.EndsWith("AssetName: missing.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_successful_answer_creates_an_empty_file()
    {
        server.Route("/empty.bin", 200, []);
        // An empty body with status 200 is a result like any other: the old content has to go, and
        // no warning may be logged.
        File.WriteAllText(Path.Combine(target, "empty.bin"), "old");

        var calls = Run(new DownLoadAsset(server.BaseUrl, "empty.bin", target, 0f));

        Assert.Single(calls);
        Assert.Equal(0, new FileInfo(Path.Combine(target, "empty.bin")).Length);
        Assert.DoesNotContain(Logs, l => l.Kind >= LogKind.Warning);
    }

    /// <summary>
    /// The second name first enters a folder and then climbs two levels, so it also ends one level
    /// above the target.
    /// </summary>
    [Theory]
    [InlineData("../escaped.bin")]
    [InlineData("sub/../../escaped.bin")]
    public void A_name_that_leaves_the_folder_is_refused_and_the_callback_still_runs(string name)
    {
        // Relative to /x/y both names resolve to this route, which does answer. The refusal
        // therefore has to come from the check of the name and not from a failed fetch.
        server.Route("/x/escaped.bin", 200, "evil"u8.ToArray());
        var url = server.BaseUrl + "/x/y";

        var calls = Run(new DownLoadAsset(url, name, target, 0f));

        Assert.Single(calls);
        Assert.False(File.Exists(Path.Combine(Persistent, "escaped.bin")));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains(name, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_that_cannot_be_written_still_calls_back()
    {
        File.WriteAllText(Path.Combine(source, "c.bin"), "content");
        // A folder where the file should go: the write fails.
        Directory.CreateDirectory(Path.Combine(target, "c.bin"));

        var calls = Run(new DownLoadAsset(FileUrl, "c.bin", target, 0f));

        Assert.Single(calls);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("c.bin", StringComparison.Ordinal));
    }

    /// <summary>
    /// An announced length can be compared with the cap up front; without one, the excess shows
    /// only as the body arrives.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_longer_than_the_cap_is_refused_and_leaves_no_file(bool announced)
    {
        server.Route("/big.bin", 200, new byte[5000], announceLength: announced);
        File.WriteAllText(Path.Combine(source, "big.bin"), new string('x', 5000));
        // The body of 5000 bytes exceeds the cap of 4097, and the same limit is tried over HTTP
        // and over a file URL.
        var http = new DownLoadAsset(server.BaseUrl, "big.bin", target, 4096f) { MaxBytes = 4097 };
        var file = new DownLoadAsset(FileUrl, "big.bin", target, 4096f) { MaxBytes = 4097 };

        Run(http);
        Assert.False(File.Exists(Path.Combine(target, "big.bin")));
        Assert.Contains("longer than the 4097 bytes allowed", http.LastError);
        Run(file);
        Assert.False(File.Exists(Path.Combine(target, "big.bin")));
        // Searches subfolders too, so a partial or temporary file left anywhere under the target
        // would be found.
        Assert.Empty(Directory.GetFiles(target, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_base_item_yields_once_and_ends_without_calling_back()
    {
        var item = new BareItem();
        var calls = 0;
        var routine = runner.StartRoutine(item.Download(_ => calls++));

        Step(3);

        Assert.True(routine.IsDone);
        Assert.Equal(0, calls);
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Overrides nothing of Download, so the test above runs the base class version of it.
    /// </summary>
    private sealed class BareItem() : DownLoadItem("http://127.0.0.1", "f", "/tmp")
    {
        public override float GetProcess() => 0f;

        public override long GetCurLength() => 0;

        public override void Destroy()
        {
        }
    }
}
