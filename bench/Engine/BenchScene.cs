using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Klondike.Bench.Engine;

/// <summary>Scene building shared by the drawing benches.</summary>
internal static class BenchScene
{
    /// <summary>A UI object of one component, placed by its bottom-left corner in its parent.</summary>
    public static T Place<T>(string name, Transform parent, Vector2 min, Vector2 size) where T : Component, new() =>
        global::Engine.Testing.TestLayout.Place<T>(name, parent, min, size);
}
