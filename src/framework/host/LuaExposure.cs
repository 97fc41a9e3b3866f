using LuaBinding;

namespace Zor;

/// <summary>
/// What the scripts see of the host, by namespace: the framework, the deal-seed library and the
/// parts of the engine a game is made of. The engine's platform layer, native channel, transfers,
/// cipher and test entry stay out of reach, so content cannot drive or reset the frame loop.
/// </summary>
public static class LuaExposure
{
    /// <summary>The engine namespaces the scripts may name.</summary>
    internal static IReadOnlyList<string> EngineNamespaces { get; } =
    [
        "Engine.Core", "Engine.UI", "Engine.Rendering", "Engine.Audio", "Engine.Tweening",
        "Engine.Storage", "Engine.Animation", "Engine.Skeletal", "Engine.Graphics", "Engine.Physics",
    ];

    public static void ExposeHost(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.ExposeNamespace(typeof(LuaManager).Assembly, "Zor");
        // The few framework classes outside any namespace (widgets the scripts know by their bare
        // name, such as EventTriggerListener) are globals of their own.
        state.ExposeTypesOutsideNamespaces(typeof(LuaManager).Assembly);
        state.ExposeNamespace(typeof(Decklore.SeedSystem).Assembly, "Decklore");
        var engine = typeof(Engine.Core.GameObject).Assembly;
        foreach (var name in EngineNamespaces)
            state.ExposeNamespace(engine, name);
        // Vectors and quaternions are the engine's value types for positions and rotations.
        state.ExposeNamespace(typeof(System.Numerics.Vector2).Assembly, "System.Numerics");
    }
}
