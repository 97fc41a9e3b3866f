using Engine.Core;

namespace Engine.UI;

/// <summary>The phases of one canvas update, in the order they run.</summary>
public enum CanvasUpdate
{
    Prelayout = 0,
    Layout = 1,
    PostLayout = 2,
    PreRender = 3,
    LatePreRender = 4,
}

/// <summary>Something the canvas update loop rebuilds: a layout root or a graphic.</summary>
public interface ICanvasElement
{
    Transform Transform { get; }

    /// <summary>Runs once per phase it was registered for.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>After every layout phase of this frame ran.</summary>
    void LayoutComplete();

    /// <summary>After every graphic phase of this frame ran.</summary>
    void GraphicUpdateComplete();

    bool IsDestroyed { get; }
}
