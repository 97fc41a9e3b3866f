using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tests.Core;

/// <summary>What behaviours read from <see cref="Input"/> frame by frame, quick taps included.</summary>
public sealed class InputTests : EngineTestBase
{
    private string KeyFrame(KeyCode key) => $"{(Input.GetKeyDown(key) ? "down " : "")}{(Input.GetKey(key) ? "held " : "")}{(Input.GetKeyUp(key) ? "up" : "")}".Trim();

    private string ButtonFrame() =>
        $"{(Input.GetPointerButtonDown(PointerButton.Left) ? "down " : "")}{(Input.GetPointerButton(PointerButton.Left) ? "held " : "")}{(Input.GetPointerButtonUp(PointerButton.Left) ? "up" : "")}".Trim();

    private List<string> Frames(int count, Func<string> read)
    {
        var seen = new List<string>();
        for (var i = 0; i < count; i++)
        {
            Step();
            seen.Add(read());
        }
        return seen;
    }

    // "any" marks a frame in which Input.AnyKey holds: exactly those with a key down, held or up.
    private string KeyFrameAndAny(KeyCode key) => (KeyFrame(key) + (Input.AnyKey ? " any" : "")).Trim();

    [Fact]
    public void A_key_tapped_between_two_frames_is_down_and_up_in_one_frame_only()
    {
        Backend.TapKey(KeyCode.LeftArrow);
        Assert.Equal(["down up any", ""], Frames(2, () => KeyFrameAndAny(KeyCode.LeftArrow)));

        Backend.PressKey(KeyCode.LeftArrow);
        Backend.Enqueue(_ => { });
        Backend.ReleaseKey(KeyCode.LeftArrow);
        Assert.Equal(["down held any", "held any", "up any", ""], Frames(4, () => KeyFrameAndAny(KeyCode.LeftArrow)));
    }

    [Fact]
    public void A_pointer_click_between_two_frames_reports_down_and_up_with_the_button_not_held()
    {
        Backend.ClickPointer(new Vector2(5, 5));
        Backend.PressPointer(new Vector2(5, 5));
        Backend.ReleasePointer(new Vector2(5, 5));
        Assert.Equal(["down up", "down held", "up", ""], Frames(4, ButtonFrame));
        Assert.Equal(new Vector2(5, 5), Input.PointerPosition);
    }

    [Fact]
    public void Escape_tapped_between_frames_is_the_back_key_once()
    {
        var backs = 0;
        Backend.TapKey(KeyCode.Escape);
        for (var i = 0; i < 3; i++)
        {
            Step();
            if (Input.BackPressed) backs++;
        }
        Assert.Equal(1, backs);
    }
}
