using System.Numerics;
using Engine.Core;

/// <summary>Turns its object every frame by fixed degrees per second about its local axes.</summary>
public class RotateObject : Behaviour
{
    public int xSpeed;
    public int ySpeed;
    public int zSpeed;

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var turn = MathUtil.FromEulerDegrees(new Vector3(xSpeed, ySpeed, zSpeed) * dt);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * turn);
    }
}
