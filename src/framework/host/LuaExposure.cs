using LuaBinding;

namespace Zor;

/// <summary>What the scripts see of the host: the framework, the deal-seed library and the engine.</summary>
public static class LuaExposure
{
    private static readonly Lazy<string[]> GlobalTypes = new(() => typeof(LuaManager).Assembly.GetExportedTypes()
        .Where(static t => t.Namespace is null && !t.IsNested && !t.IsGenericTypeDefinition)
        .Select(static t => t.Name)
        .ToArray());

    public static void ExposeHost(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ExposeNamespace(typeof(LuaManager).Assembly, "Zor");
        // The few framework classes outside any namespace (widgets the scripts know by their bare
        // name, such as EventTriggerListener) are globals of their own.
        foreach (var type in GlobalTypes.Value) state.ExposeNamespace(typeof(LuaManager).Assembly, type);
        state.ExposeNamespace(typeof(Decklore.SeedSystem).Assembly, "Decklore");
        state.ExposeNamespace(typeof(Engine.Core.GameObject).Assembly, "Engine");
        // Vectors and quaternions are the engine's value types for positions and rotations.
        state.ExposeNamespace(typeof(System.Numerics.Vector2).Assembly, "System.Numerics");
    }
}
