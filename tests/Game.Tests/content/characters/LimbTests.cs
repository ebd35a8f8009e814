using Engine.IK;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

/// <summary>The limb chains bent as a dodge bends them: the target taken off the limb where it is, then moved.</summary>
public sealed class LimbTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Each chain's target swung about the chain's root by some degrees about an axis (x right, y up, z forward), a little inside its reach.</summary>
    [Theory]
    [InlineData("RightHand", 50f, 1f, 0f, 0f)]
    [InlineData("LeftHand", -40f, 0f, 0f, 1f)]
    [InlineData("RightFoot", -30f, 1f, 0f, 0f)]
    [InlineData("LeftFoot", -20f, 0f, 0f, 1f)]
    [InlineData("Head", 20f, 0f, 0f, 1f)]
    [InlineData("Chest", 25f, 0f, 0f, -1f)]
    [InlineData("Chest", 20f, 1f, 0f, 0f)]
    public void A_chain_brings_its_end_to_a_target_moved_within_reach(string end, float degrees, float x, float y, float z)
    {
        var person = _world.Build(HumanoidRole.Player);
        _world.Host.Advance(2);
        var limb = person.Limbs.Single(l => l.Name == end);
        var root = limb.Joints.Count > 0 ? limb.Joints[0] : limb.Transform.Parent!.Parent!;
        var heading = limb.Transform.Forward;

        limb.Enabled = true;
        var lookAt = limb.Target!.GetComponent<LookAt>();
        if (lookAt is not null) lookAt.Enabled = true;
        limb.Target.SetParent(_world.Level, worldPositionStays: true);
        var turn = Quat.CreateFromAxisAngle(new Vec3(x, y, z), degrees * MathF.PI / 180f);
        limb.Target.Position = root.Position + Vec3.Transform(limb.Transform.Position - root.Position, turn) * 0.97f;
        _world.Host.Advance();

        Assert.True(Vec3.Distance(limb.Target.Position, limb.Transform.Position) < 0.02f, $"{end} is at {limb.Transform.Position}, its target at {limb.Target.Position}");
        if (lookAt is not null)
            Assert.True(Vec3.Dot(heading, limb.Transform.Forward) > 0.98f, $"{end} turned from {heading} to {limb.Transform.Forward}");
    }
}
