namespace Engine.Core;

/// <summary>
/// Writes the exceptions that frame callbacks and routines throw, without flooding the log when
/// the same one is thrown every frame: the first is written whole, repeats are counted, and at
/// most every <see cref="RepeatInterval"/> seconds one line says how often it came again.
/// </summary>
internal static class RepeatedErrors
{
    /// <summary>Seconds of unscaled engine time between two writes of the same exception.</summary>
    public const double RepeatInterval = 10;

    private const int Remembered = 64;

    private sealed class Seen
    {
        public double WrittenAt;
        public int Suppressed;
    }

    private static readonly Dictionary<string, Seen> seen = new(StringComparer.Ordinal);

    public static void Report(Exception exception)
    {
        var key = exception.GetType().FullName + "\n" + exception.Message + "\n" + exception.StackTrace;
        var now = Time.UnscaledTime;
        if (!seen.TryGetValue(key, out var entry))
        {
            if (seen.Count >= Remembered) seen.Clear();
            seen[key] = new Seen { WrittenAt = now };
            Logger.Exception(exception);
            return;
        }
        if (now - entry.WrittenAt < RepeatInterval)
        {
            entry.Suppressed++;
            return;
        }
        var repeats = entry.Suppressed + 1;
        var since = now - entry.WrittenAt;
        entry.Suppressed = 0;
        entry.WrittenAt = now;
        Logger.Warning($"The exception below was thrown {repeats} times in the last {since:0} s; a repeated exception is written once per {RepeatInterval:0} s.");
        Logger.Exception(exception);
    }

    internal static void Clear() => seen.Clear();
}
