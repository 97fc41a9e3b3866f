using Engine.Core;

namespace Zor.Tests.Util;

[Collection(ProcessWideState.Name)]
public sealed class LogTests : IDisposable
{
    private readonly LogLevel savedLevel = Log.Level;

    public void Dispose()
    {
        Log.Level = savedLevel;
        BuildConfig.ResetForTests();
    }

    public static TheoryData<string, Action> Calls => new()
    {
        { "I", () => Log.I("m") },
        { "I args", () => Log.I("m {0}", 1) },
        { "LogInfo", () => Log.LogInfo("m") },
        { "W", () => Log.W("m") },
        { "W args", () => Log.W("m {0}", 1) },
        { "LogWarning", () => Log.LogWarning("m") },
        { "E", () => Log.E("m") },
        { "E args", () => Log.E("m {0}", 1) },
        { "LogError", () => Log.LogError("m") },
        { "E exception", () => Log.E(new InvalidOperationException("m")) },
        { "LogException", () => Log.LogException(new InvalidOperationException("m")) },
    };

    private static (LogLevel Needed, LogKind Kind) Expected(string call) => call switch
    {
        "I" or "I args" or "LogInfo" => (LogLevel.Normal, LogKind.Info),
        "W" or "W args" or "LogWarning" => (LogLevel.Warning, LogKind.Warning),
        "E" or "E args" or "LogError" => (LogLevel.Error, LogKind.Error),
        _ => (LogLevel.Exception, LogKind.Exception),
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_call_is_written_exactly_from_its_level_up(string call, Action write)
    {
        var (needed, kind) = Expected(call);
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            Log.Level = level;
            using var capture = new LogCapture();
            write();
            var written = capture.Lines.ToArray();
            if (level >= needed)
                Assert.True(written.Length == 1 && written[0].Kind == kind, $"{call} at {level}: expected one {kind} line, got {written.Length}");
            else
                Assert.True(written.Length == 0, $"{call} at {level}: expected nothing, got {written.Length} lines");
        }
    }

    [Theory]
    [InlineData("I", "value {0}", new object[0], "value {0}")] // no arguments: as is
    [InlineData("I", "value {0}", new object[] { 7 }, "value 7")]
    [InlineData("I", "a {{b}}", new object[0], "a {{b}}")]
    [InlineData("W", "a {{b}}", new object[0], "a {b}")] // W always formats
    [InlineData("W", "x {0} {1}", new object[] { 1.5, "y" }, "x 1.5 y")]
    [InlineData("E", "value {0}", new object[0], "value {0}")]
    [InlineData("E", "value {0}", new object[] { "z" }, "value z")]
    [InlineData("W", "missing {1}", new object[] { 1 }, "missing {1} [1]")] // a bad format still logs
    public void Messages_are_formatted_only_as_each_call_says(string call, string msg, object[] args, string expected)
    {
        Log.Level = LogLevel.Max;
        using var capture = new LogCapture();
        switch (call)
        {
            case "I": Log.I(msg, args); break;
            case "W": Log.W(msg, args); break;
            case "E": Log.E(msg, args); break;
        }
        Assert.Equal(expected, Assert.Single(capture.Lines).Text);
    }

    [Theory]
    [InlineData(true, LogLevel.None)]
    [InlineData(true, LogLevel.Max)]
    [InlineData(false, LogLevel.Max)]
    public void Debug_variants_ignore_the_level_and_follow_the_build(bool debug, LogLevel level)
    {
        BuildConfig.ResetForTests(BuildConfig.FromJson(debug ? "{\"debug\":true}" : "{}"));
        Log.Level = level;
        using var capture = new LogCapture();

        Log.LogDebugInfo("info {0}", 1);
        Log.LogDebugError("error {0}", 2);

        if (debug)
            Assert.Equal([("ToLua>>info 1", LogKind.Info), ("error 2", LogKind.Error)], capture.Lines);
        else
            Assert.Empty(capture.Lines);
    }
}
