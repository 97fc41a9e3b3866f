using Engine.Core;

namespace Decklore;

/// <summary>The library's leveled log: every line goes to the engine's log behind the tag "[Decklore] ".</summary>
public static class Log
{
    public const string Tag = "[Decklore] ";

    private static readonly TaggedLog Tagged = new(Tag);

    public static LogLevel Level { get; set; } = LogLevel.Normal;

    public static void I(object? msg, params object?[]? args)
    {
        if (Level >= LogLevel.Normal)
            Tagged.Info(Format(msg, args));
    }

    public static void W(object? msg)
    {
        if (Level >= LogLevel.Warning)
            Tagged.Warning(Format(msg, null));
    }

    public static void W(object? msg, params object?[]? args)
    {
        if (Level >= LogLevel.Warning)
            Tagged.Warning(Format(msg, args));
    }

    public static void E(object? msg, params object?[]? args)
    {
        if (Level >= LogLevel.Error)
            Tagged.Error(Format(msg, args));
    }

    public static void E(Exception e)
    {
        if (Level >= LogLevel.Exception)
            Tagged.Exception(e);
    }

    public static void LogInfo(object? selfMsg) => I(selfMsg);

    public static void LogWarning(object? selfMsg) => W(selfMsg);

    public static void LogError(object? selfMsg) => E(selfMsg);

    public static void LogException(Exception selfExp) => E(selfExp);

    private static string Format(object? msg, object?[]? args) => TaggedLog.FormatIfArgs(msg?.ToString(), args);
}
