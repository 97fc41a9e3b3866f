using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using NLua;

namespace LuaBinding;

/// <summary>
/// Generates, once per interface, a class that implements it over a Lua table: each operation fetches
/// the table's field of the operation's name and calls it as a method (the table first, then the
/// arguments) on the table's own state, found once when the object is made. The class also implements NLua's <see cref="ILuaGeneratedType"/>, so handing the object
/// back to Lua gives Lua its own table again.
/// </summary>
internal static class InterfaceBinder
{
    private static readonly ModuleBuilder Module = AssemblyBuilder
        .DefineDynamicAssembly(new AssemblyName("LuaBinding.Generated"), AssemblyBuilderAccess.Run)
        .DefineDynamicModule("LuaBinding.Generated");

    private static readonly ConcurrentDictionary<Type, Type> Implementations = new();
    private static readonly object EmitLock = new();

    private static readonly MethodInfo DispatchMethod =
        typeof(BoundTableDispatch).GetMethod(nameof(BoundTableDispatch.Dispatch), BindingFlags.Public | BindingFlags.Static)!;
    private static readonly MethodInfo OwnerOfMethod =
        typeof(BoundTableDispatch).GetMethod(nameof(BoundTableDispatch.OwnerOf), BindingFlags.Public | BindingFlags.Static)!;
    private static readonly MethodInfo EmptyArgs =
        typeof(Array).GetMethod(nameof(Array.Empty))!.MakeGenericMethod(typeof(object));
    private static readonly MethodInfo TypeFromHandle =
        typeof(Type).GetMethod(nameof(Type.GetTypeFromHandle))!;

    /// <summary>The generated class for an interface; its constructor takes (LuaTable, Type[][]) as NLua expects.</summary>
    public static Type ImplementationFor(Type interfaceType)
    {
        if (!interfaceType.IsInterface)
            throw new ArgumentException($"{interfaceType.FullName} is not an interface; only interfaces can be bound to a Lua table.", nameof(interfaceType));
        if (Implementations.TryGetValue(interfaceType, out var existing))
            return existing;
        lock (EmitLock)
            return Implementations.GetOrAdd(interfaceType, Emit);
    }

    public static object Create(Type interfaceType, LuaTable table) =>
        Activator.CreateInstance(ImplementationFor(interfaceType), table, null)!;

    private static Type Emit(Type interfaceType)
    {
        var methods = interfaceType.GetMethods()
            .Concat(interfaceType.GetInterfaces().SelectMany(i => i.GetMethods()))
            .ToArray();
        foreach (var method in methods)
        {
            if (method.IsGenericMethodDefinition || method.GetParameters().Any(p => p.ParameterType.IsByRef))
                throw new NotSupportedException(
                    $"{interfaceType.FullName}.{method.Name} has generic or by-reference parameters, which a Lua table cannot implement; give the interface plain parameters.");
        }

        var safeName = "LuaTableAs_" + interfaceType.FullName!.Replace('.', '_').Replace('+', '_').Replace('`', '_');
        var type = Module.DefineType(safeName + "_" + Implementations.Count, TypeAttributes.Public | TypeAttributes.Sealed,
            typeof(object), [interfaceType, typeof(ILuaGeneratedType)]);
        var tableField = type.DefineField("table", typeof(LuaTable), FieldAttributes.Private | FieldAttributes.InitOnly);
        var ownerField = type.DefineField("owner", typeof(LuaState), FieldAttributes.Private | FieldAttributes.InitOnly);

        var ctor = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, [typeof(LuaTable), typeof(Type[][])]);
        var il = ctor.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, typeof(object).GetConstructor(Type.EmptyTypes)!);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, tableField);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Call, OwnerOfMethod);
        il.Emit(OpCodes.Stfld, ownerField);
        il.Emit(OpCodes.Ret);

        const MethodAttributes implAttributes = MethodAttributes.Private | MethodAttributes.Final | MethodAttributes.Virtual
            | MethodAttributes.HideBySig | MethodAttributes.NewSlot;

        var getTable = type.DefineMethod(nameof(ILuaGeneratedType.LuaInterfaceGetLuaTable), implAttributes, typeof(LuaTable), Type.EmptyTypes);
        il = getTable.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldfld, tableField);
        il.Emit(OpCodes.Ret);
        type.DefineMethodOverride(getTable, typeof(ILuaGeneratedType).GetMethod(nameof(ILuaGeneratedType.LuaInterfaceGetLuaTable))!);

        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            var implementation = type.DefineMethod(method.DeclaringType!.FullName + "." + method.Name, implAttributes,
                method.ReturnType, parameters.Select(p => p.ParameterType).ToArray());
            il = implementation.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, ownerField);
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Ldfld, tableField);
            il.Emit(OpCodes.Ldstr, method.Name);
            if (parameters.Length == 0)
                il.Emit(OpCodes.Call, EmptyArgs);
            else
            {
                il.Emit(OpCodes.Ldc_I4, parameters.Length);
                il.Emit(OpCodes.Newarr, typeof(object));
            }
            for (var i = 0; i < parameters.Length; i++)
            {
                il.Emit(OpCodes.Dup);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldarg, i + 1);
                if (parameters[i].ParameterType.IsValueType)
                    il.Emit(OpCodes.Box, parameters[i].ParameterType);
                il.Emit(OpCodes.Stelem_Ref);
            }
            il.Emit(OpCodes.Ldtoken, method.ReturnType);
            il.Emit(OpCodes.Call, TypeFromHandle);
            il.Emit(OpCodes.Call, DispatchMethod);
            if (method.ReturnType == typeof(void))
                il.Emit(OpCodes.Pop);
            else
                il.Emit(OpCodes.Unbox_Any, method.ReturnType);
            il.Emit(OpCodes.Ret);
            type.DefineMethodOverride(implementation, method);
        }
        return type.CreateType();
    }
}
