using Engine.Scene;

namespace Engine.IK;

/// <summary>
/// Put on a limb's target: after the limb is solved, its end bone turns so that its own
/// <see cref="Axis"/> faces <see cref="Point"/>, or, without one, points along this object's forward.
/// Used only while enabled.
/// </summary>
public sealed class LookAt : Behaviour
{
    private Vec3 _axis = Vec3.UnitZ;

    public Transform? Point { get; set; }

    /// <summary>The end bone's own axis that is turned toward the point.</summary>
    public Vec3 Axis
    {
        get => _axis;
        set => _axis = value.LengthSquared() > IKMath.Epsilon && float.IsFinite(value.LengthSquared()) ? Vec3.Normalize(value) : throw new ArgumentOutOfRangeException(nameof(value), value, "The look axis is a direction, not zero.");
    }

    internal void Turn(Transform bone)
    {
        var direction = IsAlive(Point) ? Point.Position - bone.Position : Transform.Forward;
        bone.Rotation = IKMath.FromTo(bone.TransformDirection(_axis), direction) * bone.Rotation;
    }
}
