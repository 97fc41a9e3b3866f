using Engine.Core;

namespace Zor;

/// <summary>
/// The framework log over the engine's log, filtered by the process-wide <see cref="Level"/>:
/// info needs <see cref="LogLevel.Normal"/>, warnings <see cref="LogLevel.Warning"/>, errors
/// <see cref="LogLevel.Error"/>, exceptions <see cref="LogLevel.Exception"/>. The debug variants
/// ignore the level and write only in debug builds.
/// </summary>
public static class Log
{
    /// <summary>Written before every debug info line.</summary>
    public const string DebugInfoPrefix = "ToLua>>";

    public static LogLevel Level { get; set; } = LogLevel.Normal;

    /// <summary>Info; with arguments the message is a composite format ("{0}", "{1}" ...), without them it is written as is.</summary>
    public static void I(string msg, params object?[]? args)
    {
        if (Level >= LogLevel.Normal)
            Logger.Info(FormatIfArgs(msg, args));
    }

    public static void LogInfo(string msg)
    {
        if (Level >= LogLevel.Normal)
            Logger.Info(msg);
    }

    public static void W(string msg)
    {
        if (Level >= LogLevel.Warning)
            Logger.Warning(msg);
    }

    /// <summary>Warning; the message is always read as a composite format, even without arguments.</summary>
    public static void W(string msg, params object?[]? args)
    {
        if (Level >= LogLevel.Warning)
            Logger.Warning(Format(msg, args));
    }

    public static void LogWarning(string msg) => W(msg);

    /// <summary>Error, formatted as <see cref="I"/>.</summary>
    public static void E(string msg, params object?[]? args)
    {
        if (Level >= LogLevel.Error)
            Logger.Error(FormatIfArgs(msg, args));
    }

    public static void LogError(string msg)
    {
        if (Level >= LogLevel.Error)
            Logger.Error(msg);
    }

    /// <summary>An exception with its stack trace.</summary>
    public static void E(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Level >= LogLevel.Exception)
            Logger.Exception(exception);
    }

    public static void LogException(Exception exception) => E(exception);

    /// <summary>Debug builds only, whatever the level; prefixed "ToLua>>".</summary>
    public static void LogDebugInfo(string msg, params object?[]? args)
    {
        if (BuildConfig.Instance.debug)
            Logger.Info(DebugInfoPrefix + Format(msg, args));
    }

    /// <summary>Debug builds only, whatever the level.</summary>
    public static void LogDebugError(string msg, params object?[]? args)
    {
        if (BuildConfig.Instance.debug)
            Logger.Error(Format(msg, args));
    }

    /// <summary>An error that bypasses the level, for failures the framework must not hide.</summary>
    internal static void WriteError(string msg) => Logger.Error(msg);

    private static string FormatIfArgs(string msg, object?[]? args) => TaggedLog.FormatIfArgs(msg, args);

    // A message whose placeholders do not match its arguments is written unformatted with the
    // arguments after it: a log call must not fail the code that makes it.
    private static string Format(string msg, object?[]? args) => TaggedLog.Format(msg, args);
}
