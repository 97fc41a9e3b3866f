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

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int luaL_loadbufferx(IntPtr state, ref byte buffer, nuint size, [MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string mode);
}
