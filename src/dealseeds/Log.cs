using System.Globalization;
using Engine.Core;

namespace Decklore;

/// <summary>The library's leveled log: every line goes to the engine's log behind the tag "[Decklore] ".</summary>
public static class Log
{
    public const string Tag = "[Decklore] ";

    public static LogLevel Level { get; set; } = LogLevel.Normal;

    public static void I(object? msg, params object?[]? args)
    {
        if (Level >= LogLevel.Normal)
            Logger.Info(Tag + Format(msg, args));
    }

    public static void W(object? msg)
    {
        if (Level >= LogLevel.Warning)
            Logger.Warning(Tag + Format(msg, null));
    }

    public static void W(object? msg, params object?[]? args)
    {
        if (Level >= LogLevel.Warning)
            Logger.Warning(Tag + Format(msg, args));
    }

    public static void E(object? msg, params object?[]? args)
    {
        if (Level >= LogLevel.Error)
            Logger.Error(Tag + Format(msg, args));
    }

    public static void E(Exception e)
    {
        if (Level >= LogLevel.Exception)
            Logger.Exception(e);
    }

    public static void LogInfo(object? selfMsg) => I(selfMsg);

    public static void LogWarning(object? selfMsg) => W(selfMsg);

    public static void LogError(object? selfMsg) => E(selfMsg);

    public static void LogException(Exception selfExp) => E(selfExp);

    private static string Format(object? msg, object?[]? args)
    {
        string text = msg?.ToString() ?? "Null";
        return args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, text, args) : text;
    }
}
