/*
 * Stands a player at z = 0 and an opponent at z = 8, facing each other, and checks which objects
 * balls and aim rays meet. The constructor builds both people and advances a few frames before any
 * test probes them. Fly carries a trigger ball along a line and hands back what its TriggerProbe
 * entered; the ray test queries the physics directly through a layer mask.
 */
using Engine.Physics;
using Engine.Scene;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

/// <summary>What the balls meet on the people: the opponent's root for the player's ball, the player's limbs for the opponents' balls and their aim rays.</summary>
public sealed class ContactTests : IDisposable
{
    private readonly CharacterWorld _world = new();
    private readonly Humanoid _player;
    private readonly Humanoid _opponent;

    public ContactTests()
    {
        _player = _world.Build(HumanoidRole.Player, Vec3.Zero, Vec3.UnitZ);
        _opponent = _world.Build(HumanoidRole.Opponent, new Vec3(0f, 0f, 8f), -Vec3.UnitZ);
        _world.Host.Advance(3);
    }

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_ball_flying_through_an_opponent_meets_its_root_tagged_Opponent()
    {
        var met = Fly(new Vec3(0f, 1.3f, 4f), new Vec3(0f, 1.3f, 12f));

        Assert.Contains(_opponent.Root, met);
        Assert.Equal(HumanoidBuilder.OpponentTag, _opponent.Root.Tag);
    }

    [Theory]
    [InlineData(HumanoidBones.RightHand)]
    [InlineData(HumanoidBones.LeftFoot)]
    [InlineData(HumanoidBones.Head)]
    public void A_ball_touching_any_limb_of_the_player_meets_something_tagged_Player(string bone)
    {
        // The point lies 3 cm below the bone's origin in the bone's own space, and the flight
        // passes through it from 1.5 m on either side.
        var part = _player.BodyParts.Single(b => b.Name == bone).Transform.TransformPoint(new Vec3(0f, -0.03f, 0f));
        var side = new Vec3(1.5f, 0f, 0f);

        var met = Fly(part + side, part - side);

        // The root carries the same tag, so it is ruled out; otherwise touching it alone would
        // satisfy the check without any limb being met.
        Assert.Contains(met, go => go.CompareTag(HumanoidBuilder.PlayerTag) && go != _player.Root);
    }

    [Fact]
    public void An_aim_ray_on_the_body_part_layer_sees_the_players_limbs_and_nothing_of_an_opponent()
    {
        var mask = LayerMask.GetMask("BodyPart");

        Assert.True(Physics.Raycast(new Vec3(0f, 1.3f, 4f), -Vec3.UnitZ, out var hit, float.PositiveInfinity, mask));
        Assert.Contains(hit.Rigidbody!, _player.BodyParts);
        // The same start point with the ray reversed towards the opponent at z = 8: its parts are
        // on another layer, so nothing is hit.
        Assert.False(Physics.Raycast(new Vec3(0f, 1.3f, 4f), Vec3.UnitZ, out _, float.PositiveInfinity, mask));
    }

    /// <summary>Moves a small kinematic trigger ball in steps from one point to another and returns what it entered.</summary>
    private List<GameObject> Fly(Vec3 from, Vec3 to)
    {
        var ball = new GameObject("Ball", _world.Host.World) { Layer = Layers.Ball };
        ball.Transform.Position = from;
        ball.AddComponent<SphereCollider>().Radius = 0.12f;
        ball.GetComponent<SphereCollider>()!.IsTrigger = true;
        ball.AddComponent<Rigidbody>().IsKinematic = true;
        var probe = ball.AddComponent<TriggerProbe>();
        for (var i = 1; i <= 40; i++)
        {
            // Over the longest flight here, 8 m, a step is 0.2 m, less than the ball's 0.24 m
            // diameter, so successive positions overlap and leave no gap.
            ball.Transform.Position = Vec3.Lerp(from, to, i / 40f);
            _world.Host.Advance();
        }
        return probe.Entered;
    }

    private sealed class TriggerProbe : Behaviour
    {
        public List<GameObject> Entered { get; } = [];

        protected override void OnTriggerEnter(Collider other) => Entered.Add(other.GameObject);
    }
}
