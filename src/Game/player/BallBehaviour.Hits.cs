using Engine.Physics;
using Game.Scripts.Controllers;
using Game.Scripts.Utility;
using Engine.Audio;

namespace Game.Scripts.Behaviours;

public sealed partial class BallBehaviour
{
    private const float AimAbove = 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_ended || !other.CompareTag("Opponent") || other.GetComponent<EnemyBehaviour>() is not { } enemy) return;
        enemy.ApplyForce(Transform.Forward);
        if (_playerController is { } player) player.LastHitEnemy = other.Transform;
        if (_hittedEnemies.Contains(enemy)) return;
        Sound.Play(SoundEffect.Hit);
        _hittedEnemies.Add(enemy);
        // The last one hit falls like the others: it no longer turns its ragdoll toward anything.
        enemy.Shooted = true;
        if (EnemyController.Instance is { } squad && _hittedEnemies.Count == squad.EnemyCount)
        {
            EndFlight(lost: false);
            return;
        }
        if (NearestStanding() is not { } next) return;
        // A turn under way toward someone still standing goes on; one toward the opponent just
        // knocked over would circle the fallen body for good, and the new turn takes its place.
        if (IsTurning && _turnTarget is { Shooted: false }) return;
        _turnTarget = next;
        StartTurn(next.Transform.Position + new Vec3(0f, AimAbove, 0f));
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        CameraBlender.SetBlendTime(_camera, 1.5f);
        if (!collision.GameObject.CompareTag("Ground") || _ended) return;
        EndFlight(lost: true);
    }

    /// <summary>The flight is over: the outcome goes to the throw unless the level was already decided, and the ball falls.</summary>
    private void EndFlight(bool lost)
    {
        _ended = true;
        var enemies = EnemyController.Instance?.Enemies.Count ?? 0;
        var thrower = _playerController?.ThrowBallBehaviour;
        if (!lost) thrower?.OnFinish(true);
        else if (_hittedEnemies.Count < enemies && !LevelState.IsFinished) thrower?.OnFinish(false);
        if (_rb is { } body) body.IsKinematic = false;
        ShowWind(false);
        Destroy(GameObject, 2f);
        Unsubscribe();
    }

    private EnemyBehaviour? NearestStanding()
    {
        if (EnemyController.Instance is not { } squad) return null;
        EnemyBehaviour? nearest = null;
        var best = float.PositiveInfinity;
        foreach (var enemy in squad.Enemies)
        {
            if (enemy.Shooted || !IsAlive(enemy)) continue;
            var distance = Vec3.Distance(enemy.Transform.Position, Transform.Position);
            if (distance < best)
            {
                best = distance;
                nearest = enemy;
            }
        }
        return nearest;
    }

    /// <summary>Turns the ball smoothly, a step now and one after each physics step, until it looks at <paramref name="point"/>.</summary>
    private void StartTurn(Vec3 point)
    {
        _turnPoint = point;
        // The first comparison is against where the ball must look, so a ball flying close to the
        // world's forward axis still turns.
        _turnGoal = LookAtRotation(point);
        _turning = true;
        if (!StepTurn() || _turnStepped) return;
        _turnStepped = true;
        CallEachFixedStep(_stepTurnAfterPhysics);
    }

    private bool StepTurnAfterPhysics()
    {
        if (_turning && StepTurn()) return true;
        _turnStepped = false;
        return false;
    }

    /// <summary>One step of the turn: false once the ball looks where the last step aimed, which ends the turn.</summary>
    private bool StepTurn()
    {
        if (MathF.Abs(Quat.Dot(Transform.Rotation, _turnGoal)) >= 0.999f)
        {
            _turning = false;
            _turnTarget = null;
            return false;
        }
        _turnGoal = LookAtRotation(_turnPoint);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, _turnGoal, GameObject.World.Time.FixedDeltaTime * 6f);
        return true;
    }

    private Quat LookAtRotation(Vec3 point)
    {
        var direction = point - Transform.Position;
        return direction.LengthSquared() < 1e-8f ? Transform.Rotation : Engine.Scene.Transform.LookRotation(direction, Vec3.UnitY);
    }
}
