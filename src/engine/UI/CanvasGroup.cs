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
        Walk(t, g => { a *= g.alpha; return true; });
        return a;
    }

    public static bool AllowsRaycasts(Transform t)
    {
        var allowed = true;
        Walk(t, g => allowed = g.BlocksRaycasts);
        return allowed;
    }

    public static bool AllowsInteraction(Transform t)
    {
        var allowed = true;
        Walk(t, g => allowed = g.Interactable);
        return allowed;
    }

    /// <summary>Visits active groups from <paramref name="t"/> upwards until the visitor says stop or a group ignores its parents.</summary>
    private static void Walk(Transform t, Func<CanvasGroup, bool> visit)
    {
        for (var node = t; node is not null; node = node.Parent)
        {
            foreach (var c in node.GameObject.Components)
            {
                if (c is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!visit(g)) return;
                if (g.IgnoreParentGroups) return;
            }
        }
    }
}
