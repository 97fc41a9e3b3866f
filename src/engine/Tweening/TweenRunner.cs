namespace Engine.Tweening;

/// <summary>Advances every running tween once per frame.</summary>
public static class TweenRunner
{
    internal static void Update()
    {
    }

    internal static void Clear()
    {
    }
}
