using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Finds the 2D world object under a screen point (layer "u2dTouch", tag "u2d", the smallest
/// local z below 10 wins) with a ray from <see cref="cm"/>, and fires its event-trigger entries.
/// </summary>
public class RaycastU2d : Behaviour
{
    public const string TouchLayer = "u2dTouch";
    public const string TouchTag = "u2d";
    private const float RayLength = 20f;
    private const float DepthLimit = 10f;

    public Camera? cm;

    public bool RaycastHit(Vector3 pos, out GameObject? gameobj)
    {
        gameobj = null;
        if (cm is not { IsDestroyed: false } camera) return false;
        var hits = Physics.RaycastAll(camera.ScreenPointToRay(pos), RayLength, LayerMask.GetMask(TouchLayer));
        var best = DepthLimit;
        foreach (var hit in hits)
        {
            var go = hit.Collider?.GameObject;
            if (go is null || go.Tag != TouchTag) continue;
            var z = go.Transform.LocalPosition.Z;
            if (z < best)
            {
                best = z;
                gameobj = go;
            }
        }
        return gameobj is not null;
    }

    /// <summary>The object under <paramref name="pos"/>, sent <paramref name="eventType"/>; null when none.</summary>
    public GameObject? CheckU2dClick(Vector3 pos, int eventType)
    {
        if (!RaycastHit(pos, out var go)) return null;
        TriggerEvent(go, eventType);
        return go;
    }

    /// <summary>Runs, in list order, the entries of <paramref name="go"/>'s event trigger registered for <paramref name="eventType"/>.</summary>
    public void TriggerEvent(GameObject? go, int eventType)
    {
        if (go is not { IsDestroyed: false } || go.GetComponent<EventTrigger>() is not { } trigger) return;
        foreach (var entry in trigger.Triggers.ToArray())
        {
            if ((int)entry.EventId == eventType && entry.Callback.ListenerCount > 0) entry.Callback.Invoke(null!);
        }
    }
}
