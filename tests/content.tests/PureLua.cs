using NLua;

namespace Content.Tests;

/// <summary>
/// A plain Lua state with no engine and no host, whose require finds the content's scripts by
/// module path ("game.model.Table" is game/model/Table.lua) in the core and game bundles, and the
/// tests' own helpers under lua/.
/// </summary>
public sealed class PureLua : IDisposable
{
    public Lua State { get; } = new();

    public PureLua()
    {
        State.State.Encoding = System.Text.Encoding.UTF8;
        string bundles = ContentRoot;
        string helpers = Path.Combine(AppContext.BaseDirectory, "lua");
        string[] roots = [Path.Combine(bundles, "luacore_ab"), Path.Combine(bundles, "luagame_ab"), helpers];
        string path = string.Join(";", roots.Select(r => Path.Combine(r, "?.lua").Replace('\\', '/')));
        State["__content_path"] = path;
        State.DoString("package.path = __content_path; package.cpath = ''; __content_path = nil", "chunk");
    }

    /// <summary>The content files the project copies beside the tests.</summary>
    public static string ContentRoot { get; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Runs a chunk and returns its results.</summary>
    public object?[] Run(string chunk) => State.DoString(chunk, "chunk");

    public object? Value(string chunk) => Run(chunk).FirstOrDefault();

    public void Dispose() => State.Dispose();
}
