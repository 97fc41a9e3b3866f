using Engine.Core;

namespace Zor.Tests.Util;

/// <summary>Collects what reaches the engine's log while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> lines = [];

    public LogCapture() => Logger.MessageReceived += OnMessage;

    public IReadOnlyList<(string Text, LogKind Kind)> Lines
    {
        get { lock (lines) return lines.ToArray(); }
    }

    public void Dispose() => Logger.MessageReceived -= OnMessage;

    private void OnMessage(string text, string stack, LogKind kind)
    {
        lock (lines) lines.Add((text, kind));
    }
}
