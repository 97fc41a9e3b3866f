using System.Globalization;

namespace Engine.Core;

/// <summary>
/// Writes to the engine's log behind a fixed tag, formatting safely: a message whose placeholders
/// do not match its arguments is written unformatted with the arguments after it, since a log
/// call must not fail the code that makes it. Level filters stay with the facades that own them.
/// </summary>
public sealed class TaggedLog(string tag)
{
    public string Tag { get; } = tag ?? throw new ArgumentNullException(nameof(tag));

    public void Info(string text) => Logger.Info(Tag + text);

    public void Warning(string text) => Logger.Warning(Tag + text);

    public void Error(string text) => Logger.Error(Tag + text);

    public void Exception(Exception exception) => Logger.Exception(exception);

    /// <summary>The message as a composite format ("{0}", "{1}" ...) over the arguments; "Null" for no message.</summary>
    public static string Format(string? message, object?[]? args)
    {
        if (message == null)
            return "Null";
        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, args ?? []);
        }
        catch (FormatException)
        {
            return args is { Length: > 0 } ? message + " [" + string.Join(", ", args) + "]" : message;
        }
    }

    /// <summary>As <see cref="Format"/> when there are arguments; the message as it is without them.</summary>
    public static string FormatIfArgs(string? message, object?[]? args) =>
        args is { Length: > 0 } ? Format(message, args) : message ?? "Null";
}
