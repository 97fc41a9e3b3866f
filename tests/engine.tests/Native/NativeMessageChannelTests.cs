using Engine.Core;
using Engine.Native;

namespace Engine.Tests.Native;

public sealed class NativeMessageChannelTests : EngineTestBase
{
    [Fact]
    public void Messages_from_another_thread_arrive_in_order_at_the_start_of_the_next_frame()
    {
        var receiver = new GameObject("Messenger").AddComponent<Receiver>();
        Step();

        var sender = new Thread(() =>
        {
            NativeMessageChannel.Send("Messenger", "OnText", "one");
            NativeMessageChannel.Send("Messenger", "Hidden", "two");
        });
        sender.Start();
        sender.Join();
        Assert.Empty(receiver.Got);

        Step();
        Assert.Equal(["OnText:one", "Hidden:two"], receiver.Got);
        // Delivered before the frame's updates, on the main thread.
        Assert.Equal([FramePhase.Messages, FramePhase.Messages], receiver.Phases);
        Assert.True(receiver.OnMainThread);
    }

    [Fact]
    public void Unknown_object_or_operation_is_logged_and_dropped()
    {
        var receiver = new GameObject("Messenger").AddComponent<Receiver>();
        NativeMessageChannel.Send("Nobody", "OnText", "x");
        NativeMessageChannel.Send("Messenger", "Missing", "x");
        NativeMessageChannel.Send("Messenger", "WrongSignature", "x");
        Step();

        Assert.Empty(receiver.Got);
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("no active scene object named 'Nobody'"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("'Missing(string)'"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("'WrongSignature(string)'"));
        Assert.Equal(0, NativeMessageChannel.PendingCount);
    }

    [Fact]
    public void An_inactive_receiver_gets_nothing_and_a_throwing_one_does_not_stop_the_next_message()
    {
        var go = new GameObject("Messenger");
        var receiver = go.AddComponent<Receiver>();
        go.SetActive(false);
        NativeMessageChannel.Send("Messenger", "OnText", "while inactive");
        Step();
        go.SetActive(true);

        NativeMessageChannel.Send("Messenger", "Boom", "x");
        NativeMessageChannel.Send("Messenger", "OnText", "after");
        Step();

        Assert.Equal(["OnText:after"], receiver.Got);
        Assert.Contains(Logs, l => l.Kind == LogKind.Exception && l.Text.Contains("boom x"));
    }

    private sealed class Receiver : Behaviour
    {
        public List<string> Got { get; } = [];
        public List<FramePhase> Phases { get; } = [];
        public bool OnMainThread { get; private set; }

        public void OnText(string text) => Record("OnText", text);

        public void WrongSignature(int value) => Got.Add("int " + value);

        public void Boom(string text) => throw new InvalidOperationException("boom " + text);

        private void Hidden(string text) => Record("Hidden", text);

        private void Record(string operation, string text)
        {
            Got.Add(operation + ":" + text);
            Phases.Add(EngineLoop.Phase);
            OnMainThread = MainThread.IsMainThread;
        }
    }
}
