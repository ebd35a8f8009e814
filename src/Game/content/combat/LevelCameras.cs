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

        // Placed where the player stands after the opening run; the squad turns it about the player.
        var circling = Rig(levelRoot, "Circling camera", cameras.Circling, active: false);
        circling.Transform.LocalPosition = playerOnCourt + cameras.Circling.Offset;
        circling.LookAt = player;
        circling.LookAtOffset = cameras.Circling.LookOffset;
        return new LevelCameras(level, face, dodge, ballCam, circling);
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
