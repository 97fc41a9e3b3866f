using Engine.Core;

namespace Engine.Testing;

/// <summary>
/// How tests and benchmarks put the process-wide engine back to its start. Not part of what a
/// game drives: the scripts cannot name this namespace.
/// </summary>
public static class TestWorld
{
    /// <summary>Destroys everything and clears every engine registry.</summary>
    public static void Reset() => EngineLoop.Reset();

    /// <summary>Lets the next start choose the platform again.</summary>
    public static void ResetPlatform() => Application.ResetPlatformForTests();
}
