using System.Reflection;
using System.Runtime.CompilerServices;
using NLua;

namespace LuaBinding;

/// <summary>
/// Carries NLua's member look-ups from one state to the next. NLua finds a host member by scanning
/// every member of the type and its attributes, and remembers the answer only in the state that
/// asked; a soft restart would pay every look-up again. What a state found is kept for the process
/// and handed to each new state: fields, properties and events as they are (plain reflection
/// members), methods as a fresh NLua wrapper over the overloads found before, bound to the new state.
/// If NLua's insides are not what this expects, nothing is carried and NLua looks members up itself.
/// </summary>
internal static class MemberCache
{
    private const BindingFlags Private = BindingFlags.Instance | BindingFlags.NonPublic;

    // Read through accessors the compiler binds, not reflection: a reflected read builds and compiles
    // an invoker on first use, which the first state paid on the way to the first frame.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "metaFunctions")]
    private static extern ref MetaFunctions MetaFunctionsOf(ObjectTranslator translator);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_memberCache")]
    private static extern ref Dictionary<object, Dictionary<object, object>> MemberCacheOf(MetaFunctions meta);

    // Cleared when this NLua's insides differ (a member is missing): nothing is carried then.
    private static volatile bool _accessible = true;

    private static readonly object Gate = new();
    private static readonly Dictionary<object, Dictionary<object, object>> Shared = [];

    /// <summary>A method NLua resolved by name: the overloads its wrapper chooses from.</summary>
    private sealed record MethodFound(ProxyType Owner, string Name, bool IsStatic, MethodInfo[] Overloads);

    /// <summary>Gives a new state the members earlier states found.</summary>
    public static void Seed(Lua lua)
    {
        if (CacheOf(lua) is not { } cache) return;
        var translator = NLuaInsides.TranslatorOf(lua);
        lock (Gate)
        {
            foreach (var (type, members) in Shared)
            {
                if (!cache.TryGetValue(type, out var own))
                    cache[type] = own = new Dictionary<object, object>(members.Count);
                foreach (var (name, member) in members)
                {
                    if (own.ContainsKey(name)) continue;
                    if (member is MethodFound method)
                    {
                        if (translator is not null && MethodWrappers.Create(translator, method.Owner, method.Name, method.IsStatic, method.Overloads) is { } function)
                            own[name] = function;
                    }
                    else own[name] = member;
                }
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
                    var kept = member switch
                    {
                        FieldInfo or PropertyInfo or EventInfo => member,
                        Delegate function when type is ProxyType owner && name is string text
                            && MethodWrappers.Overloads(function) is { } found => new MethodFound(owner, text, found.IsStatic, found.Overloads),
                        _ => null,
                    };
                    if (kept is null) continue;
                    if (!Shared.TryGetValue(type, out var shared))
                        Shared[type] = shared = [];
                    shared.TryAdd(name, kept);
                }
            }
        }
    }

    /// <summary>Whether the state's NLua already has a method of the type by that name (no scan on first use).</summary>
    internal static bool Knows(Lua lua, Type type, string name) =>
        CacheOf(lua) is { } cache && cache.TryGetValue(new ProxyType(type), out var members) && members.TryGetValue(name, out var member) && member is Delegate;

    private static Dictionary<object, Dictionary<object, object>>? CacheOf(Lua lua)
    {
        if (!_accessible) return null;
        try
        {
            var translator = NLuaInsides.TranslatorOf(lua);
            var meta = translator is null ? null : MetaFunctionsOf(translator);
            return meta is null ? null : MemberCacheOf(meta);
        }
        catch (MissingMemberException)
        {
            _accessible = false;
            return null;
        }
    }

    /// <summary>
    /// NLua's method wrapper, read and rebuilt without its constructor (which scans the type's
    /// methods and their attributes again). Only wrappers made by name are carried: one made for a
    /// single method or bound to an object belongs to that object.
    /// </summary>
    private static class MethodWrappers
    {
        private static readonly Type? WrapperType = typeof(Lua).Assembly.GetType("NLua.Method.LuaMethodWrapper");
        private static readonly Type? CallCacheType = typeof(Lua).Assembly.GetType("NLua.Method.MethodCache");
        private static readonly FieldInfo? CheckerField = typeof(ObjectTranslator).GetField("typeChecker", Private);
        private static readonly MethodInfo? GetExtractor = CheckerField?.FieldType.GetMethod("GetExtractor", Private | BindingFlags.Public, [typeof(ProxyType)]);
        private static readonly MethodInfo? CallMethod = WrapperType?.GetMethod("Call", Private, [typeof(IntPtr)]);

        private static readonly FieldInfo? InvokeFunction = Field("InvokeFunction");
        private static readonly FieldInfo? TranslatorField = Field("_translator");
        private static readonly FieldInfo? MethodField = Field("_method");
        private static readonly FieldInfo? ExtractTarget = Field("_extractTarget");
        private static readonly FieldInfo? TargetField = Field("_target");
        private static readonly FieldInfo? IsStaticField = Field("_isStatic");
        private static readonly FieldInfo? NameField = Field("_methodName");
        private static readonly FieldInfo? MembersField = Field("_members");
        private static readonly FieldInfo? LastCalled = Field("_lastCalledMethod");

        private static readonly bool Usable =
            CallCacheType is not null && CheckerField is not null && GetExtractor is not null && CallMethod is not null
            && new[] { InvokeFunction, TranslatorField, MethodField, ExtractTarget, TargetField, IsStaticField, NameField, MembersField, LastCalled }
                .All(f => f is not null)
            && CallCacheType.GetConstructor(Private | BindingFlags.Public, Type.EmptyTypes) is not null;

        private static FieldInfo? Field(string name) => WrapperType?.GetField(name, Private | BindingFlags.Public);

        private const string WrapperName = "NLua.Method.LuaMethodWrapper, NLua";

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_method")]
        private static extern ref MethodBase? MethodOf([UnsafeAccessorType(WrapperName)] object wrapper);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_target")]
        private static extern ref object? TargetOf([UnsafeAccessorType(WrapperName)] object wrapper);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_members")]
        private static extern ref MethodInfo[]? MembersOf([UnsafeAccessorType(WrapperName)] object wrapper);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_isStatic")]
        private static extern ref bool IsStaticOf([UnsafeAccessorType(WrapperName)] object wrapper);

        public static (bool IsStatic, MethodInfo[] Overloads)? Overloads(Delegate function)
        {
            var wrapper = function.Target;
            if (!Usable || wrapper is null || wrapper.GetType() != WrapperType) return null;
            if (MethodOf(wrapper) is not null || TargetOf(wrapper) is not null) return null;
            return MembersOf(wrapper) is { } overloads ? (IsStaticOf(wrapper), overloads) : null;
        }

        public static Delegate? Create(ObjectTranslator translator, ProxyType owner, string name, bool isStatic, MethodInfo[] overloads)
        {
            if (!Usable) return null;
            var wrapper = RuntimeHelpers.GetUninitializedObject(WrapperType!);
            var checker = CheckerField!.GetValue(translator);
            TranslatorField!.SetValue(wrapper, translator);
            ExtractTarget!.SetValue(wrapper, GetExtractor!.Invoke(checker, [owner]));
            IsStaticField!.SetValue(wrapper, isStatic);
            NameField!.SetValue(wrapper, name);
            MembersField!.SetValue(wrapper, overloads);
            LastCalled!.SetValue(wrapper, Activator.CreateInstance(CallCacheType!, nonPublic: true));
            var function = CallMethod!.CreateDelegate(InvokeFunction!.FieldType, wrapper);
            InvokeFunction.SetValue(wrapper, function);
            return function;
        }
    }
}
