namespace Klondike.Game.Tests.Play;

/// <summary>The help pages on the real content: every paragraph shows whole.</summary>
public sealed class HelpScreenTests
{
    // For each page: rows whose text needs more height than the row has (clipped paragraphs).
    private const string ClippedRows = @"
local help = Application.screens:top()
local clipped = {}
for k, page in ipairs(help.PAGES) do
    help:showPage(k)
    for i, row in ipairs(help.list.rows) do
        local text = row:GetChild(0):GetComponent(typeof(Engine.UI.Text))
        if text.PreferredHeight > row.SizeDelta.Y then clipped[#clipped + 1] = page.name .. ' row ' .. i .. ': ' .. text.Text end
    end
end
return table.concat(clipped, ' | ')";

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1200, 720)]
    public void No_paragraph_is_cut_off_on_any_page(int width, int height)
    {
        using var d = new TableDriver(width: width, height: height);
        d.Lua("Application.app.openHelp()");
        d.Step(2);

        Assert.Equal("", d.LuaText(ClippedRows));
        Assert.Empty(d.Errors);
    }
}
