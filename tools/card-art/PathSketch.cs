/*
 * Wraps an SKPathBuilder so that a shape is drawn in two phases: pen calls first, then use as an
 * SKPath. The first read of Path, directly or through the implicit conversion, takes a snapshot
 * and keeps it; from then on Pen throws.
 */
using SkiaSharp;

namespace CardArt;

/// <summary>
/// A path being drawn: the builder's pen calls, used wherever a finished <see cref="SKPath"/>
/// is wanted (the path is taken from the builder on first use).
/// </summary>
internal sealed class PathSketch : IDisposable
{
    private readonly SKPathBuilder builder = new();
    private SKPath? path;

    public SKPath Path => path ??= builder.Snapshot();

    public static implicit operator SKPath(PathSketch sketch) => sketch.Path;

    public void MoveTo(float x, float y) => Pen().MoveTo(x, y);
    public void LineTo(float x, float y) => Pen().LineTo(x, y);
    public void QuadTo(float x1, float y1, float x, float y) => Pen().QuadTo(x1, y1, x, y);
    public void CubicTo(float x1, float y1, float x2, float y2, float x, float y) => Pen().CubicTo(x1, y1, x2, y2, x, y);
    public void Close() => Pen().Close();
    public void AddCircle(float x, float y, float r) => Pen().AddCircle(x, y, r, SKPathDirection.Clockwise);
    public void AddOval(SKRect rect) => Pen().AddOval(rect, SKPathDirection.Clockwise);
    public void AddRect(SKRect rect) => Pen().AddRect(rect, SKPathDirection.Clockwise);
    public void AddRoundRect(SKRoundRect rect) => Pen().AddRoundRect(rect, SKPathDirection.Clockwise);
    public void AddArc(SKRect oval, float startAngle, float sweepAngle) => Pen().AddArc(oval, startAngle, sweepAngle);

    /// <summary>
    /// Without this check a pen call after the snapshot would be missing from the cached path with
    /// no error.
    /// </summary>
    private SKPathBuilder Pen() => path is null ? builder : throw new InvalidOperationException("the path was already used; draw a new sketch");

    /// <summary>
    /// Disposes the path handed out as well, so a caller that keeps the path longer must leave the
    /// sketch undisposed.
    /// </summary>
    public void Dispose()
    {
        path?.Dispose();
        builder.Dispose();
    }
}
