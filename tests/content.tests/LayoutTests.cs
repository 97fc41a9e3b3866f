/*
 * Feeds window shapes to game.view.Layout in a Lua state and checks the geometry that comes back.
 * Check does the work inside one Lua chunk: it computes a layout, tests piles and a 19-card column
 * against the table's bounds, and gathers the findings into a list, so one failing case reports
 * its problems together. The second test compares a wide and a tall window directly. xUnit builds
 * a new instance for each case, so a layout cannot leak from one case to the next through the Lua
 * state.
 */
namespace Content.Tests;

/// <summary>The table's layout in card units, for windows of every shape.</summary>
public sealed class LayoutTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    // Lays a window out and answers the problems found, or "ok".
    string Check(int width, int height, bool leftHanded, double scale) => (string)_lua.Value($$"""
        local Layout = require("game.view.Layout")
        local L = Layout.compute{ width = {{width}}, height = {{height}}, top = 30, bottom = 60, leftHanded = {{(leftHanded ? "true" : "false")}}, scale = {{scale.ToString(System.Globalization.CultureInfo.InvariantCulture)}} }
        local ids = { "stock", "waste", "f1", "f2", "f3", "f4", "t1", "t2", "t3", "t4", "t5", "t6", "t7" }
        local problems = {}
        local function inside(what, x, y)
            if x < 0 or y < 30 or x + L.cw > L.width or y + L.ch > L.height - 60 + 1 then
                problems[#problems + 1] = what .. " outside at " .. x .. "," .. y
            end
        end
        for i, a in ipairs(ids) do
            local p = L:pile(a)
            inside(a, p.x, p.y)
            for j = i + 1, #ids do
                local q = L:pile(ids[j])
                if L:overlap(p.x, p.y, q.x, q.y) > 0 then problems[#problems + 1] = a .. " overlaps " .. ids[j] end
            end
        end
        -- the longest column a game can hold: 6 face down and a king to an ace face up
        for i = 1, 19 do
            local x, y = L:cardPosition("t7", i, 19, 6)
            inside("card " .. i .. " of a long column", x, y)
            if i > 1 then
                local _, py = L:cardPosition("t7", i - 1, 19, 6)
                if y <= py then problems[#problems + 1] = "card " .. i .. " does not step down" end
            end
        end
        local sx = L:pile("stock").x
        local tx = L:pile("t7").x
        if {{(leftHanded ? "true" : "false")}} == (sx < tx) then problems[#problems + 1] = "the stock is on the wrong side" end
        return #problems == 0 and "ok" or table.concat(problems, "; ")
        """)!;

    /// <summary>
    /// The sizes cover tall, wide and square windows, and the scales run from 0.85 to 1.15. The
    /// left-handed rows also reverse the side test in Check: there the stock must not lie left of
    /// t7, while in the others it must.
    /// </summary>
    [Theory]
    [InlineData(640, 1136, false, 1.0)]
    [InlineData(640, 1136, true, 1.15)]
    [InlineData(1280, 720, false, 1.0)]
    [InlineData(1280, 720, true, 0.85)]
    [InlineData(1920, 1080, false, 1.15)]
    [InlineData(800, 600, false, 1.15)]
    [InlineData(360, 640, false, 1.0)]
    [InlineData(1000, 1000, false, 1.0)]
    public void Every_pile_and_the_longest_column_stay_inside_the_table_and_apart(int width, int height, bool leftHanded, double scale)
    {
        // Anything but "ok" is the list of problems joined with "; ", so the assertion's message
        // names the piles or cards at fault.
        Assert.Equal("ok", Check(width, height, leftHanded, scale));
    }

    [Fact]
    public void A_wide_window_lays_the_stock_and_the_foundations_beside_the_columns()
    {
        // Handedness and scale are left out here, so compute must also accept a table without
        // them. y grows downwards: equal y means the same row, and a smaller y for f1 puts the
        // foundations above the columns.
        Assert.Equal("true true", (string)_lua.Value("""
            local Layout = require("game.view.Layout")
            local wide = Layout.compute{ width = 1280, height = 720, top = 30, bottom = 60 }
            local tall = Layout.compute{ width = 640, height = 1136, top = 30, bottom = 60 }
            return tostring(wide:pile("f1").y == wide:pile("t1").y and wide:pile("f1").x > wide:pile("t7").x)
                .. " " .. tostring(tall:pile("f1").y < tall:pile("t1").y)
            """)!);
    }
}
