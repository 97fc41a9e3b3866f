using System.Reflection;
using NLua;

namespace LuaBinding;

/// <summary>
/// Tells NLua to use our callback shims and bound-table classes when Lua hands a function to a
/// delegate-typed host member or a table to an interface-typed one. NLua keeps these registrations
/// process-wide, so each type is prepared once per process, when a type that mentions it is first
/// reached from Lua (not when a state is created).
/// </summary>
internal static class ConversionRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Type> PreparedHosts = [];
    private static readonly HashSet<Type> Registered = [];

    private static readonly Type[] ActionShims =
        [typeof(ActionShim), typeof(ActionShim<>), typeof(ActionShim<,>), typeof(ActionShim<,,>), typeof(ActionShim<,,,>)];
    private static readonly Type[] FuncShims =
        [typeof(FuncShim<>), typeof(FuncShim<,>), typeof(FuncShim<,,>), typeof(FuncShim<,,,>), typeof(FuncShim<,,,,>)];

    /// <summary>The shim class for a delegate type, or null when its signature has no shim (more than four or by-reference parameters).</summary>
    public static Type? ShimFor(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke == null)
            return null;
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        // A span (or any ref struct) cannot be a shim's type argument, so such a delegate stays unwrapped.
        if (parameters.Length > 4 || parameters.Any(p => p.IsByRef || p.IsPointer || p.IsByRefLike) || invoke.ReturnType.IsByRef || invoke.ReturnType.IsByRefLike)
            return null;
        if (invoke.ReturnType == typeof(void))
            return parameters.Length == 0 ? typeof(ActionShim) : ActionShims[parameters.Length].MakeGenericType(parameters);
        return FuncShims[parameters.Length].MakeGenericType([.. parameters, invoke.ReturnType]);
    }

    /// <summary>Registers the conversions for every delegate and interface type that the host type's public members use.</summary>
    public static void PrepareHostType(Lua lua, Type hostType)
    {
        lock (Gate)
        {
            if (!PreparedHosts.Add(hostType))
                return;
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
            foreach (var field in hostType.GetFields(flags))
                RegisterLocked(lua, field.FieldType);
            foreach (var property in hostType.GetProperties(flags))
                RegisterLocked(lua, property.PropertyType);
            foreach (var evt in hostType.GetEvents(flags))
                RegisterLocked(lua, evt.EventHandlerType);
            foreach (var method in hostType.GetMethods(flags).Cast<MethodBase>().Concat(hostType.GetConstructors()))
                foreach (var parameter in method.GetParameters())
                    RegisterLocked(lua, parameter.ParameterType);
        }
    }

    /// <summary>Registers the conversion for one delegate or interface type (other types are ignored).</summary>
    public static void Register(Lua lua, Type type)
    {
        lock (Gate)
            RegisterLocked(lua, type);
    }

    private static void RegisterLocked(Lua lua, Type? type)
    {
        if (type == null || type.ContainsGenericParameters || !Registered.Add(type))
            return;
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            var shim = ShimFor(type);
            if (shim != null)
                lua.RegisterLuaDelegateType(type, shim);
        }
        else if (type.IsInterface && IsBindable(type))
        {
            lua.RegisterLuaClassType(type, InterfaceBinder.ImplementationFor(type));
        }
    }

    // Interfaces of the runtime (IEnumerable, IDisposable...) are left to NLua: a Lua table is not meant to stand in for them.
    private static bool IsBindable(Type type)
    {
        if (!(type.IsPublic || type.IsNestedPublic) || type.Assembly == typeof(object).Assembly)
            return false;
        return !type.GetMethods().Concat(type.GetInterfaces().SelectMany(i => i.GetMethods()))
            .Any(m => m.IsGenericMethodDefinition || m.GetParameters().Any(p => p.ParameterType.IsByRef));
    }
}
