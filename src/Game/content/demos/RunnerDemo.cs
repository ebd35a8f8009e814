using Engine;
using Engine.Animation;
using Engine.Cameras;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using static Game.Content.Shapes;

namespace Game.Content.Demos;

/// <summary>
/// A runner doing laps of a track beside the court, animated from idle to running by its speed, with a
/// ribbon trailing behind it; and the main camera's rigs: the overview it starts on and a rig that
/// follows the runner from outside the track, the court behind it, taken in turns (see
/// <see cref="CameraCycle"/>) with a one-second eased blend.
/// </summary>
public static class RunnerDemo
{
    public static readonly Color RunnerColor = new(0.56f, 0.36f, 0.94f);
    private static readonly Color SkinColor = new(0.93f, 0.74f, 0.60f);
    private static readonly Color ShortsColor = new(0.20f, 0.18f, 0.36f);
    private static readonly Color ShoeColor = new(0.96f, 0.96f, 0.96f);

    /// <summary>Seconds the camera takes to blend from one rig to the other.</summary>
    public const float BlendSeconds = 1f;

    /// <summary>Builds the runner on <paramref name="track"/> and the rigs of <paramref name="camera"/>, whose present pose becomes the overview.</summary>
    public static LoopRunner Build(RunningTrack track, Camera camera)
    {
        var runner = BuildRunner(track);
        BuildCameras(camera, runner.Transform);
        return runner;
    }

    private static LoopRunner BuildRunner(RunningTrack track)
    {
        var root = new GameObject("Runner");
        var (start, direction) = track.At(0f);
        root.Transform.Position = start;
        root.Transform.Rotation = Transform.LookRotation(direction, Vec3.UnitY);
        var body = root.AddComponent<CharacterController>();
        (body.Radius, body.Height, body.Center) = (0.3f, 1.8f, new Vec3(0f, 0.9f, 0f));

        var hips = Child(root.Transform, RunnerAnimation.Hips, new Vec3(0f, RunnerAnimation.HipHeight, 0f));
        Part(hips, "Shorts", PrimitiveShape.Box, Vec3.Zero, new Vec3(0.32f, 0.18f, 0.2f), ShortsColor);
        var torso = Child(hips, RunnerAnimation.Torso, new Vec3(0f, 0.08f, 0f));
        Part(torso, "Shirt", PrimitiveShape.Box, new Vec3(0f, 0.26f, 0f), new Vec3(0.38f, 0.5f, 0.21f), RunnerColor);
        var head = Child(torso, RunnerAnimation.Head, new Vec3(0f, 0.56f, 0f));
        Part(head, "Face", PrimitiveShape.Sphere, new Vec3(0f, 0.14f, 0f), new Vec3(0.26f), SkinColor);
        Part(head, "Headband", PrimitiveShape.Cylinder, new Vec3(0f, 0.19f, 0f), new Vec3(0.27f, 0.05f, 0.27f), RunnerColor, castsShadow: false);
        foreach (var (name, side) in (ReadOnlySpan<(string, float)>)[(RunnerAnimation.LeftArm, -1f), (RunnerAnimation.RightArm, 1f)])
        {
            var arm = Child(torso, name, new Vec3(0.25f * side, 0.46f, 0f));
            Part(arm, "Sleeve", PrimitiveShape.Capsule, new Vec3(0f, -0.12f, 0f), new Vec3(0.12f, 0.13f, 0.12f), RunnerColor);
            Part(arm, "Forearm", PrimitiveShape.Capsule, new Vec3(0f, -0.34f, 0f), new Vec3(0.09f, 0.16f, 0.09f), SkinColor, castsShadow: false);
        }
        foreach (var (name, side) in (ReadOnlySpan<(string, float)>)[(RunnerAnimation.LeftLeg, -1f), (RunnerAnimation.RightLeg, 1f)])
        {
            var leg = Child(hips, name, new Vec3(0.1f * side, -0.05f, 0f));
            Part(leg, "Thigh", PrimitiveShape.Capsule, new Vec3(0f, -0.21f, 0f), new Vec3(0.13f, 0.22f, 0.13f), SkinColor);
            var shin = Child(leg, RunnerAnimation.Shin, new Vec3(0f, -0.43f, 0f));
            Part(shin, "Calf", PrimitiveShape.Capsule, new Vec3(0f, -0.2f, 0f), new Vec3(0.11f, 0.21f, 0.11f), SkinColor);
            Part(shin, "Shoe", PrimitiveShape.Box, new Vec3(0f, -0.44f, 0.05f), new Vec3(0.12f, 0.07f, 0.26f), ShoeColor, castsShadow: false);
        }

        root.AddComponent<Animator>().Controller = RunnerAnimation.CreateController();
        var trail = Child(root.Transform, "Trail", new Vec3(0f, 1.05f, -0.15f)).GameObject.AddComponent<TrailEffect>();
        trail.Time = 0.7f;
        trail.MinVertexDistance = 0.15f;
        trail.StartWidth = 0.3f;
        trail.EndWidth = 0.02f;
        trail.StartColor = RunnerColor with { A = 0.75f };
        trail.EndColor = new Color(0.9f, 0.5f, 1f, 0f);

        var runner = root.AddComponent<LoopRunner>();
        runner.Track = track;
        return runner;
    }

    private static void BuildCameras(Camera camera, Transform runner)
    {
        camera.GameObject.AddComponent<CameraBrain>().DefaultBlend = new CameraBlend(BlendSeconds, BlendEase.EaseInOut);

        var overview = new GameObject("Overview camera").AddComponent<VirtualCamera>();
        overview.Transform.Position = camera.Transform.Position;
        overview.Transform.Rotation = camera.Transform.Rotation;
        overview.FieldOfView = camera.FieldOfView;

        var follow = new GameObject("Follow camera").AddComponent<VirtualCamera>();
        follow.Follow = runner;
        // Out beyond the track on the sunny side, looking back across it at the court.
        follow.FollowOffset = new Vec3(3.2f, 2.2f, -3.4f);
        follow.PositionDamping = 0.4f;
        follow.LookAt = runner;
        follow.LookAtOffset = new Vec3(-0.8f, 1f, 0f);
        follow.AimDamping = 0.1f;
        follow.FieldOfView = 50f;
        // Waits its turn: the overview is live first.
        follow.Enabled = false;

        new GameObject("Camera cycle").AddComponent<CameraCycle>().Follow = follow;
    }
}
