namespace Engine.Animation;

/// <summary>Critically damped following: a value that chases a target without overshooting (springy scroll views, cameras).</summary>
public static class Smoothing
{
    /// <summary>
    /// One step of moving <paramref name="current"/> towards <paramref name="target"/>, reaching it in
    /// roughly <paramref name="smoothTime"/> seconds. <paramref name="velocity"/> carries the speed
    /// between steps; <paramref name="maxSpeed"/> caps it (infinity for no cap).
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        if (deltaTime <= 0f) return current;
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        // A close polynomial fit of e^-x keeps the step cheap and stable for large steps.
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        var movedTarget = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = movedTarget + (change + temp) * decay;
        // Never pass the real target.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / deltaTime;
        }
        return output;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, float.PositiveInfinity, deltaTime);
}
