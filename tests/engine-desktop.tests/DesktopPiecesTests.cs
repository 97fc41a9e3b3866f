using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>The parts of the desktop backend that need no window: sizing, links and keys.</summary>
public sealed class DesktopPiecesTests
{
    [Theory]
    [InlineData(1920, 1080, 0.9f, 547, 972)]
    [InlineData(1280, 1400, 0.9f, 640, 1136)]
    [InlineData(3840, 2160, 0.9f, 640, 1136)]
    [InlineData(800, 600, 1f, 338, 600)]
    [InlineData(0, 0, 0.9f, 640, 1136)]
    public void The_window_is_the_design_size_scaled_down_to_fit_with_its_aspect_kept(int monitorW, int monitorH, float fraction, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Fit(640, 1136, monitorW, monitorH, fraction));
    }

    [Theory]
    [InlineData("https://example.org/rate?app=1", true)]
    [InlineData("http://example.org", true)]
    [InlineData("mailto:help@example.org", true)]
    [InlineData("--help", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.org/\nrm", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Only_absolute_web_and_mail_links_are_opened(string url, bool opened)
    {
        Assert.Equal(opened, UrlLauncher.Refusal(url) is null);
    }

    [Theory]
    [InlineData(KeyCode.Escape, KeyboardKey.Escape)]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.F5, KeyboardKey.F5)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.DownArrow, KeyboardKey.Down)]
    [InlineData(KeyCode.RightControl, KeyboardKey.RightControl)]
    [InlineData(KeyCode.RightShift, KeyboardKey.RightShift)]
    [InlineData(KeyCode.PageDown, KeyboardKey.PageDown)]
    [InlineData(KeyCode.None, KeyboardKey.Null)]
    public void Engine_keys_map_to_raylib_keys(KeyCode key, KeyboardKey expected)
    {
        Assert.Equal(expected, RaylibInput.ToRaylib(key));
    }

    [Fact]
    public void Every_engine_key_but_none_has_a_raylib_key()
    {
        var unmapped = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None && RaylibInput.ToRaylib(k) == KeyboardKey.Null);
        Assert.Empty(unmapped);
    }
}
