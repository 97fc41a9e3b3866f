using System.Numerics;

namespace Zor;

/// <summary>Bezier-curve arithmetic for the scripts: curve points of any degree, a bending control point, polyline length.</summary>
public static class BezierLineTool
{
    /// <summary>v! as a 32-bit integer; 1 for v of 0 or less. Exact up to 12!.</summary>
    public static int CalculateJ(int v)
    {
        var result = 1;
        for (var i = 2; i <= v; i++) result = unchecked(result * i);
        return result;
    }

    /// <summary>The point at <paramref name="tt"/> of the degree-<paramref name="n"/> curve over <paramref name="pointArray"/>[0..n]; <paramref name="nj"/> is n!.</summary>
    public static Vector3 CalculateP(int n, int nj, float tt, IReadOnlyList<Vector3> pointArray)
    {
        ArgumentNullException.ThrowIfNull(pointArray);
        if (pointArray.Count < n + 1)
            throw new ArgumentException($"A curve of degree {n} needs {n + 1} points, but {nameof(pointArray)} has {pointArray.Count}.", nameof(pointArray));
        var sum = Vector3.Zero;
        for (var k = 0; k <= n; k++)
        {
            var binomial = nj / (CalculateJ(k) * CalculateJ(n - k));
            var weight = binomial * MathF.Pow(1f - tt, n - k) * MathF.Pow(tt, k);
            sum += weight * pointArray[k];
        }
        return sum;
    }

    /// <summary><paramref name="section"/> + 2 points along the curve through the control points (the last at exactly t = 1); null for fewer than two points.</summary>
    public static List<Vector3>? GetDrawBezirPoints(IReadOnlyList<Vector3> pointArray, int section)
    {
        ArgumentNullException.ThrowIfNull(pointArray);
        var n = pointArray.Count - 1;
        if (n <= 0) return null;
        var nj = CalculateJ(n);
        var step = 1f / section;
        var result = new List<Vector3>(section + 2);
        for (var j = 0; j <= section; j++) result.Add(CalculateP(n, nj, step * j, pointArray));
        result.Add(CalculateP(n, nj, 1f, pointArray));
        return result;
    }

    /// <summary>The length of the polyline through the points, in order.</summary>
    public static float GetDistance(IReadOnlyList<Vector3> pointArray)
    {
        ArgumentNullException.ThrowIfNull(pointArray);
        if (pointArray.Count == 0) throw new ArgumentException("A polyline needs at least one point.", nameof(pointArray));
        var total = 0f;
        for (var i = 1; i < pointArray.Count; i++) total += Vector3.Distance(pointArray[i - 1], pointArray[i]);
        return total;
    }

    /// <summary>A control point that bends the segment a..b sideways in the x-y plane, upwards for positive <paramref name="t"/>.</summary>
    public static Vector3 GetCorssControl(Vector3 a, Vector3 b, float t)
    {
        var m = (a + b) / 2f;
        var d = a - b;
        var h = d.Length() / 2f;
        return m + h * t * new Vector3(-d.Y / d.X, 1f, 0f);
    }
}
