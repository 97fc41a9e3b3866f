namespace LuaBinding;

/// <summary>
/// A module's source as a source loader hands it to <c>require</c>: the first <see cref="Length"/>
/// bytes of <see cref="Buffer"/>. Lua compiles them before the loader's <see cref="Release"/> is
/// called with the buffer, so a loader may lend a pooled buffer.
/// <para>
/// A loader that gives an <see cref="Identity"/> (an object that stands for exactly these bytes
/// while it lives, such as the asset they were read from) has the module compiled once per
/// process: a later state that meets the same identity under the same name, which the loader
/// learns from <see cref="LuaState.HasCompiled"/>, is handed <see cref="Compiled"/> and loads
/// what was compiled then, without the source.
/// </para>
/// </summary>
public readonly struct ModuleSource
{
    public ModuleSource(byte[] buffer, int length, Action<byte[]>? release = null, object? identity = null)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        Buffer = buffer;
        Length = length;
        Release = release;
        Identity = identity;
    }

    private ModuleSource(object identity)
    {
        Buffer = [];
        Identity = identity;
        IsCompiled = true;
    }

    /// <summary>The module compiled before under <paramref name="identity"/>: no source is read.</summary>
    public static ModuleSource Compiled(object identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        return new ModuleSource(identity);
    }

    /// <summary>What stands for these bytes, so that they are compiled once per process; null: every state compiles them.</summary>
    public object? Identity { get; }

    /// <summary>True for <see cref="Compiled"/>: there is no source, only the identity.</summary>
    public bool IsCompiled { get; }

    public byte[] Buffer { get; }

    public int Length { get; }

    public Action<byte[]>? Release { get; }

    public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);
}
