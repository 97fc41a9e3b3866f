using System.Collections.Concurrent;
using System.Reflection;

namespace LuaBinding;

/// <summary>
/// The constructors a script calls with plain numbers (a colour, a vector): for a type and a count
/// of arguments, the one public constructor of that arity when all its parameters are float or
/// double, so a call with that many Lua numbers can only mean it. NLua would otherwise list and
/// match every constructor on every call.
/// </summary>
internal static class FloatConstructors
{
    /// <summary>A constructor and, for each parameter, whether it is a float (else a double).</summary>
    public sealed record Candidate(ConstructorInfo Constructor, bool[] Floats);

    private static readonly ConcurrentDictionary<(Type Type, int Count), Candidate?> Found = new();

    /// <summary>The constructor, or null when another arity, another parameter type or a second candidate leaves the choice to NLua.</summary>
    public static Candidate? For(Type type, int count) =>
        count <= 0 ? null : Found.GetOrAdd((type, count), static key => Find(key.Type, key.Count));

    private static Candidate? Find(Type type, int count)
    {
        ConstructorInfo? only = null;
        foreach (var constructor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
        {
            var parameters = constructor.GetParameters();
            if (parameters.Length != count) continue;
            if (only is not null) return null;
            foreach (var p in parameters)
                if (p.ParameterType != typeof(float) && p.ParameterType != typeof(double))
                    return null;
            only = constructor;
        }
        return only is null ? null : new Candidate(only, [.. only.GetParameters().Select(static p => p.ParameterType == typeof(float))]);
    }
}
