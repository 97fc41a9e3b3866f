namespace Zor;

/// <summary>
/// Why the host could not reach the game's first screen: what failed and where (a file, a
/// bundle, a start-up step). <see cref="Current"/> holds the failure of the last start, or
/// null once a start has bound the Lua entry table; the game's runner turns it into an exit code.
/// </summary>
public sealed record StartupFailure(string What, string Where)
{
    public static StartupFailure? Current { get; internal set; }

    public override string ToString() => What + " (" + Where + ")";
}
