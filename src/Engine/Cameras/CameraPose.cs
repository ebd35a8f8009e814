namespace Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees (vertical degrees).</summary>
public readonly record struct CameraPose(Vec3 Position, Quat Rotation, float FieldOfView)
{
    public static CameraPose Lerp(CameraPose from, CameraPose to, float t) => new(
        Vec3.Lerp(from.Position, to.Position, t),
        Quat.Normalize(Quat.Slerp(from.Rotation, to.Rotation, t)),
        from.FieldOfView + (to.FieldOfView - from.FieldOfView) * t);
}
