using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Something drawn in the world by cameras. Renderers are sorted by <see cref="SortingOrder"/>
/// (lower first), then by distance from the camera (farther first), then by creation.
/// </summary>
public abstract class Renderer : Component
{
    private static long nextSequence;

    internal long Sequence { get; } = Interlocked.Increment(ref nextSequence);

    public bool Enabled { get; set; } = true;

    /// <summary>Named shader values (see <see cref="MaterialProperties"/>).</summary>
    public MaterialProperties Material { get; } = new();

    /// <summary>Draw order among renderers; higher draws on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Drawn this frame: enabled, on an active object, and with something to draw.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy && HasContent;

    /// <summary>The world-space box around what is drawn (z ignored).</summary>
    public abstract Rect Bounds { get; }

    protected abstract bool HasContent { get; }

    /// <summary>Adds this renderer's triangles; <paramref name="worldToScreen"/> maps world points to target pixels.</summary>
    internal abstract void Emit(RenderList list, in Matrix4x4 worldToScreen, Rect? clip);

    internal override void OnAttached() => WorldRenderer.AddRenderer(this);

    internal override void OnDetached() => WorldRenderer.RemoveRenderer(this);
}
