/*
 * Adds an EnemyBehaviour to the root of a finished Humanoid and fills it from the definition and
 * the body's own parts, so the body must already have its hand, clothes and overhead point.
 */
using Engine.Physics;
using Engine.Scene;
using Game.Content;
using Game.Content.Characters;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Game.Content.Combat;

/// <summary>Turns a built person into an opponent: its behaviour, its patrol point, its ball with the aim line and its dizzy stars.</summary>
internal static class OpponentRig
{
    public static EnemyBehaviour Attach(Humanoid opponent, OpponentDefinition definition)
    {
        var root = opponent.Root;
        var patrol = Shapes.Child(root.Transform, "Patrol point", Vec3.Zero);
        // The definition gives the point in the space of the root's parent, so it is converted to
        // world space; without a parent it counts as world already.
        patrol.Position = root.Transform.Parent is { } parent ? parent.TransformPoint(definition.PatrolPoint) : definition.PatrolPoint;

        var enemy = root.AddComponent<EnemyBehaviour>();
        enemy.MovementSpeed = definition.Speed;
        enemy.PatrolPoint = patrol;
        enemy.Controller = root.GetComponent<CharacterController>();
        enemy.Ball = BallBuilder.EnemyBall(opponent.BallHand, definition.BallSpeed);
        enemy.Shoes = [.. opponent.Shoes];
        enemy.Short = [.. opponent.Shorts];
        enemy.Tshirt = [.. opponent.Shirt];
        enemy.Hair = [.. opponent.Hair];
        enemy.DizzyParticles = DizzyEffect.Build(opponent.Overhead);
        return enemy;
    }
}
