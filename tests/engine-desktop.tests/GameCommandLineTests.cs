using Engine.Core;
using Klondike.Game;

namespace Engine.Desktop.Tests;

/// <summary>The game's command line: the options automation relies on, and clear refusals.</summary>
public sealed class GameCommandLineTests
{
    [Fact]
    public void Options_are_read_with_their_values_in_both_spellings()
    {
        var options = CommandLine.Parse(["--headless", "--frames", "120", "--screenshot=out/shot.png", "--data-dir", "./profile", "--platform", "Android", "--screen=gallery"]);

        Assert.True(options.Headless);
        Assert.Equal(120, options.Frames);
        Assert.Equal("out/shot.png", options.Screenshot);
        Assert.Equal("./profile", options.DataDir);
        Assert.Equal(RuntimePlatform.Android, options.Platform);
        Assert.Equal("gallery", options.StartScreen);
        Assert.False(options.Help);
    }

    [Fact]
    public void No_options_mean_a_desktop_window_running_until_closed()
    {
        var options = CommandLine.Parse([]);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.Screenshot);
        Assert.Equal(RuntimePlatform.Desktop, options.Platform);
    }

    [Theory]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames 0", "positive whole number")]
    [InlineData("--frames -3", "positive whole number")]
    [InlineData("--frames ten", "positive whole number")]
    [InlineData("--platform ios", "desktop or android")]
    [InlineData("--screenshot --headless", "--screenshot needs a value")]
    [InlineData("--screen", "--screen needs a value, as in '--screen gallery'")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--fullscreen", "Unknown option '--fullscreen'")]
    public void Bad_command_lines_say_what_to_write_instead(string line, string message)
    {
        var ex = Assert.Throws<CommandLineException>(() => CommandLine.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Help_and_usage_errors_exit_without_opening_a_window()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var built = false;

        Assert.Equal(GameRun.ExitOk, GameRun.Execute(["--help"], () => built = true, output, errors));
        Assert.Contains("--screenshot FILE", output.ToString());
        Assert.Equal(GameRun.ExitUsage, GameRun.Execute(["--frames", "x"], () => built = true, output, errors));
        Assert.Contains("positive whole number", errors.ToString());
        Assert.False(built);
    }

    [Fact]
    public void A_headless_run_says_the_start_is_over_once_after_its_first_frame()
    {
        var folder = Directory.CreateTempSubdirectory("first-frame").FullName;
        try
        {
            var framesAtCall = new List<int>();
            var exit = GameRun.Execute(["--headless", "--frames", "3", "--data-dir", folder], () => { }, new StringWriter(), new StringWriter(),
                firstFrameShown: () => framesAtCall.Add(Time.FrameCount));
            Assert.Equal(GameRun.ExitOk, exit);
            Assert.Equal([1], framesAtCall);
            Assert.Equal(3, Time.FrameCount);
        }
        finally
        {
            Engine.Testing.TestWorld.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(null, GameRun.ExitOk)]
    [InlineData("The entry module failed (luacore_ab)", GameRun.ExitStartupFailed)]
    public void A_headless_run_that_never_reached_the_first_screen_exits_with_its_own_code(string? failure, int exit)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var folder = Directory.CreateTempSubdirectory("exit-code").FullName;
        try
        {
            Assert.Equal(exit, GameRun.Execute(["--headless", "--frames", "2", "--data-dir", folder], () => { }, output, errors, () => failure));
            Assert.Equal(failure is not null, errors.ToString().Contains("did not reach its first screen: " + failure));
        }
        finally
        {
            Engine.Testing.TestWorld.Reset();
            Directory.Delete(folder, recursive: true);
        }
    }
}
