using Engine.Cameras;
using Engine.Scene;
using Game.Content.Levels;

namespace Game.Content.Combat;

/// <summary>The virtual cameras of a level; all but the overview start switched off, and the modes switch them as the level goes.</summary>
internal sealed class LevelCameras
{
    private LevelCameras(VirtualCamera level, VirtualCamera face, VirtualCamera dodge, VirtualCamera ball, VirtualCamera circling)
    {
        Level = level;
        Face = face;
        Dodge = dodge;
        Ball = ball;
        Circling = circling;
    }

    public VirtualCamera Level { get; }

    public VirtualCamera Face { get; }

    public VirtualCamera Dodge { get; }

    public VirtualCamera Ball { get; }

    public VirtualCamera Circling { get; }

    public static LevelCameras Build(Transform levelRoot, CameraDefinition cameras, Transform player, Transform ball, Vec3 playerOnCourt)
    {
        var level = Rig(levelRoot, "Level camera", cameras.Level, active: true);
        level.Transform.LocalPosition = cameras.Level.Offset;
        level.Transform.LookAt(levelRoot.TransformPoint(cameras.Level.LookOffset));

        var face = Following(levelRoot, "Face camera", cameras.FaceCloseUp, player);

        var dodge = Following(levelRoot, "Dodge camera", cameras.Dodge, player);

        // Behind the ball, softly damped, so that it stays in view as the ball turns.
        var ballCam = Following(levelRoot, "Ball camera", cameras.Ball, ball);
        ballCam.PositionDamping = 0.12f;
        ballCam.AimDamping = 0.08f;

        // Placed by the player after the opening run, on the dodge camera's side at the circling
        // camera's distance and height, so that the blend from one to the other never passes through
        // the body; the squad then turns it about the player.
        var circling = Rig(levelRoot, "Circling camera", cameras.Circling, active: false);
        circling.Transform.LocalPosition = playerOnCourt + OnSideOf(cameras.Dodge.Offset, cameras.Circling.Offset);
        circling.LookAt = player;
        circling.LookAtOffset = cameras.Circling.LookOffset;
        return new LevelCameras(level, face, dodge, ballCam, circling);
    }

    /// <summary><paramref name="offset"/> turned about the up axis to face the same way round as <paramref name="side"/>.</summary>
    private static Vec3 OnSideOf(Vec3 side, Vec3 offset)
    {
        var (from, to) = (MathF.Atan2(offset.X, offset.Z), MathF.Atan2(side.X, side.Z));
        if (new Vec2(side.X, side.Z).LengthSquared() < 1e-6f || new Vec2(offset.X, offset.Z).LengthSquared() < 1e-6f) return offset;
        return Vec3.Transform(offset, Quat.CreateFromAxisAngle(Vec3.UnitY, to - from));
    }

    private static VirtualCamera Following(Transform levelRoot, string name, CameraRigDefinition rig, Transform target)
    {
        var camera = Rig(levelRoot, name, rig, active: false);
        camera.Follow = target;
        camera.FollowOffset = rig.Offset;
        camera.LookAt = target;
        camera.LookAtOffset = rig.LookOffset;
        return camera;
    }

    private static VirtualCamera Rig(Transform levelRoot, string name, CameraRigDefinition rig, bool active)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(levelRoot, worldPositionStays: false);
        var camera = go.AddComponent<VirtualCamera>();
        camera.FieldOfView = rig.FieldOfView;
        if (!active) go.SetActive(false);
        return camera;
    }
}
