using System.Runtime.CompilerServices;
using NLua;

namespace LuaBinding;

/// <summary>
/// NLua members the binding reaches that NLua does not make public, bound by the compiler instead of
/// looked up by reflection (a reflected read builds and compiles an invoker on first use, which every
/// start paid). A member this NLua does not have throws <see cref="MissingMemberException"/> when used.
/// </summary>
internal static class NLuaInsides
{
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_Translator")]
    public static extern ObjectTranslator TranslatorOf(Lua lua);

    /// <summary>The host objects the state holds, by NLua's reference number.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_objects")]
    public static extern ref Dictionary<int, object> ObjectsOf(ObjectTranslator translator);

    /// <summary>Pushes a host class as NLua's import_type does, without looking its name up in every assembly.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PushType")]
    public static extern void PushType(ObjectTranslator translator, KeraLua.Lua state, Type type);

    /// <summary>Pushes a host value as NLua does for a result (a new userdata, or the one the object already has).</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Push")]
    public static extern void Push(ObjectTranslator translator, KeraLua.Lua state, object value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_lua")]
    private static extern ref Lua? LuaOf(LuaBase reference);

    /// <summary>The state a table or function reference points into; null when NLua no longer keeps it there.</summary>
    public static Lua? OwnerOf(LuaBase reference)
    {
        try
        {
            return LuaOf(reference);
        }
        catch (MissingMemberException)
        {
            return null;
        }
    }
}
