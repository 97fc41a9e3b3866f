using System.Numerics;

namespace Klondike.Game.Tests.Play;

/// <summary>The widget gallery of the packed content, played with the pointer over the dealt table.</summary>
public sealed class WidgetGalleryTests : IDisposable
{
    private const string Gallery = "Application.screens:top()";
    private readonly TableDriver game = new();

    public WidgetGalleryTests()
    {
        game.Lua("Application.app.openGallery()");
        game.StepUntil("the gallery shows", () => game.Lua($"return {Gallery}.list ~= nil") is true);
        game.Step(2);
    }

    public void Dispose() => game.Dispose();

    private void Tap(Vector2 at)
    {
        game.Backend.MovePointer(at);
        game.Backend.PressPointer(at);
        game.Backend.ReleasePointer(at);
        game.Step(3);
    }

    [Fact]
    public void The_list_follows_a_flick_and_coasts_and_the_buttons_click_with_their_sound()
    {
        game.Backend.MovePointer(new Vector2(320, 680));
        game.Backend.PressPointer(new Vector2(320, 680));
        foreach (var y in new[] { 700f, 760f, 820f, 880f }) game.Backend.MovePointer(new Vector2(320, y));
        game.Backend.ReleasePointer(new Vector2(320, 880));
        game.Step(6);
        Assert.True(game.Lua($"return {Gallery}.list.scroll.velocity.Y > 100") is true);
        var released = game.LuaText($"return {Gallery}.list.scroll.verticalNormalizedPosition");
        game.Step(20);
        Assert.True(game.Lua($"return {Gallery}.list.scroll.verticalNormalizedPosition < {released}") is true);
        Assert.StartsWith("list at", game.LuaText($"return {Gallery}.position.Value"));

        var before = game.LuaNumber("return #AudioManager.played");
        Tap(new Vector2(130, 546));
        Tap(new Vector2(130, 546));
        Assert.Equal("20", game.LuaText($"return {Gallery}.number.TextString"));
        Assert.Equal(before + 2, game.LuaNumber("return #AudioManager.played"));
        Assert.Equal("click", game.LuaText("return AudioManager.played[#AudioManager.played]"));

        Tap(new Vector2(510, 546));
        game.Step(40);
        Assert.Equal("single click", game.LuaText($"return {Gallery}.holdText.Value"));
    }

    [Fact]
    public void The_months_turn_with_a_swipe_and_only_the_middle_month_passes_taps_to_the_star()
    {
        Tap(new Vector2(320, 248));
        Assert.Equal(1L, game.LuaNumber($"return {Gallery}.taps"));

        game.Backend.MovePointer(new Vector2(500, 200));
        game.Backend.PressPointer(new Vector2(500, 200));
        foreach (var x in new[] { 480f, 400f, 300f, 200f }) game.Backend.MovePointer(new Vector2(x, 200));
        game.Backend.ReleasePointer(new Vector2(200, 200));
        game.Step(40);
        Assert.Equal(2L, game.LuaNumber($"return {Gallery}.page"));
        Assert.Equal("January", game.LuaText($"return {Gallery}.pageText.Value"));

        Tap(new Vector2(320, 248));
        Assert.Equal(1L, game.LuaNumber($"return {Gallery}.taps"));
    }
}
