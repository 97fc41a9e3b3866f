using Engine.Core;

namespace Engine.Tests.Core;

public sealed class RepeatedErrorTests : EngineTestBase
{
    private sealed class Failing : Behaviour
    {
        public Func<int, string?> Failure = _ => null;
        private int frame;

        protected internal override void Update()
        {
            if (Failure(frame++) is { } message) throw new InvalidOperationException(message);
        }
    }

    [Fact]
    public void An_error_thrown_every_frame_is_written_once_and_then_counted()
    {
        var failing = new GameObject("F").AddComponent<Failing>();
        failing.Failure = f => f % 2 == 0 ? "broken every frame" : "and another one";

        // 25 seconds at 60 frames a second: two errors alternating every frame.
        Step(25 * 60);

        var written = Logs.Where(l => l.Kind == LogKind.Exception).ToList();
        Assert.InRange(written.Count(l => l.Text.EndsWith("broken every frame", StringComparison.Ordinal)), 2, 3);
        Assert.InRange(written.Count(l => l.Text.EndsWith("and another one", StringComparison.Ordinal)), 2, 3);
        var counts = Logs.Where(l => l.Kind == LogKind.Warning && l.Text.StartsWith("The exception below was thrown", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(counts);
        Assert.All(counts, l => Assert.Contains("thrown 300 times in the last 10 s", l.Text, StringComparison.Ordinal));

        // A new error is written at once.
        failing.Failure = _ => "something new";
        Step();
        Assert.EndsWith("something new", Logs.Last(l => l.Kind == LogKind.Exception).Text, StringComparison.Ordinal);
    }
}
