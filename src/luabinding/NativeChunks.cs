using System.Runtime.InteropServices;
using LuaStatus = KeraLua.LuaStatus;

namespace LuaBinding;

/// <summary>Compiles source text from part of a buffer (the binding's own wrapper takes whole arrays only).</summary>
internal static class NativeChunks
{
    /// <summary>Loads text (never bytecode) as a chunk on the state's stack; a UTF-8 byte-order mark is skipped.</summary>
    public static LuaStatus Load(IntPtr state, ReadOnlySpan<byte> source, string name)
    {
        // Editors often save scripts with a UTF-8 byte-order mark, which Lua's parser rejects.
        if (source.StartsWith("\uFEFF"u8))
            source = source[3..];
        ref var start = ref MemoryMarshal.GetReference(source.IsEmpty ? " "u8[..0] : source);
        return (LuaStatus)luaL_loadbufferx(state, ref start, (nuint)source.Length, name, "t");
    }

    /// <summary>Loads a binary chunk that this process dumped itself from source (<see cref="CompiledChunks"/>); never outside bytes.</summary>
    public static LuaStatus LoadCompiled(IntPtr state, byte[] dump, string name) =>
        dump.Length == 0 ? LuaStatus.ErrSyntax : (LuaStatus)luaL_loadbufferx(state, ref dump[0], (nuint)dump.Length, name, "b");

    /// <summary>The Lua function on top of the stack as a binary chunk, line numbers kept for error messages; null when Lua cannot dump it.</summary>
    public static byte[]? Dump(KeraLua.Lua state)
    {
        using var output = new MemoryStream();
        var scratch = Array.Empty<byte>();
        KeraLua.LuaWriter writer = (_, piece, size, _) =>
        {
            var n = checked((int)size);
            if (scratch.Length < n) scratch = new byte[Math.Max(n, 256)];
            Marshal.Copy(piece, scratch, 0, n);
            output.Write(scratch, 0, n);
            return 0;
        };
        var status = state.Dump(writer, IntPtr.Zero, false);
        GC.KeepAlive(writer);
        return status == 0 ? output.ToArray() : null;
    }

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int luaL_loadbufferx(IntPtr state, ref byte buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);
}
