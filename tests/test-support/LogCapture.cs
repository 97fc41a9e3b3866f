using Engine.Core;

namespace Klondike.TestSupport;

/// <summary>
/// Collects what the engine logs while it lives; a quiet one also keeps the log off the console
/// until it is disposed. Lines may come from other threads (transfers, a simulated device), so
/// adding is locked.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(string Text, LogKind Kind)> entries = [];
    private readonly bool quiet;

    public LogCapture(bool quiet = false)
    {
        this.quiet = quiet;
        if (quiet) Logger.ConsoleSink = false;
        Logger.MessageReceived += Add;
    }

    /// <summary>The lines so far, oldest first.</summary>
    public IReadOnlyList<(string Text, LogKind Kind)> Lines
    {
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    /// <summary>The texts of the errors and exceptions so far.</summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.Kind >= LogKind.Error).Select(l => l.Text);

    /// <summary>How many lines were exactly this text.</summary>
    public int Count(string text) => Lines.Count(l => l.Text == text);

    public void Clear()
    {
        lock (entries) entries.Clear();
    }

    public void Dispose()
    {
        Logger.MessageReceived -= Add;
        if (quiet) Logger.ConsoleSink = true;
    }

    private void Add(string text, string stack, LogKind kind)
    {
        lock (entries) entries.Add((text, kind));
    }
}
