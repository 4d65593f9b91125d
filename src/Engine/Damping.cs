namespace Engine;

/// <summary>Critically damped smoothing, shared by the animator's damped parameters and game code.</summary>
public static class Damping
{
    /// <summary>
    /// One step of a critically damped approach of <paramref name="current"/> to <paramref name="target"/>,
    /// <paramref name="velocity"/> carrying the rate between calls; it never overshoots. A step of
    /// zero (or not a number) leaves everything as it is.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (!(deltaTime > 0))
            return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float k = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * k;
        float result = target + (change + temp) * k;
        if ((target - current > 0) == (result > target))
        {
            result = target;
            velocity = 0;
        }
        return result;
    }
}
