using System.Diagnostics;

namespace Engine.Core;

public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>Receives every log line: its text, the stack it came from, and its kind.</summary>
public delegate void LogListener(string text, string stack, LogKind kind);

/// <summary>
/// The engine's log. Listeners may be added from any thread; a listener that throws is
/// removed from the current call only, so one bad listener cannot silence the log.
/// </summary>
public static class Logger
{
    private static readonly object Gate = new();
    private static LogListener[] listeners = [];
    [ThreadStatic] private static bool dispatching;

    /// <summary>Whether lines are also written to the console (on by default).</summary>
    public static bool ConsoleSink { get; set; } = true;

    /// <summary>Whether the stack text is captured for info and warning lines (errors always are).</summary>
    public static bool CaptureStackForInfo { get; set; }

    public static event LogListener MessageReceived
    {
        add { lock (Gate) listeners = [.. listeners, value]; }
        remove { lock (Gate) listeners = listeners.Where(l => l != value).ToArray(); }
    }

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", LogKind.Info, null);

    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", LogKind.Warning, null);

    public static void Error(object? message) => Write(message?.ToString() ?? "Null", LogKind.Error, null);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write($"{exception.GetType().Name}: {exception.Message}", LogKind.Exception, exception.StackTrace ?? string.Empty);
    }

    private static void Write(string text, LogKind kind, string? stack)
    {
        stack ??= kind >= LogKind.Error || CaptureStackForInfo ? new StackTrace(2, false).ToString() : string.Empty;
        if (ConsoleSink)
        {
            var line = kind switch
            {
                LogKind.Info => text,
                LogKind.Warning => "[warning] " + text,
                LogKind.Error => "[error] " + text,
                _ => "[exception] " + text + (stack.Length > 0 ? Environment.NewLine + stack : string.Empty),
            };
            if (kind >= LogKind.Error) Console.Error.WriteLine(line);
            else Console.Out.WriteLine(line);
        }

        // A listener that logs must not recurse into itself forever.
        if (dispatching) return;
        dispatching = true;
        try
        {
            foreach (var listener in Volatile.Read(ref listeners))
            {
                try { listener(text, stack, kind); }
                catch (Exception ex) when (ConsoleSink) { Console.Error.WriteLine("[error] log listener failed: " + ex.Message); }
                catch (Exception) { }
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    internal static void ResetListeners()
    {
        lock (Gate) listeners = [];
    }
}
