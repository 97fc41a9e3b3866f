using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Klondike.Game.Tests.Play;

/// <summary>
/// Boots the real host on the real packed content, headless, and plays it as a player would:
/// pointer presses, drags and keys go in through the backend; what the table shows is read back
/// from the content's own model through the Lua state.
/// </summary>
public sealed class TableDriver : HostDriver
{
    public TableDriver(string? dataDir = null, int width = 640, int height = 1136) : base(dataDir, width, height)
    {
        Load();
        StepUntil("the table is dealt", () => Lua("return Application and Application.screens and Application.screens:top() and Application.screens:top().game ~= nil") is true);
        StepUntil("the deal has landed", () => Lua("return Application.screens.items[1].view:isBusy()") is false);
    }

    public const string Table = "Application.screens.items[1]";

    public bool Busy() => Lua($"local s = {Table} return s.view:isBusy() or #s.queue > 0 or s.autoPending == true or s.finishing ~= nil") is true;

    public void Settle() => StepUntil("the table is still", () => !Busy());

    /// <summary>The centre of card `index` of pile `pile` in screen pixels (bottom-left origin), or of the pile's slot for 0.</summary>
    public Vector2 CardCentre(string pile, int index, float dyFromTop = -1)
    {
        var text = LuaText($"local s = {Table} local x, y = s.view:cardAt('{pile}', {index}) return x .. ',' .. y .. ',' .. s.layout.cw .. ',' .. s.layout.ch");
        var p = text.Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var yTop = dyFromTop >= 0 ? p[1] + dyFromTop : p[1] + p[3] / 2;
        return new Vector2(p[0] + p[2] / 2, Screen.Height - yTop);
    }

    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        Backend.PressPointer(from);
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Backend.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Backend.ReleasePointer(to);
        Step(2);
    }

    public void Key(KeyCode key, params KeyCode[] held)
    {
        Backend.Enqueue(s => { foreach (var k in held) s.KeysDown.Add(k); s.KeysDown.Add(key); });
        Step();
        Backend.Enqueue(s => { s.KeysDown.Remove(key); foreach (var k in held) s.KeysDown.Remove(k); });
        Step(2);
    }

    /// <summary>Saves what the table shows when KLONDIKE_SHOTS names a folder (for looking at screens, not for checks).</summary>
    public void Shot(string name)
    {
        var folder = Environment.GetEnvironmentVariable("KLONDIKE_SHOTS");
        if (string.IsNullOrEmpty(folder)) return;
        Directory.CreateDirectory(folder);
        Backend.TakeScreenshot(Path.Combine(folder, name + ".png"));
    }
}
