namespace Engine.Maths;

/// <summary>
/// Eases a value toward a goal that may move, like a critically damped spring: fast at first, slowing
/// as it arrives, never overshooting. The caller keeps the velocity between frames, so one value has
/// one velocity variable. The spring is solved with a rational fit of its exponential decay, which
/// keeps the motion nearly the same whatever the frame rate.
/// </summary>
public static class Smoothing
{
    // Below this a smoothing time would divide by almost nothing; it reads as "arrive at once".
    private const float ShortestSmoothTime = 1e-4f;

    /// <summary>
    /// The next value on the way from <paramref name="current"/> to <paramref name="target"/>, about
    /// <paramref name="smoothTime"/> seconds from arriving, after <paramref name="deltaTime"/> seconds.
    /// </summary>
    /// <param name="velocity">Units per second; read and updated on every call.</param>
    /// <param name="maxSpeed">The fastest the value may change, in units per second.</param>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        RequireFinite(current, nameof(current));
        RequireFinite(target, nameof(target));
        RequireFinite(velocity, nameof(velocity));
        if (!(smoothTime >= 0f) || float.IsPositiveInfinity(smoothTime))
            throw new ArgumentOutOfRangeException(nameof(smoothTime), smoothTime, "A smoothing time is 0 or a finite number of seconds.");
        if (!(deltaTime >= 0f) || float.IsPositiveInfinity(deltaTime))
            throw new ArgumentOutOfRangeException(nameof(deltaTime), deltaTime, "A frame lasts 0 or a finite number of seconds.");
        if (!(maxSpeed >= 0f))
            throw new ArgumentOutOfRangeException(nameof(maxSpeed), maxSpeed, "A top speed is 0 or more units per second.");
        // A frozen frame moves nothing, and the overshoot check below would divide by its length.
        if (deltaTime == 0f) return current;

        smoothTime = MathF.Max(ShortestSmoothTime, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        var maxChange = maxSpeed * smoothTime;
        var change = Math.Clamp(current - target, -maxChange, maxChange);
        var goal = current - change;
        var pull = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * pull) * decay;
        var next = goal + (change + pull) * decay;

        // The fit can carry a fast value past the target in one long frame; it stops there instead.
        if ((target - current) * (next - target) > 0f)
        {
            next = target;
            velocity = 0f;
        }
        return next;
    }

    /// <summary>
    /// <see cref="SmoothDamp"/> for angles in degrees: it takes the short way round, so from 350 toward
    /// 10 it climbs through 360. The result is not wrapped, so it may leave 0 … 360.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        RequireFinite(target, nameof(target));
        return SmoothDamp(current, current + DeltaAngle(current, target), ref velocity, smoothTime, deltaTime, maxSpeed);
    }

    /// <summary>The shortest turn in degrees from <paramref name="current"/> to <paramref name="target"/>, in (−180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        RequireFinite(current, nameof(current));
        RequireFinite(target, nameof(target));
        var delta = (target - current) % 360f;
        if (delta < 0f) delta += 360f;
        return delta > 180f ? delta - 360f : delta;
    }

    private static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number.");
    }
}
