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
}
