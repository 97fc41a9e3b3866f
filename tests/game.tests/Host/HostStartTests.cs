using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Storage;
using Engine.Testing;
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
        TestWorld.Reset();
        Logger.ConsoleSink = false;
        Logger.MessageReceived += Capture;
        StorageRoots.Configure(persistentDataPath: dataDir);
        EngineLoop.Initialize(backend);
        Application.ConfigurePlatform(RuntimePlatform.Desktop);
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Capture;
        TestWorld.Reset();
        Logger.ConsoleSink = true;
        LuaManager.willRestart = false;
        if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true);
    }

    [Fact]
    public void The_packed_content_starts_on_a_dealt_table_that_answers_a_click()
    {
        HostScene.Load();
        Step(5);

        var main = GameObject.Find(Main.ObjectName)!.GetComponent<Main>()!;
        Assert.NotNull(main.application);
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
        Assert.NotNull(GameObject.Find("ContentRoot/TableCanvas/Table/Card51"));
        Assert.NotEmpty(backend.LastFrame);
        // A new player's first game is the first beginner deal of the seed tables.
        Assert.Equal("D1-a1", Lua("return Application.screens.items[1].deal.code"));
        Assert.StartsWith("D1-a1", Text("ContentRoot/TableCanvas/TopBar/Code"));

        Step(90);
        var stockBefore = Lua("return #Application.screens.items[1].game.t.stock");
        ClickAt(StockCentre());
        Assert.Equal(Convert.ToInt64(stockBefore) - 1, Convert.ToInt64(Lua("return #Application.screens.items[1].game.t.stock")));
        Step(15);
        Assert.Equal("Moves " + Lua("return Application.screens.items[1].game.moves"), Text("ContentRoot/TableCanvas/TopBar/Moves"));
        Assert.DoesNotContain(logs, l => l.Kind >= LogKind.Error);
    }

    [Fact]
    public void A_soft_restart_from_Lua_brings_the_game_in_play_back_on_a_new_state()
    {
        HostScene.Load();
        Step(90);
        ClickAt(StockCentre());
        var position = Lua("return Application.screens.items[1].game.t:key()");
        var oldState = LuaManager.Instance!.LuaState;

        oldState!.DoString("Zor.LuaManager.willRestart = true", "chunk");
        Step(3);

        Assert.NotSame(oldState, LuaManager.Instance!.LuaState);
        Assert.True(oldState.IsDisposed);
        Assert.Contains(logs, l => l.Text == "RestartGame");
        // The restarted content resumes the saved game; the old scene objects are gone.
        Assert.Equal(position, Lua("return Application.screens.items[1].game.t:key()"));
        Assert.Single(GameObject.FindObjectsOfType<Engine.UI.Canvas>(), c => c.GameObject.Name == "TableCanvas" && !c.IsDestroyed);
    }

    private static object? Lua(string chunk) => LuaManager.Instance!.LuaState!.DoString(chunk, "chunk").FirstOrDefault();

    private static Vector2 StockCentre()
    {
        var text = (string)Lua("local s = Application.screens.items[1] local p = s.layout:pile('stock') return p.x + s.layout.cw / 2 .. ',' .. p.y + s.layout.ch / 2")!;
        var xy = text.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector2(xy[0], Screen.Height - xy[1]);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++) EngineLoop.Step(1f / 60f);
    }

    private static string Text(string path) =>
        GameObject.Find(path)?.GetComponent<Text>()?.Value ?? throw new Xunit.Sdk.XunitException($"No text at '{path}'.");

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
