using Engine.Core;
using Engine.Tweening;

/// <summary>Moves its own object along a <see cref="BezierAnimation"/> path, once or endlessly.</summary>
public class BezierAnimationDemo : Behaviour
{
    public const int PathPoints = 40;

    public bool IsLoop = true;
    public BezierAnimation? bezierAnimation;

    protected override void OnEnable()
    {
        if (bezierAnimation is null) return;
        var points = bezierAnimation.GetBeziers(PathPoints);
        Transform.Position = points[0];
        var tween = Transform.TweenPath(points, bezierAnimation.Time, orientAlongPath: true).SetEase(bezierAnimation.timeCurve);
        if (IsLoop) tween.SetLoops(-1, LoopType.Restart);
    }

    protected override void OnDisable() => Transform.KillTweens();
}
