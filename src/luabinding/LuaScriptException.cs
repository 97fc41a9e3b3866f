namespace LuaBinding;

/// <summary>
/// A Lua error raised to the host: a chunk that failed to compile or run, a Lua callback that
/// raised, or a bound table without the function the host called.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string? chunkName, Exception? inner = null)
        : base(luaMessage, inner)
    {
        LuaMessage = luaMessage;
        ChunkName = chunkName;
    }

    /// <summary>The Lua error text as Lua produced it (for chunk errors it starts with the chunk's name and line).</summary>
    public string LuaMessage { get; }

    /// <summary>The name of the chunk that was run, or null when the error came from a callback or bound table.</summary>
    public string? ChunkName { get; }
}
