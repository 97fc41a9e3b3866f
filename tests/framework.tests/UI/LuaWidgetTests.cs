/*
 * Checks that Lua chunks can find objects, add widgets and receive their callbacks. Each test
 * builds rectangles in C#, runs a chunk that attaches components and handlers, and sends pointer
 * input. The handlers write to global Lua tables, which a later chunk reads back for the
 * assertions.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Zor.Tests.UI;

/// <summary>The scripts reach the widgets by the names they know and hand them Lua callbacks.</summary>
public sealed class LuaWidgetTests : WidgetTestBase
{
    /// <summary>
    /// Gives the first value the chunk returns, or null when it returns nothing.
    /// LuaManager.Instance must already exist.
    /// </summary>
    private static object? Lua(string chunk) => LuaManager.Instance!.DoChunk(chunk) is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void Scripts_build_a_scroll_view_and_hear_its_position_and_the_page_swipes()
    {
        var view = Hit("View", Canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var content = Hit("Content", view, Vector2.Zero, new Vector2(200, 600));
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = Vector2.Zero;
        var pages = Hit("Pages", Canvas.Transform, new Vector2(300, 0), new Vector2(300, 300));
        // The table "seen" is global so that it outlives this chunk; a local would be gone when
        // the assertions run.
        Lua("""
            local view = Engine.Core.GameObject.Find("Canvas/View")
            local scroll = view:AddComponent(typeof(Zor.ScrollRect_Zor))
            scroll.content = Engine.Core.GameObject.Find("Canvas/View/Content").Transform
            scroll.horizontal = false
            scroll.movementType = Zor.ScrollRect_Zor.MovementType.Clamped
            seen = {}
            scroll.onValueChanged:AddListener(function(v) seen[#seen + 1] = v.Y end)
            local ex = Engine.Core.GameObject.Find("Canvas/Pages"):AddComponent(typeof(Zor.ScrollViewEX))
            ex:SetdistanceBetweenEles(300)
            ex.dragFinishedEvent:Add(function(i) seen.page = i end)
            """);
        Step();
        Drag(new Vector2(100, 20), new Vector2(100, 120), steps: 4);
        // The first 50 units start the drag, and the other 100 are a third of the 300 page
        // distance, enough to go from page 1 to page 2.
        Drag(new Vector2(500, 100), new Vector2(350, 100), steps: 3);
        Assert.True(Convert.ToInt64(Lua("return #seen"), System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(2L, Lua("return seen.page"));
        // The drag covers 100 units in steps of 25 and the first step goes to the threshold,
        // leaving about 75.
        Assert.True(content.AnchoredPosition.Y > 50);
    }

    [Fact]
    public void Bare_named_relays_take_Lua_functions_and_tables()
    {
        Hit("Item", Canvas.Transform, Vector2.Zero, new Vector2(100, 100));
        Lua("""
            local go = Engine.Core.GameObject.Find("Canvas/Item")
            got = {}
            local l = EventTriggerListener.Add(go)
            l.onDown = function() got[#got + 1] = "down" end
            local handler = {}
            function handler:OnPointerClick(e) got[#got + 1] = "click " .. math.floor(e.Position.X) end
            function handler:OnPointerDown(e) end
            function handler:OnPointerUp(e) got[#got + 1] = "up" end
            go:AddComponent(typeof(TouchHandler)):SetTouchHandler(handler)
            """);
        Step();
        Tap(new Vector2(30, 30));
        // "down" comes from the listener and the rest from the handler table, whose own
        // OnPointerDown logs nothing, so each entry shows which relay delivered it.
        Assert.Equal("down,up,click 30", Lua("return table.concat(got, ',')"));
    }
}
