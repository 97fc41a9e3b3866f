using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Base of UI behaviours: adds notifications a rectangle gives its components, on top of the
/// <see cref="Behaviour"/> lifecycle. <see cref="OnRectTransformDimensionsChange"/> runs when
/// the rectangle's size or pivot changed; <see cref="OnTransformParentChanged"/> after a
/// re-parent; <see cref="OnCanvasHierarchyChanged"/> when the nearest canvas may differ.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The rectangle transform of the object (UI objects are created with one).</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;

    protected internal virtual void OnRectTransformDimensionsChange()
    {
    }

    protected internal virtual void OnTransformParentChanged()
    {
    }

    protected internal virtual void OnCanvasHierarchyChanged()
    {
    }

    protected internal virtual void OnSiblingOrderChanged()
    {
    }

    internal void NotifyDimensionsChanged() => Guard(static b => b.OnRectTransformDimensionsChange());

    internal void NotifyParentChanged()
    {
        Guard(static b => b.OnTransformParentChanged());
        Guard(static b => b.OnCanvasHierarchyChanged());
    }

    internal void NotifySiblingOrderChanged() => Guard(static b => b.OnSiblingOrderChanged());

    private void Guard(Action<UIBehaviour> call)
    {
        if (IsDestroyed) return;
        try { call(this); }
        catch (Exception ex) { Logger.Exception(ex); }
    }
}
