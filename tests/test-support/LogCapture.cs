using Engine.Core;

namespace Klondike.TestSupport;

/// <summary>
/// Collects what the engine logs while it lives, and keeps it off the console. Lines may come
/// from other threads (transfers, a simulated device), so adding is locked.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> entries = [];

    public LogCapture()
    {
        Logger.ConsoleSink = false;
        Logger.MessageReceived += Add;
    }

    /// <summary>The lines so far, oldest first.</summary>
    public IReadOnlyList<(string Text, LogKind Kind)> Entries
    {
        get { lock (entries) return entries.ToArray(); }
    }

    /// <summary>The texts of the errors and exceptions so far.</summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Kind >= LogKind.Error).Select(e => e.Text);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Add;
        Logger.ConsoleSink = true;
    }

    private void Add(string text, string stack, LogKind kind)
    {
        lock (entries) entries.Add((text, kind));
    }
}
