/*
 * Compares the height a text needs with the height its box has, in a tall and a wide window. Help
 * pages are measured by a Lua script that shows each page and collects the rows that are too
 * small. Table messages are measured by showing one and reading its toast, once with a short text
 * and once with a long one.
 */
namespace Klondike.Game.Tests.Play;

/// <summary>Text on the real content shows whole, in both window shapes: help paragraphs and table messages.</summary>
public sealed class TextFitTests
{
    // For each help page: rows whose text needs more height than the row has (clipped paragraphs).
    private const string ClippedHelpRows = @"
local help = Application.screens:top()
local clipped = {}
for k, page in ipairs(help.PAGES) do
    help:showPage(k)
    for i, row in ipairs(help.list.rows) do
        local text = row:GetChild(0):GetComponent(typeof(Engine.UI.Text))
        if text.PreferredHeight > row.SizeDelta.Y then clipped[#clipped + 1] = page.name .. ' row ' .. i .. ': ' .. text.Value end
    end
end
return table.concat(clipped, ' | ')";

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1200, 720)]
    public void No_help_paragraph_is_cut_off_on_any_page(int width, int height)
    {
        using var d = new TableDriver(width: width, height: height);
        d.Lua("Application.app.openHelp()");
        d.Step(2);

        // The script returns the clipped rows joined as text, so an empty result means that every
        // row fits, and a failure names the page and row.
        Assert.Equal("", d.LuaText(ClippedHelpRows));
        Assert.Empty(d.Errors);
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1200, 720)]
    public void A_table_message_too_long_for_one_line_grows_its_box_instead_of_losing_its_end(int width, int height)
    {
        using var d = new TableDriver(width: width, height: height);
        // The doubled braces leave a literal {0} in the script, which Fit replaces. The text lands
        // between single quotes in Lua, so it must not contain an apostrophe.
        var fits = $@"
local hud = {TableDriver.Table}.hud
hud:message('{{0}}', 3)
local t = hud.toast
return string.format('%.0f of %.0f', t.PreferredHeight, t.Transform.Rect.Height)";
        string Fit(string text) => d.LuaText(fits.Replace("{0}", text));

        var oneLine = Fit("Hint: draw from the stock");
        var wrapped = Fit("Watching the solver play: click or press a key to take over. A second sentence makes sure it wraps in a wide window too.");

        foreach (var fit in new[] { oneLine, wrapped })
        {
            var parts = fit.Split(" of ");
            // A result such as "40 of 48" passes because 40 is not more than 48. Both heights are
            // already rounded to whole pixels.
            Assert.True(double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture) <= double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), "the message needs " + fit + " px");
        }
        Assert.Empty(d.Errors);
    }
}
