/*
 * Drops an opponent from its animated pose into its ragdoll and watches three seconds of the fall.
 * Joint spans are measured before the release; the lowest body part and the worst backward knee
 * angle are gathered on every frame, while hip height, joint stretch and remaining motion are
 * judged once at the end. KneeBentBack and Span supply the two measures.
 */
using Engine.Physics;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

public sealed class RagdollTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Pushes along the person's back-to-front axis, in metres per second: none (a faint), a ball's knock, a hard blow from behind.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(6f)]
    public void A_knocked_out_opponent_falls_in_one_piece_with_its_knees_bent_the_natural_way_and_comes_to_rest_on_the_floor_within_three_seconds(float push)
    {
        var opponent = _world.Build(HumanoidRole.Opponent, new Vec3(0f, 0f, 6f), -Vec3.UnitZ);
        _world.Host.Advance(20);
        var joints = opponent.Root.GetComponentsInChildren<CharacterJoint>();
        var spans = joints.Select(j => Span(j)).ToArray();

        // The animator is switched off before the bodies are released, so that it does not go on
        // posing bones that physics now moves.
        opponent.Animator.Enabled = false;
        opponent.Ragdoll.IsKinematic = false;
        // VelocityChange ignores mass, so push is a speed in m/s. The opponent faces -Z, so -3
        // sends it backwards, towards +Z.
        opponent.Ragdoll.AddForce(opponent.Root.Transform.Forward * push, ForceMode.VelocityChange);
        var lowest = float.MaxValue;
        // Starting at zero means natural bends, which come out negative, never count.
        var backwards = 0f;
        for (var t = 0f; t < 3f; t += CharacterWorld.FrameTime)
        {
            _world.Host.Advance();
            lowest = MathF.Min(lowest, opponent.BodyParts.Min(b => b.Transform.Position.Y));
            backwards = MathF.Max(backwards, MathF.Max(KneeBentBack(opponent, HumanoidBones.LeftShin), KneeBentBack(opponent, HumanoidBones.RightShin)));
        }

        Assert.True(lowest > -0.05f, $"a body part sank to {lowest} below the floor");
        Assert.True(backwards < 5f, $"a knee bent {backwards}° backwards");
        Assert.True(opponent.Hips.Position.Y < 0.5f, $"the hips are still up at {opponent.Hips.Position.Y}");
        for (var i = 0; i < joints.Length; i++)
            Assert.True(MathF.Abs(Span(joints[i]) - spans[i]) < 0.08f, $"{joints[i].Name} pulled {Span(joints[i]) - spans[i]} m off its joint");
        Assert.All(opponent.BodyParts, body =>
        {
            Assert.True(body.Velocity.Length() < 0.25f, $"{body.Name} still moves at {body.Velocity.Length()} m/s");
            Assert.True(body.AngularVelocity.Length() < 1f, $"{body.Name} still spins at {body.AngularVelocity.Length()} rad/s");
        });
    }

    /// <summary>Degrees the shin turns forward of its thigh's line, as a knee never does.</summary>
    private static float KneeBentBack(Humanoid person, string shinName)
    {
        var shin = person.BodyParts.Single(b => b.Name == shinName).Transform;
        var along = shin.Parent!.InverseTransformDirection(-shin.Up);
        // A straight leg gives along = (0, -1, 0) and 0°. A shin swung 10° forward has a positive
        // Z and gives +10°; the natural bend gives a negative angle.
        return MathF.Atan2(along.Z, -along.Y) * 180f / MathF.PI;
    }

    /// <summary>How far a jointed bone's origin lies from the body it hangs from.</summary>
    private static float Span(CharacterJoint joint) => Vec3.Distance(joint.Transform.Position, joint.ConnectedBody!.Transform.Position);
}
