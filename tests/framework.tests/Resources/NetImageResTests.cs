using Engine.Graphics;

namespace Zor.Tests.Resources;

[Collection(ProcessWideState.Name)]
public sealed class NetImageResTests : ResourceTestBase
{
    [Fact]
    public void An_image_is_fetched_once_and_then_read_from_the_cache()
    {
        var source = Path.Combine(Persistent, "remote.png");
        Directory.CreateDirectory(Persistent);
        File.WriteAllBytes(source, SampleContent.TinyPng());
        var name = "netimage:file://" + source;
        var manager = ResManager.Instance!;
        manager.Init();

        var first = new ResLoader();
        first.AddToLoad(name, null, null);
        var done = false;
        first.LoadAsync(() => done = true);
        StepUntil(() => done);

        var res = manager.GetRes<NetImageRes>(name)!;
        Assert.Equal(2, ((Texture2D)res.Asset!).Width);
        var cached = Path.Combine(NetImageRes.SavePath, res.Md5Name);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(cached));
        Assert.Contains(Logs, l => l.Text == "[NetImageRes:DoLoadAsync] success url: file://" + source);

        first.Dispose();
        Step(2);
        Assert.True(res.Asset == null);
        File.Delete(source);

        using var second = new ResLoader();
        second.AddToLoad(name, null, null);
        done = false;
        second.LoadAsync(() => done = true);
        StepUntil(() => done);

        Assert.NotNull(manager.GetAsset<Texture2D>(name));
        Assert.Contains(Logs, l => l.Text == "[NetImageRes:DoLoadAsync] success url: file://" + cached);
    }

    [Fact]
    public void Only_the_exact_prefix_is_removed_from_the_url()
    {
        var lower = (NetImageRes)ResFactory.Create("netimage:http://x/a.png")!;
        var mixed = (NetImageRes)ResFactory.Create("NetImage:http://x/a.png")!;

        Assert.Equal("http://x/a.png", lower.Url);
        Assert.Equal("NetImage:http://x/a.png", mixed.Url);
        Assert.Equal(MD5.GetStringMd5("http://x/a.png"), lower.Md5Name);
        Assert.Contains(Logs, l => l.Text == "[NetImageRes:NetImageRes] mAssetName：netimage:http://x/a.png");
    }

    [Fact]
    public void A_failed_fetch_fails_the_resource_and_finishes_the_loader()
    {
        var manager = ResManager.Instance!;
        manager.Init();
        using var loader = new ResLoader();
        var name = "netimage:file://" + Path.Combine(Persistent, "missing.png");
        loader.AddToLoad(name, null, null);
        var calls = 0;

        loader.LoadAsync(() => calls++);
        StepUntil(() => calls > 0);

        Assert.Equal(ResState.Waiting, manager.GetRes<IRes>(name)!.State);
        Assert.Contains(Logs, l => l.Text.StartsWith("[NetImageRes:DoLoadAsync] failed url: "));
    }

    [Fact]
    public void An_image_cache_that_cannot_be_written_still_shows_every_image()
    {
        var source = Path.Combine(Persistent, "remote.png");
        Directory.CreateDirectory(Persistent);
        File.WriteAllBytes(source, SampleContent.TinyPng());
        // The cache folder's path is taken by a file: every save fails.
        Directory.CreateDirectory(Path.Combine(Persistent, "Cache"));
        File.WriteAllText(NetImageRes.SavePath, "not a folder");
        var manager = ResManager.Instance!;
        manager.Init();

        for (var i = 0; i < 10; i++)
        {
            using var loader = new ResLoader();
            var name = "netimage:file://" + source + "?" + i;
            File.Copy(source, source + "?" + i, overwrite: true);
            loader.AddToLoad(name, null, null);
            var calls = 0;
            loader.LoadAsync(() => calls++);
            StepUntil(() => calls > 0);
            Assert.Equal(1, calls);
            Assert.NotNull(manager.GetAsset<Texture2D>(name));
        }
        Assert.Equal(0, manager.RunningTaskCount);
        Assert.Contains(Logs, l => l.Kind == Engine.Core.LogKind.Warning && l.Text.Contains("not cached", StringComparison.Ordinal));
    }

    private sealed class ThrowingRes : Res
    {
        public ThrowingRes(string name) => mFullName = name;

        public override void LoadAsync() => QueueAsyncLoad();

        public override System.Collections.IEnumerator DoLoadAsync(Action finishCallback)
        {
            yield return null;
            throw new IOException("disk full");
        }
    }

    [Fact]
    public void A_load_routine_that_throws_ends_as_failed_and_frees_its_slot()
    {
        var manager = ResManager.Instance!;
        manager.Init();
        var heard = new List<bool>();
        for (var i = 0; i < 12; i++)
        {
            var res = new ThrowingRes("boom" + i);
            res.Retain(this);
            res.RegisteResListener((ok, _) => heard.Add(ok));
            res.LoadAsync();
        }

        StepUntil(() => heard.Count == 12);

        Assert.All(heard, Assert.False);
        Assert.Equal((0, 0), (manager.RunningTaskCount, manager.WaitingTaskCount));
        var source = Path.Combine(Persistent, "after.png");
        Directory.CreateDirectory(Persistent);
        File.WriteAllBytes(source, SampleContent.TinyPng());
        using var loader = new ResLoader();
        loader.AddToLoad("netimage:file://" + source, null, null);
        var done = false;
        loader.LoadAsync(() => done = true);
        StepUntil(() => done);
        Assert.NotNull(manager.GetAsset<Texture2D>("netimage:file://" + source));
    }
}
