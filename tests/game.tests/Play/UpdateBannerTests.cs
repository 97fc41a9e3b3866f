/*
 * Feeds progress and ready events to the download banner by hand and reads its line and bar width
 * back through Lua. One test builds the banner itself; the other goes through the listener, which
 * creates the banner only when progress arrives. The objects are kept in Lua globals so that later
 * calls in the same test can reach them.
 */
namespace Klondike.Game.Tests.Play;

/// <summary>The download banner on the real content: its bar is the framework's ProgressBar.</summary>
public sealed class UpdateBannerTests
{
    [Fact]
    public void The_banner_shows_the_figures_and_its_bar_grows_with_the_share_downloaded()
    {
        using var d = new TableDriver();
        d.Lua("local B = require('game.view.UpdateBanner') local Ui = require('core.Ui') TEST_BANNER = B.new(Ui.canvas('BannerCanvas'), require('game.services.Assets').font())");
        d.Lua("TEST_BANNER:onUpdateProgress({ bytes = 1048576, total = 4194304, percent = 25, rate = 524288, secondsLeft = 6 })");
        d.Step(3);
        // A megabyte counts as 1,048,576 bytes and a kilobyte as 1,024, so a rate of 524,288 reads
        // as 512 KB/s.
        Assert.Equal("New content: 1.0 MB of 4.0 MB (25%), 512 KB/s, 6 s left", d.LuaText("return TEST_BANNER.line.Value"));
        // The full bar is 600 wide, so 25 percent gives 150. Adding 0.5 before floor rounds to the
        // nearest whole number.
        Assert.Equal(150, d.LuaNumber("return math.floor(TEST_BANNER.bar.Transform.SizeDelta.X + 0.5)"));
        d.Lua("TEST_BANNER:onUpdateReady('1.80.2')");
        d.Step(3);
        Assert.Equal(600, d.LuaNumber("return math.floor(TEST_BANNER.bar.Transform.SizeDelta.X + 0.5)"));
        Assert.Equal("New content 1.80.2 is ready", d.LuaText("return TEST_BANNER.line.Value"));
    }

    [Fact]
    public void The_check_makes_no_banner_until_there_is_progress_to_show()
    {
        using var d = new TableDriver();
        d.Lua("TEST_LISTENER = require('game.view.UpdateBanner').listener() TEST_LISTENER:tick(0.1)");
        d.Step(2);
        // Lua's nil is turned into the text "nil", so the absence of the canvas can be compared as
        // a string.
        Assert.Equal("nil", d.LuaText("return tostring(Engine.Core.GameObject.Find('UpdateCanvas'))"));

        d.Lua("TEST_LISTENER:onUpdateProgress({ bytes = 524288, total = 1048576, percent = 50, rate = 262144, secondsLeft = 2 })");
        d.Step(3);
        Assert.NotEqual("nil", d.LuaText("return tostring(Engine.Core.GameObject.Find('UpdateCanvas'))"));
        // 524,288 bytes are less than a megabyte and show as 512 KB, while the total of 1,048,576
        // shows as 1.0 MB.
        Assert.Equal("New content: 512 KB of 1.0 MB (50%), 256 KB/s, 2 s left", d.LuaText("return TEST_LISTENER.shown.line.Value"));
        d.Lua("TEST_LISTENER:onUpdateReady('1.80.3')");
        d.Step(2);
        Assert.Equal("New content 1.80.3 is ready", d.LuaText("return TEST_LISTENER.shown.line.Value"));
    }
}
