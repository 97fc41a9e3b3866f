using System.Numerics;
using Engine.Core;

namespace Engine.Tweening;

/// <summary>Tweens one value from what the getter reads at start to <see cref="EndValue"/> through the setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? add;
    private bool relative;
    private bool from;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
        : base(duration)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        this.add = add;
        EndValue = endValue;
    }

    public T? StartValue { get; private set; }

    public T EndValue { get; private set; }

    /// <summary>The end value is added to the start value.</summary>
    public Tweener<T> SetRelative(bool value = true)
    {
        CheckNotStarted(nameof(SetRelative));
        if (value && add is null) throw new InvalidOperationException($"Relative tweens are not supported for {typeof(T).Name}.");
        relative = value;
        return this;
    }

    /// <summary>Plays from the end value to the current value instead.</summary>
    public Tweener<T> From()
    {
        CheckNotStarted(nameof(From));
        from = true;
        return this;
    }

    protected override void Startup()
    {
        var current = getter();
        var end = relative ? add!(current, EndValue) : EndValue;
        if (from)
        {
            StartValue = end;
            EndValue = current;
            setter(end);
        }
        else
        {
            StartValue = current;
            EndValue = end;
        }
    }

    protected override void Apply(float eased, float linear, int loopIndex, bool newLoop, bool reversed) =>
        setter(lerp(StartValue!, EndValue, eased));
}

internal static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;

    public static Vector2 Vector2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    public static Vector3 Vector3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Color Color(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static Quaternion Quaternion(Quaternion a, Quaternion b, float t) => System.Numerics.Quaternion.Slerp(a, b, t);
}
