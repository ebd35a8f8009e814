using Engine;
using Engine.Effects;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Levels;
using Game.Scripts.Behaviours;
using Game.Scripts.Models;

namespace Game.Content.Combat;

/// <summary>The balls of a level: the player's, with its trail and wind, and each opponent's, with its aim line.</summary>
internal static class BallBuilder
{
    private const float Radius = 0.17f;
    private static readonly Color PlayerBallColor = new(0.98f, 0.84f, 0.18f);
    private static readonly Color EnemyBallColor = new(0.88f, 0.14f, 0.16f);

    /// <summary>
    /// The player's ball, hidden under <paramref name="player"/> until the throwing turn: a trigger that
    /// passes through opponents and a slightly smaller solid sphere that lands on the ground.
    /// </summary>
    public static BallBehaviour PlayerBall(Transform player, Transform hand, PlayerBallDefinition ball, CourtDefinition court)
    {
        var go = Sphere(player, "Player ball", hand.Position, PlayerBallColor);
        go.SetActive(false);
        go.AddComponent<SphereCollider>().Radius = Radius * 0.85f;

        var trail = Hidden(Shapes.Child(go.Transform, "Trail", Vec3.Zero)).AddComponent<TrailEffect>();
        trail.Time = 0.35f;
        trail.StartWidth = Radius * 1.6f;
        trail.EndWidth = 0f;
        trail.StartColor = new Color(1f, 0.95f, 0.7f, 0.75f);
        trail.EndColor = new Color(1f, 0.7f, 0.2f, 0f);

        // The wind streams back past the ball: emitted backward, in the world, so it stays behind.
        var windPivot = Shapes.Child(go.Transform, "Wind", new Vec3(0f, 0f, -Radius));
        Hidden(windPivot);
        windPivot.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        var wind = windPivot.GameObject.AddComponent<ParticleEffect>();
        wind.SimulationSpace = SimulationSpace.World;
        wind.RateOverTime = 40f;
        wind.StartLifetime = new FloatRange(0.15f, 0.3f);
        wind.StartSpeed = new FloatRange(2f, 4f);
        wind.StartSize = new FloatRange(0.03f, 0.06f);
        wind.ConeAngle = 12f;
        wind.StartColor = new Color(1f, 1f, 1f, 0.7f);
        wind.ColorOverLifetime = new ColorRange(Color.White, Color.White with { A = 0f });
        wind.MaxParticles = 24;

        var behaviour = go.AddComponent<BallBehaviour>();
        behaviour.FollowPoint = hand;
        behaviour.TravelSpeed = ball.TravelSpeed;
        behaviour.SlowMoSpeed = ball.SlowMotionSpeed;
        behaviour.RotateSpeed = ball.SteeringSpeed;
        behaviour.MaxFlightSeconds = ball.MaxFlightSeconds;
        behaviour.FlightBounds = new Vec2(court.Width * 0.5f + court.OutOfBoundsMargin, court.Length * 0.5f + court.OutOfBoundsMargin);
        behaviour.Trail = trail;
        behaviour.WindParticles = wind;
        return behaviour;
    }

    /// <summary>An opponent's ball in its hand, with the aim line it draws once thrown.</summary>
    public static EnemyBallBehaviour EnemyBall(Transform hand, float speed)
    {
        var go = Sphere(hand, "Enemy ball", hand.Position, EnemyBallColor);
        var line = go.AddComponent<LineRenderer>();
        // Before its first ray the line reads as blocked: it is aimed at the body.
        AimLinePalette.Paint(line, clear: false);
        line.SetPosition(0, go.Transform.Position);
        line.SetPosition(1, go.Transform.Position);
        var behaviour = go.AddComponent<EnemyBallBehaviour>();
        behaviour.Speed = speed;
        return behaviour;
    }

    /// <summary>Built switched off: the flight shows it.</summary>
    internal static GameObject Hidden(Transform part)
    {
        part.GameObject.SetActive(false);
        return part.GameObject;
    }

    /// <summary>A ball at a world point under <paramref name="parent"/>: its look as its first child, a trigger, a kinematic body, on the ball layer.</summary>
    private static GameObject Sphere(Transform parent, string name, Vec3 position, Color color)
    {
        var go = new GameObject(name) { Layer = Layers.Ball };
        go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.Position = position;
        Shapes.Part(go.Transform, "Model", PrimitiveShape.Sphere, Vec3.Zero, new Vec3(Radius * 2f), color);
        var trigger = go.AddComponent<SphereCollider>();
        trigger.Radius = Radius;
        trigger.IsTrigger = true;
        go.AddComponent<Rigidbody>().IsKinematic = true;
        return go;
    }
}
