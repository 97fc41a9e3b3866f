using LuaBinding;

namespace Zor;

/// <summary>What the scripts see of the host: the framework, the deal-seed library and the engine.</summary>
public static class LuaExposure
{
    public static void ExposeHost(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ExposeNamespace(typeof(LuaManager).Assembly, "Zor");
        state.ExposeNamespace(typeof(Decklore.SeedSystem).Assembly, "Decklore");
        state.ExposeNamespace(typeof(Engine.Core.GameObject).Assembly, "Engine");
        // Vectors and quaternions are the engine's value types for positions and rotations.
        state.ExposeNamespace(typeof(System.Numerics.Vector2).Assembly, "System.Numerics");
    }
}
