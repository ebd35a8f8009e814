using Engine;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Characters;
using Game.Content.Combat;
using Game.Content.Confetti;
using Game.Content.Court;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;

namespace Game.Content.Levels;

/// <summary>
/// Assembles a playable level from its definition: the level root, the court, the player with its modes
/// and ball, the squad with their balls and colour sets, the cameras, the dodge marker, the joystick and
/// the confetti.
/// </summary>
public static class LevelBuilder
{
    private static readonly Color Blue08 = new(0.20f, 0.40f, 0.92f);
    private static readonly Color Blue99 = new(0.10f, 0.22f, 0.62f);
    private static readonly Color Purple08 = new(0.58f, 0.28f, 0.86f);
    private static readonly Color Purple99 = new(0.36f, 0.14f, 0.56f);

    public static GameObject Build(LevelDefinition def)
    {
        ArgumentNullException.ThrowIfNull(def);
        var root = new GameObject("Level_" + def.Name);
        var level = root.AddComponent<LevelBehaviour>();
        if (def.Court.SkyHorizon is { } horizon && def.Court.SkyZenith is { } zenith) level.Skybox = new SkyGradient(horizon, zenith);
        root.AddComponent<CameraBlendSetting>().BlendTime = def.Cameras.BlendTime;
        CourtBuilder.Build(root.Transform, def.Court);
        // The gameplay finger, on an object of its own: a scene that brings one keeps it, and this copy
        // then takes only its own object away.
        var input = new GameObject("Gameplay input");
        input.Transform.SetParent(root.Transform, worldPositionStays: false);
        input.AddComponent<Scripts.Controllers.InputController>();

        var player = HumanoidBuilder.Build(root.Transform, "Player", HumanoidRole.Player, HumanoidLook.Player, def.Player.Start, Vec3.UnitZ);
        var ball = PlayerRig.AddBall(player, def);
        var cameras = LevelCameras.Build(root.Transform, def.Cameras, player.Root.Transform, ball.Transform, def.Player.RunTarget);
        var marker = DodgeMarkerBuilder.Build(root.Transform, def.Dodge);
        var joystick = JoystickBuilder.Build(root.Transform);
        PlayerRig.Attach(player, def, ball, cameras, marker, joystick);

        for (var i = 0; i < def.Opponents.Count; i++)
        {
            var opponent = def.Opponents[i];
            var facing = def.Player.RunTarget - opponent.Position;
            var built = HumanoidBuilder.Build(root.Transform, "Opponent " + (i + 1), HumanoidRole.Opponent, HumanoidLook.Opponent, opponent.Position, facing);
            OpponentRig.Attach(built, opponent);
        }

        var squad = new GameObject("Squad");
        squad.Transform.SetParent(root.Transform, worldPositionStays: false);
        var referee = squad.AddComponent<EnemyController>();
        referee.RotatorCam = cameras.Circling;
        referee.LevelCam = cameras.Level;
        var cloths = squad.AddComponent<ClothController>();
        cloths.Blue08 = new Material(Blue08);
        cloths.Blue99 = new Material(Blue99);
        cloths.Purple08 = new Material(Purple08);
        cloths.Purple99 = new Material(Purple99);

        ConfettiBuilder.Build(root.Transform, def.Confetti);
        return root;
    }
}
