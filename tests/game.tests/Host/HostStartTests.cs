using System.Numerics;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using Zor;

namespace Klondike.Game.Tests.Host;

/// <summary>Boots the real host on the real packed content, headless, and plays the first screen.</summary>
public sealed class HostStartTests : IDisposable
{
    private readonly HostDriver host = new();

    public void Dispose() => host.Dispose();

    private object? Lua(string chunk) => host.Lua(chunk);

    /// <summary>Starts the host and waits until the first deal has landed on the table.</summary>
    private void StartOnTheTable()
    {
        host.Load();
        host.StepUntil("the content is started", host.ContentStarted);
        host.StepUntil("the table is dealt", () => Lua("return Application.screens.items[1].game ~= nil") is true);
        host.StepUntil("the deal has landed", () => Lua("return Application.screens.items[1].view:isBusy()") is false);
    }

    [Fact]
    public void The_packed_content_starts_on_a_dealt_table_that_answers_a_click()
    {
        host.Load();
        host.StepUntil("the content is started", host.ContentStarted);

        var main = GameObject.Find(Main.ObjectName)!.GetComponent<Main>()!;
        Assert.NotNull(main.application);
        Assert.Empty(host.Errors);
        Assert.NotNull(GameObject.Find("ContentRoot/TableCanvas/Table/Card51"));
        Assert.NotEmpty(host.Backend.LastFrame);
        // A new player's first game is the first beginner deal of the seed tables.
        Assert.Equal("D1-a1", Lua("return Application.screens.items[1].deal.code"));
        Assert.StartsWith("D1-a1", FrameDriver.TextAt("ContentRoot/TableCanvas/TopBar/Code"));

        host.StepUntil("the deal has landed", () => Lua("return Application.screens.items[1].view:isBusy()") is false);
        var stockBefore = Convert.ToInt64(Lua("return #Application.screens.items[1].game.t.stock"));
        host.Click(StockCentre());
        Assert.Equal(stockBefore - 1, Convert.ToInt64(Lua("return #Application.screens.items[1].game.t.stock")));
        host.StepUntil("the moves counter shows the draw", () =>
            FrameDriver.TextAt("ContentRoot/TableCanvas/TopBar/Moves") == "Moves " + Lua("return Application.screens.items[1].game.moves"));
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Packed_content_with_a_damaged_script_bundle_ends_a_headless_run_with_the_start_up_exit_code()
    {
        var packaged = StorageRoots.StreamingAssetsPath;
        var copy = Path.Combine(host.DataDir, "StreamingAssets");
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
            HostDriver.ResetWorld();
            var exit = GameRun.Execute(["--headless", "--frames", "5", "--data-dir", Path.Combine(host.DataDir, "data")], HostScene.Load, new StringWriter(), errors,
                () => StartupFailure.Current?.ToString());

            Assert.Equal(GameRun.ExitStartupFailed, exit);
            Assert.Contains("luacore_ab", errors.ToString());
            Assert.Contains(host.Log.Lines, l => l.Kind == LogKind.Error && l.Text.StartsWith("[Main] The game cannot reach its first screen", StringComparison.Ordinal));
        }
        finally
        {
            StorageRoots.Configure(streamingAssetsPath: packaged);
        }
    }

    [Fact]
    public void A_soft_restart_from_Lua_brings_the_game_in_play_back_on_a_new_state()
    {
        StartOnTheTable();
        host.Click(StockCentre());
        var position = Lua("return Application.screens.items[1].game.t:key()");
        var oldState = LuaManager.Instance!.LuaState;

        oldState!.DoString("Zor.LuaManager.willRestart = true", "chunk");
        host.StepUntil("a new Lua state runs the content", () => !ReferenceEquals(oldState, LuaManager.Instance!.LuaState) && host.ContentStarted());

        Assert.True(oldState.IsDisposed);
        Assert.Contains(host.Log.Lines, l => l.Text == "RestartGame");
        // The restarted content resumes the saved game; the old scene objects are gone.
        Assert.Equal(position, Lua("return Application.screens.items[1].game.t:key()"));
        Assert.Single(GameObject.FindObjectsOfType<Canvas>(), c => c.GameObject.Name == "TableCanvas" && !c.IsDestroyed);

        // What the old state had open is handed over or let go a few frames on; nothing the new
        // table draws with (card faces, atlas sheets, the font) may be among what is let go.
        host.Step(10);
        const string broken = """
            local alive = Engine.Core.EngineObject.IsAlive
            local view = Application.screens.items[1].view
            local bad = {}
            for c = 0, 51 do
                local s = view.cards[c].image.Sprite
                if not (s and alive(s) and alive(s.Texture)) then bad[#bad + 1] = "card " .. c end
            end
            local font = require("game.services.Assets").font()
            if not alive(font) then bad[#bad + 1] = "font" end
            return table.concat(bad, ", ")
            """;
        Assert.Equal("", Lua(broken));
    }

    [Fact]
    public void A_version_question_still_in_flight_at_a_soft_restart_is_not_answered_to_the_state_that_is_gone()
    {
        StartOnTheTable();
        // A server that takes the connection and never answers: the question waits.
        var server = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        server.Start();
        var port = ((System.Net.IPEndPoint)server.LocalEndpoint).Port;
        var oldState = LuaManager.Instance!.LuaState!;
        oldState.DoString($"Zor.DownLoadManager.Instance:FetchVersionInfo('http://127.0.0.1:{port}', function() answered = true end)", "chunk");
        host.Step(3);

        oldState.DoString("Zor.LuaManager.willRestart = true", "chunk");
        host.StepUntil("a new Lua state runs the content", () => !ReferenceEquals(oldState, LuaManager.Instance!.LuaState) && host.ContentStarted());
        server.Stop();
        host.StepUntil("the question has its answer", () => host.Log.Lines.Any(l => l.Text.Contains("answer came after a restart")));

        Assert.Empty(host.Errors);
        Assert.Null(Lua("return answered"));
    }

    private Vector2 StockCentre()
    {
        var text = (string)Lua("local s = Application.screens.items[1] local p = s.layout:pile('stock') return p.x + s.layout.cw / 2 .. ',' .. p.y + s.layout.ch / 2")!;
        var xy = text.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector2(xy[0], Screen.Height - xy[1]);
    }
}
