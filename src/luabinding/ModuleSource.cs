namespace LuaBinding;

/// <summary>
/// A module's source as a source loader hands it to <c>require</c>: the first <see cref="Length"/>
/// bytes of <see cref="Buffer"/>. Lua compiles them before the loader's <see cref="Release"/> is
/// called with the buffer, so a loader may lend a pooled buffer.
/// </summary>
public readonly struct ModuleSource
{
    public ModuleSource(byte[] buffer, int length, Action<byte[]>? release = null)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        Buffer = buffer;
        Length = length;
        Release = release;
    }

    public byte[] Buffer { get; }

    public int Length { get; }

    public Action<byte[]>? Release { get; }

    public ReadOnlySpan<byte> Span => Buffer.AsSpan(0, Length);
}
