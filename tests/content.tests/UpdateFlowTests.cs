/*
 * Checks three functions of the Lua update code by calling them with plain arguments and comparing
 * the returned values or text: isNewer, figures with describe, and HouseAds.pick. No download
 * takes place, and each test has its own PureLua.
 */
namespace Content.Tests;

/// <summary>The update flow's pure parts: which version is newer, the progress figures and line, the ad picked for the slot.</summary>
public sealed class UpdateFlowTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The first two parts must be equal and the third must be greater as a number, so 1.80.10
    /// beats 1.80.9 although it sorts lower as text. A version with two parts, or with anything
    /// after the third number, is refused.
    /// </summary>
    [Theory]
    [InlineData("1.80.3", "1.80.2", true)]
    [InlineData("1.80.10", "1.80.9", true)]
    [InlineData("1.80.2", "1.80.2", false)]
    [InlineData("1.80.1", "1.80.2", false)]
    [InlineData("1.81.3", "1.80.2", false)]
    [InlineData("2.80.3", "1.80.2", false)]
    [InlineData("1.80", "1.80.2", false)]
    [InlineData("1.80.3; os.exit()", "1.80.2", false)]
    public void Only_a_later_hot_update_of_the_same_base_and_code_is_taken(string remote, string current, bool newer)
    {
        Assert.Equal(newer, _lua.Value($"""return require("game.services.HotUpdate").isNewer("{remote}", "{current}")"""));
    }

    [Fact]
    public void Progress_figures_give_percent_rate_and_time_left_and_read_as_one_line()
    {
        // The arguments are bytes done, total bytes, bytes already there at the start, and seconds
        // passed. The rate counts just the new bytes: (600000 - 400000) / 2 = 100000 B/s.
        var result = _lua.Value("""
            local H = require("game.services.HotUpdate")
            local function show(p) return string.format("%d%% %d B/s %s | %s", p.percent, p.rate, tostring(p.secondsLeft), H.describe(p)) end
            return table.concat({
                show(H.figures(262144, 1048576, 0, 2)),
                show(H.figures(1048576, 1048576, 0, 4)),
                show(H.figures(0, 1048576, 0, 0)),
                show(H.figures(600000, 1048576, 400000, 2)),
            }, "\n")
            """);
        // Time left is rounded up: 448576 bytes at 100000 B/s is 4.49 seconds, shown as 5. At zero
        // seconds the rate is 0, the time is nil and the line leaves it out. The raw string keeps
        // the source file's line endings, so they must be plain line feeds to match the Lua join.
        Assert.Equal(
            """
            25% 131072 B/s 6 | New content: 256 KB of 1.0 MB (25%), 128 KB/s, 6 s left
            100% 262144 B/s 0 | New content: 1.0 MB of 1.0 MB (100%), 256 KB/s, 0 s left
            0% 0 B/s nil | New content: 0 KB of 1.0 MB (0%), 0 KB/s
            57% 100000 B/s 5 | New content: 586 KB of 1.0 MB (57%), 98 KB/s, 5 s left
            """, result);
    }

    [Fact]
    public void The_ad_slot_takes_the_first_image_and_the_page_of_its_name()
    {
        var result = _lua.Run("""
            local A = require("game.services.HouseAds")
            local img, page = A.pick({ "b.html", "b.jpg", "c.jpg", "c.html" })
            local none = A.pick({ "only.html" })
            local lone, nopage = A.pick({ "solo.jpg" })
            return img, page, none, lone, nopage
            """);
        // The page must share the image's base name, so b.jpg brings b.html and solo.jpg brings
        // none. A page without an image fills no slot.
        Assert.Equal(["b.jpg", "b.html", null, "solo.jpg", null], result);
    }
}
