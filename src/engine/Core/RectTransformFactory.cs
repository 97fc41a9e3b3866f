namespace Engine.Core;

internal static class RectTransformFactory
{
    public static Transform Create() => new UI.RectTransform();
}
