using System.Numerics;
using Engine.Animation;
using Engine.Core;

/// <summary>
/// A cubic path laid out by four marker objects (P0 <see cref="beginPoint"/>, P1
/// <see cref="beginControl"/>, P2 <see cref="endControl"/>, P3 <see cref="endPoint"/>), with a
/// timing curve and a duration. The markers only lay the path out, so the object hides itself
/// when play starts.
/// </summary>
public class BezierAnimation : Behaviour
{
    public AnimationCurve timeCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
    public GameObject? beginPoint;
    public GameObject? beginControl;
    public GameObject? endPoint;
    public GameObject? endControl;
    public float Time = 1f;

    /// <summary>The curve point at <paramref name="t"/> in 0..1, from the markers' current world positions.</summary>
    public Vector3 GetBezier(float t)
    {
        var p0 = Marker(beginPoint, nameof(beginPoint));
        var p1 = Marker(beginControl, nameof(beginControl));
        var p2 = Marker(endControl, nameof(endControl));
        var p3 = Marker(endPoint, nameof(endPoint));
        var a = Vector3.Lerp(p0, p1, t);
        var b = Vector3.Lerp(p1, p2, t);
        var c = Vector3.Lerp(p2, p3, t);
        var d = Vector3.Lerp(a, b, t);
        var e = Vector3.Lerp(b, c, t);
        return Vector3.Lerp(d, e, t);
    }

    /// <summary><paramref name="count"/> points at even t from P0 to P3 (just the two ends for 2 or less).</summary>
    public List<Vector3> GetBeziers(int count)
    {
        var result = new List<Vector3> { Marker(beginPoint, nameof(beginPoint)) };
        for (var k = 1; k <= count - 2; k++) result.Add(GetBezier(k / (float)(count - 1)));
        result.Add(Marker(endPoint, nameof(endPoint)));
        return result;
    }

    protected override void Start() => GameObject.SetActive(false);

    private static Vector3 Marker(GameObject? marker, string field) =>
        marker is { IsDestroyed: false } ? marker.Transform.Position
            : throw new InvalidOperationException($"{nameof(BezierAnimation)}.{field} is not set; give the path all four marker objects.");
}
