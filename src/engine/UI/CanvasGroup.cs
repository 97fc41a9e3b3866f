using Engine.Core;

namespace Engine.UI;

/// <summary>Fades a UI subtree and switches its interaction and ray-cast blocking on or off.</summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float alpha = 1f;

    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stop looking at groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined alpha of the active groups at and above <paramref name="t"/>.</summary>
    public static float GetGroupAlpha(Transform t)
    {
        var a = 1f;
        for (var node = t; node is not null; node = node.Parent)
        {
            var components = node.GameObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                a *= g.alpha;
                if (g.IgnoreParentGroups) return a;
            }
        }
        return a;
    }

    /// <summary>False when the nearest active group at or above <paramref name="t"/> that decides says no ray casts.</summary>
    public static bool AllowsRaycasts(Transform t) => Allows(t, raycasts: true);

    public static bool AllowsInteraction(Transform t) => Allows(t, raycasts: false);

    // Any group on the way up that forbids it wins, up to a group that ignores its parents.
    private static bool Allows(Transform t, bool raycasts)
    {
        for (var node = t; node is not null; node = node.Parent)
        {
            var components = node.GameObject.Components;
            for (var ci = 0; ci < components.Count; ci++)
            {
                var c = components[ci];
                if (c is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                if (!(raycasts ? g.BlocksRaycasts : g.Interactable)) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
