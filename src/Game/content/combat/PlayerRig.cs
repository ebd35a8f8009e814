/*
 * Equips a finished Humanoid as the player in two calls whose order matters. AddBall comes first,
 * because the cameras need the ball; Attach then takes that ball and those cameras, adds the
 * controller and its three modes to the root, and wires them to each other and to the level's
 * numbers.
 */
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Game.Content;
using Game.Content.Characters;
using Game.Content.Levels;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;

namespace Game.Content.Combat;

/// <summary>Turns a built person into the player: the state machine, its three modes, the ball, the marker on the ground and the dizzy stars.</summary>
internal static class PlayerRig
{
    private static readonly Color MarkColor = new(0.16f, 0.78f, 0.72f, 0.85f);

    /// <summary>The player's parts that the cameras need before the rig is finished.</summary>
    public static BallBehaviour AddBall(Humanoid player, LevelDefinition level) =>
        BallBuilder.PlayerBall(player.Root.Transform, player.BallHand, level.Ball, level.Court);

    public static PlayerController Attach(Humanoid player, LevelDefinition level, BallBehaviour ball, LevelCameras cameras, GameObject marker, Engine.Joystick.DynamicJoystick joystick)
    {
        var root = player.Root;
        var target = Shapes.Child(root.Transform, "Run target", Vec3.Zero);
        // RunTarget is given in the space of the root's parent, so it goes through TransformPoint
        // to become a world position; a root without a parent uses it unchanged.
        target.Position = root.Transform.Parent is { } parent ? parent.TransformPoint(level.Player.RunTarget) : level.Player.RunTarget;

        var mark = Shapes.Part(player.GroundPoint, "Mark", PrimitiveShape.Cylinder, new Vec3(0f, 0.01f, 0f), new Vec3(1.1f, 0.01f, 1.1f), MarkColor, castsShadow: false);
        // An unlit material takes the place of the one from Shapes.Part, so the mark keeps its
        // colour under whatever light the level sets.
        mark.GetComponent<MeshRenderer>()!.Material = new Material(MarkColor, lit: false);

        // All components are added before any is wired, since the controller and the dodge hold
        // references to each other.
        var controller = root.AddComponent<PlayerController>();
        var firstMoving = root.AddComponent<FirstMovingBehaviour>();
        var dodge = root.AddComponent<DodgeBehaviour>();
        var thrower = root.AddComponent<ThrowBallBehaviour>();
        // The event handler sits on the animator's own object, not on the root with the others.
        player.Animator.GameObject.AddComponent<AnimationEventHandler>();

        controller.Mark = mark;
        controller.FirstMovingBehaviour = firstMoving;
        controller.DodgeBehaviour = dodge;
        controller.ThrowBallBehaviour = thrower;
        controller.DynamicJoystick = joystick;
        controller.MovementSpeed = level.Player.MoveSpeed;
        controller.FaceCam = cameras.Face;
        controller.DizzyParticles = DizzyEffect.Build(player.Overhead);

        firstMoving.OpponentTriggerTime = level.OpponentTriggerTime;
        firstMoving.TargetPoint = target;
        firstMoving.MovementSpeed = level.Player.RunSpeed;

        dodge.PlayerController = controller;
        dodge.PartIndicator = marker;
        dodge.Hips = player.Hips;
        dodge.DodgeCam = cameras.Dodge;
        dodge.CountdownSeconds = level.Dodge.CountdownSeconds;

        thrower.Ball = ball;
        thrower.BallCam = cameras.Ball;
        return controller;
    }
}
