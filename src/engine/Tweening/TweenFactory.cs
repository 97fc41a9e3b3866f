using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Creates tweens of plain values through a getter and a setter.</summary>
public abstract partial class Tween
{
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Float, static (a, b) => a + b);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Vector2, static (a, b) => a + b);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Vector3, static (a, b) => a + b);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Color, null);

    /// <summary>The shortest turn from the current rotation to <paramref name="endValue"/>.</summary>
    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        new(getter, setter, endValue, duration, Lerps.Quaternion, static (a, b) => Quaternion.Concatenate(a, b));

    /// <summary>An empty sequence, playing from the next tween step.</summary>
    public static Sequence Sequence() => new();

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds.</summary>
    public static Sequence DelayedCall(float delay, Action callback, bool ignoreTimeScale = false)
    {
        return new Sequence().AppendInterval(delay).AppendCallback(callback).SetUpdate(ignoreTimeScale);
    }
}
