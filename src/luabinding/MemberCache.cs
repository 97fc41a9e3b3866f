using System.Reflection;
using NLua;

namespace LuaBinding;

/// <summary>
/// Carries NLua's member look-ups from one state to the next. NLua finds a host member by scanning
/// the type's members and their attributes, and remembers the answer only in the state that asked;
/// a soft restart would pay every look-up again. The fields, properties and events a state found
/// (plain reflection members, the same in every state) are kept for the process and handed to each
/// new state. Methods are left out: NLua keeps them as wrappers bound to the state that made them.
/// </summary>
internal static class MemberCache
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly PropertyInfo? TranslatorProperty = typeof(Lua).GetProperty("Translator", Private);
    private static readonly FieldInfo? MetaFunctionsField = typeof(ObjectTranslator).GetField("metaFunctions", Private);
    private static readonly FieldInfo? CacheField = typeof(Lua).Assembly.GetType("NLua.MetaFunctions")?.GetField("_memberCache", Private);

    private static readonly object Gate = new();
    private static readonly Dictionary<object, Dictionary<object, object>> Shared = [];

    /// <summary>Gives a new state the members earlier states found.</summary>
    public static void Seed(Lua lua)
    {
        if (CacheOf(lua) is not { } cache) return;
        lock (Gate)
        {
            foreach (var (type, members) in Shared)
            {
                if (!cache.TryGetValue(type, out var own))
                    cache[type] = own = new Dictionary<object, object>(members.Count);
                foreach (var (name, member) in members)
                    own.TryAdd(name, member);
            }
        }
    }

    /// <summary>Keeps what a state found, before it closes.</summary>
    public static void Harvest(Lua lua)
    {
        if (CacheOf(lua) is not { } cache) return;
        lock (Gate)
        {
            foreach (var (type, members) in cache)
            {
                foreach (var (name, member) in members)
                {
                    if (member is not (FieldInfo or PropertyInfo or EventInfo)) continue;
                    if (!Shared.TryGetValue(type, out var shared))
                        Shared[type] = shared = [];
                    shared.TryAdd(name, member);
                }
            }
        }
    }

    private static Dictionary<object, Dictionary<object, object>>? CacheOf(Lua lua)
    {
        var translator = TranslatorProperty?.GetValue(lua);
        var meta = translator is null ? null : MetaFunctionsField?.GetValue(translator);
        return meta is null ? null : CacheField?.GetValue(meta) as Dictionary<object, Dictionary<object, object>>;
    }
}
