using Engine.Core;
using Engine.Tweening;
using Zor.Tests.HostRuntime;

namespace Zor.Tests.Native;

public sealed class CrashReporterTests : HostTestBase
{
    private readonly AndroidRecorder recorder;

    public CrashReporterTests() : base(RuntimePlatform.Android)
    {
        recorder = new AndroidRecorder().CrashReporting("tourist-9");
        SDKBridge.Instance.InitSDK();
    }

    private string[] Reports => recorder.Calls.Where(c => c.Method == "reportCrash").Select(c => (string)c.Args[0]!).ToArray();

    [Theory]
    [InlineData(LogKind.Error, "bad thing", true)]
    [InlineData(LogKind.Exception, "NullReferenceException: x", true)]
    [InlineData(LogKind.Warning, TweenRunner.ErrorPrefix + "onComplete: boom", true)]
    [InlineData(LogKind.Warning, "a plain warning", false)]
    [InlineData(LogKind.Warning, "warning " + TweenRunner.ErrorPrefix, false)]
    [InlineData(LogKind.Info, "info", false)]
    public void HandleMessage_reports_errors_and_tween_callback_warnings_with_their_text_only(LogKind kind, string text, bool reported)
    {
        CrashReporter.Instance.HandleMessage(text, "at Somewhere()", kind);

        Assert.Equal(reported ? [text] : [], Reports);
    }

    [Fact]
    public void InitCrashReport_sets_the_keys_and_a_second_call_does_not_subscribe_twice()
    {
        HostContent.Write(Streaming, "1.80.3");
        ResManager.Instance!.Init();
        var reporter = CrashReporter.GetInstance();

        reporter.InitCrashReport();
        reporter.InitCrashReport();
        Logger.Error("once");

        Assert.Equal(2, recorder.Lines.Count(l => l == "NativeManager.setCrashUserId(tourist-9)"));
        Assert.Equal(2, recorder.Lines.Count(l => l == "NativeManager.setCrashBool(DEBUG, True)"));
        Assert.Contains("NativeManager.setCrashString(RES_VERSION, 1.80.3)", recorder.Lines);
        Assert.Equal(["once"], Reports);
    }

    [Fact]
    public void An_error_in_a_tween_callback_reaches_the_crash_report_through_the_log()
    {
        CrashReporter.Instance.InitCrashReport();
        var value = 0f;
        Tween.To(() => value, v => value = v, 1f, 0.01f).OnComplete(() => throw new InvalidOperationException("tween boom"));

        Step(5);

        var report = Assert.Single(Reports);
        Assert.StartsWith(TweenRunner.ErrorPrefix, report, StringComparison.Ordinal);
        Assert.Contains("tween boom", report, StringComparison.Ordinal);
    }
}
