namespace Zor;

/// <summary>Sends an animation's event name to the scripts' event bus as a Lua chunk.</summary>
public static class AnimationLuaEvent
{
    public const string ChunkFormat = "EventManager:dispatchEvent(EventType.EVENT_ANIMATION_FRAME, '{0}')";

    /// <summary>The chunk for <paramref name="eventName"/>; quotes, backslashes and line breaks are escaped so a name is always one Lua string.</summary>
    public static string ChunkFor(string eventName) => string.Format(ChunkFormat, Escape(eventName ?? string.Empty));

    /// <summary>Runs the chunk on the current Lua state; without one (no scripts running) nothing is sent.</summary>
    public static void Dispatch(string eventName)
    {
        if (LuaManager.Instance?.LuaState is not { IsDisposed: false }) return;
        LuaManager.Instance.DoChunk(ChunkFor(eventName));
    }

    private static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("\\'\r\n\0") < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            sb.Append(c switch
            {
                '\\' => "\\\\",
                '\'' => "\\'",
                '\r' => "\\r",
                '\n' => "\\n",
                '\0' => "\\0",
                _ => c.ToString(),
            });
        }
        return sb.ToString();
    }
}
