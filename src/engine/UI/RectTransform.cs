using Engine.Core;

namespace Engine.UI;

/// <summary>A transform that places a rectangle relative to its parent's rectangle.</summary>
public class RectTransform : Transform
{
}
