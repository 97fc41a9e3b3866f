using Engine.Animation;
using Engine.Core;

/// <summary>A named curve from scene data, for the scripts to read.</summary>
public class UserCurve : Behaviour
{
    public string curveName = "curve";
    public AnimationCurve curve = AnimationCurve.Linear(0, 0, 1, 1);

    public float Evaluate(float time) => curve.Evaluate(time);
}
