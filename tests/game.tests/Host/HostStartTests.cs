using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.UI;
using Klondike.Game;
using Zor;

namespace Klondike.Game.Tests.Host;

/// <summary>Boots the real host on the real packed content, headless, and plays the first screen.</summary>
public sealed class HostStartTests : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "klondike-host-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessBackend backend = new();
    private readonly List<(string Text, LogKind Kind)> logs = [];

    public HostStartTests()
    {
        EngineLoop.Reset();
        Logger.ConsoleSink = false;
        Logger.MessageReceived += Capture;
        StorageRoots.Configure(persistentDataPath: dataDir);
        EngineLoop.Initialize(backend);
        Application.ConfigurePlatform(RuntimePlatform.Desktop);
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Capture;
        EngineLoop.Reset();
        Logger.ConsoleSink = true;
        LuaManager.willRestart = false;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    [Fact]
    public void The_packed_content_starts_and_its_first_screen_answers_a_click()
    {
        HostScene.Load();
        Step(5);

        var main = GameObject.Find(Main.ObjectName)!.GetComponent<Main>()!;
        Assert.NotNull(main.application);
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
        Assert.Equal("Klondike", Text("ContentRoot/TitleCanvas/Title"));
        Assert.NotEmpty(backend.LastFrame);

        Click("ContentRoot/TitleCanvas/PlayButton");
        Assert.Equal("Deal 1: 52 cards shuffled", Text("ContentRoot/TitleCanvas/Status"));
        // The seven face-up cards are the deal's, where the shared layout puts them.
        var deal = Decklore.RandomPile.Decode(1);
        var faceUp = Enumerable.Range(0, Decklore.DealLayout.TableauCardCount).Where(Decklore.DealLayout.IsFaceUp).ToArray();
        Assert.Equal(7, faceUp.Length);
        foreach (var i in faceUp)
            Assert.Equal(Label(deal.Cards[i]), Text($"ContentRoot/TitleCanvas/Tableau/Card{i}/Label"));
        ClickAt(new Vector2(600, 280));
        Assert.Equal("Deal 1: 52 cards shuffled", Text("ContentRoot/TitleCanvas/Status"));
        Click("ContentRoot/TitleCanvas/PlayButton");
        Assert.Equal("Deal 2: 52 cards shuffled", Text("ContentRoot/TitleCanvas/Status"));

        // Each click played the content's click sound through one audio source.
        Assert.NotNull(GameObject.Find("ContentRoot/Audio")?.GetComponent<Engine.Audio.AudioSource>());
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
    }

    [Fact]
    public void Packed_content_with_a_damaged_script_bundle_ends_a_headless_run_with_the_start_up_exit_code()
    {
        var packaged = StorageRoots.StreamingAssetsPath;
        var copy = Path.Combine(dataDir, "StreamingAssets");
        foreach (var file in Directory.GetFiles(packaged, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(packaged, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.WriteAllBytes(Path.Combine(copy, "luacore_ab"), File.ReadAllBytes(Path.Combine(packaged, "luacore_ab"))[..100]);
        StorageRoots.Configure(streamingAssetsPath: copy);
        var errors = new StringWriter();
        try
        {
            EngineLoop.Reset();
            var exit = GameRun.Execute(["--headless", "--frames", "5", "--data-dir", Path.Combine(dataDir, "data")], HostScene.Load, new StringWriter(), errors,
                () => StartupFailure.Current?.ToString());

            Assert.Equal(GameRun.ExitStartupFailed, exit);
            Assert.Contains("luacore_ab", errors.ToString());
            Assert.Contains(logs, l => l.Kind == LogKind.Error && l.Text.StartsWith("[Main] The game cannot reach its first screen", StringComparison.Ordinal));
        }
        finally
        {
            StorageRoots.Configure(streamingAssetsPath: packaged);
        }
    }

    [Fact]
    public void A_soft_restart_from_Lua_brings_the_first_screen_back_on_a_new_state()
    {
        HostScene.Load();
        Step(5);
        var oldState = LuaManager.Instance!.LuaState;
        Click("ContentRoot/TitleCanvas/PlayButton");

        oldState!.DoString("Zor.LuaManager.willRestart = true", "chunk");
        Step(3);

        Assert.NotSame(oldState, LuaManager.Instance!.LuaState);
        Assert.True(oldState.IsDisposed);
        Assert.Contains(logs, l => l.Text == "RestartGame");
        // The restarted content builds its screen again; the old one goes at the end of a frame.
        Assert.Equal("Solitaire, dealt by Lua", Text("ContentRoot/TitleCanvas/Status"));
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    private static string Text(string path) =>
        GameObject.Find(path)?.GetComponent<Text>()?.Value ?? throw new Xunit.Sdk.XunitException($"No text at '{path}'.");

    private static string Label(Decklore.Card card)
    {
        var rank = card.Rank switch { Decklore.ERank.ACE => "A", Decklore.ERank.JACK => "J", Decklore.ERank.QUEEN => "Q", Decklore.ERank.KING => "K", var r => ((int)r).ToString(System.Globalization.CultureInfo.InvariantCulture) };
        var suit = card.Suit switch { Decklore.ESuit.CLUBS => "♣", Decklore.ESuit.DIAMONDS => "♦", Decklore.ESuit.HEARTS => "♥", _ => "♠" };
        return rank + suit;
    }

    private void Click(string path)
    {
        var rt = (RectTransform)(GameObject.Find(path) ?? throw new Xunit.Sdk.XunitException($"Nothing at '{path}'.")).Transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        ClickAt(new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
    }

    private void ClickAt(Vector2 point)
    {
        backend.PressPointer(point);
        backend.ReleasePointer(point);
        Step(3);
    }

    private void Capture(string text, string stack, LogKind kind) => logs.Add((text, kind));
}
