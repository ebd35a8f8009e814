using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Tweens of a transform's pose; each targets the transform, so <see cref="Tweens.Kill"/> on it stops them.</summary>
public static class TransformTweens
{
    public static ValueTween<Vec3> MoveTo(this Transform transform, Vec3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Vector3(() => transform.Position, p => transform.Position = p, end, duration).SetTarget(transform);
    }

    public static ValueTween<Vec3> MoveLocalTo(this Transform transform, Vec3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Vector3(() => transform.LocalPosition, p => transform.LocalPosition = p, end, duration).SetTarget(transform);
    }

    /// <summary>Moves only the local x, leaving y and z to whatever else moves them meanwhile.</summary>
    public static ValueTween<float> MoveLocalXTo(this Transform transform, float x, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Float(() => transform.LocalPosition.X, v => transform.LocalPosition = transform.LocalPosition with { X = v }, x, duration).SetTarget(transform);
    }

    /// <summary>Turns the short way round to a world rotation.</summary>
    public static ValueTween<Quat> RotateTo(this Transform transform, Quat end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Rotation(() => transform.Rotation, r => transform.Rotation = r, end, duration).SetTarget(transform);
    }

    /// <summary>Turns the short way round to world Euler angles in degrees; for half a turn or more use <see cref="RotateLocalBy"/>.</summary>
    public static ValueTween<Quat> RotateTo(this Transform transform, Vec3 eulerDegrees, float duration) =>
        transform.RotateTo(EulerAngles.ToQuaternion(eulerDegrees), duration);

    public static ValueTween<Quat> RotateLocalTo(this Transform transform, Quat end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Rotation(() => transform.LocalRotation, r => transform.LocalRotation = r, end, duration).SetTarget(transform);
    }

    public static ValueTween<Quat> RotateLocalTo(this Transform transform, Vec3 eulerDegrees, float duration) =>
        transform.RotateLocalTo(EulerAngles.ToQuaternion(eulerDegrees), duration);

    /// <summary>
    /// Adds Euler angles in degrees about the transform's own axes, step by step, so it adds to turns
    /// made meanwhile by others; killing it keeps the share turned so far.
    /// </summary>
    public static ValueTween<Vec3> RotateLocalBy(this Transform transform, Vec3 eulerDegrees, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var turned = Vec3.Zero;
        return Tween.Vector3(() => Vec3.Zero, angles =>
            {
                transform.Rotate(angles - turned);
                turned = angles;
            }, eulerDegrees, duration)
            .SetTarget(transform);
    }

    public static ValueTween<Vec3> ScaleTo(this Transform transform, Vec3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Vector3(() => transform.LocalScale, s => transform.LocalScale = s, end, duration).SetTarget(transform);
    }

    /// <summary>Scales evenly on all three axes to <paramref name="end"/>.</summary>
    public static ValueTween<Vec3> ScaleTo(this Transform transform, float end, float duration) =>
        transform.ScaleTo(new Vec3(end), duration);
}
