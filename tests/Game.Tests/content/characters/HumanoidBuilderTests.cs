/*
 * Checks the people HumanoidBuilder makes against what other code relies on: tags, layers, the
 * number of bodies, where the animator sits, the limb chains, the clothing materials and the
 * standing height. Nearly all of it is read straight after building; only the standing test
 * advances the clock first. The two roles differ in body count and in tagging, so several tests
 * name the role they need.
 */
using Engine.Animation;
using Engine.IK;
using Engine.Physics;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

public sealed class HumanoidBuilderTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(HumanoidRole.Player, "Player", Layers.BodyPart, "Player", 16)]
    [InlineData(HumanoidRole.Opponent, "Opponent", Layers.Default, "Untagged", 8)]
    public void Tags_layers_and_bodies_sit_where_the_game_looks(HumanoidRole role, string rootTag, int partLayer, string partTag, int parts)
    {
        var person = _world.Build(role);

        Assert.Equal(rootTag, person.Root.Tag);
        Assert.NotNull(person.Root.GetComponent<CharacterController>());
        Assert.Equal(Layers.Default, person.Root.Layer);
        Assert.Equal(parts, person.BodyParts.Count);
        Assert.All(person.BodyParts, body =>
        {
            Assert.True(body.IsKinematic, $"{body.Name} is not kinematic");
            Assert.Equal(partLayer, body.GameObject.Layer);
            Assert.Equal(partTag, body.GameObject.Tag);
            Assert.NotNull(body.GetComponent<Collider>());
        });
        Assert.Equal(person.BodyParts.Count, person.Ragdoll.Bodies.Length);
        // The look target is reached by child index, so inserting a child of the root ahead of it
        // breaks this lookup.
        Assert.Same(person.LookTarget, person.Root.Transform.GetChild(HumanoidBuilder.LookTargetIndex));
        Assert.InRange(person.LookTarget.Position.Y, 1.1f, 1.6f);
    }

    [Fact]
    public void The_players_animator_sits_on_its_model_and_an_opponents_on_its_root()
    {
        var player = _world.Build(HumanoidRole.Player);
        var opponent = _world.Build(HumanoidRole.Opponent, new Vec3(0f, 0f, 8f), -Vec3.UnitZ);

        Assert.Same(player.Root.Transform, player.Animator.Transform.Parent);
        Assert.Equal(HumanoidBuilder.ModelName, player.Animator.Name);
        Assert.Same(opponent.Root, opponent.Animator.GameObject);
        Assert.True(Vec3.Distance(-Vec3.UnitZ, opponent.Root.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void Limb_chains_cover_both_arms_both_feet_the_head_and_the_hips_and_start_disabled()
    {
        var person = _world.Build(HumanoidRole.Player);

        // Order sorts by the enum's value, so the expected list follows that order and says
        // nothing about the order of the chains.
        Assert.Equal(
            [BodyPart.Foot, BodyPart.Foot, BodyPart.Arm, BodyPart.Arm, BodyPart.Head, BodyPart.Hips],
            person.Limbs.Select(l => l.Type).Order());
        // This compares element by element: Limbs has to list the same components in the order the
        // hierarchy search returns them.
        Assert.Equal(person.Limbs, person.Root.GetComponentsInChildren<IKLimb>(includeInactive: true));
        Assert.All(person.Limbs, limb =>
        {
            Assert.False(limb.Enabled);
            Assert.Same(limb.Transform, limb.Target!.Parent);
            // At zero offset the target rides on its limb, so a chain has nothing to reach for
            // until the target is detached and moved.
            Assert.Equal(Vec3.Zero, limb.Target.LocalPosition);
            // Not every target has a LookAt; a missing one counts as disabled.
            Assert.False(limb.Target.GetComponent<LookAt>()?.Enabled ?? false);
        });
    }

    [Fact]
    public void Every_clothing_list_is_dressed_and_each_renderer_has_a_material_of_its_own()
    {
        var person = _world.Build(HumanoidRole.Opponent);
        var clothes = new[] { person.Shoes, person.Shorts, person.Shirt, person.Hair };

        Assert.All(clothes, list => Assert.NotEmpty(list));
        var materials = clothes.SelectMany(l => l).Select(r => r.Material).ToList();
        // A material shared by two renderers would make the distinct count smaller, and a change
        // made for one garment would show on the other.
        Assert.Equal(materials.Count, materials.Distinct().Count());
    }

    [Fact]
    public void A_person_stands_on_the_floor_with_the_soles_at_ground_level()
    {
        var person = _world.Build(HumanoidRole.Player);
        _world.Host.Advance(3);

        // The player is used because both its feet have bodies of their own, whereas an opponent's
        // foot rides on its shin's body.
        var feet = person.BodyParts.Where(b => b.Name.EndsWith("Foot", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, feet.Count);
        // These are the heights of the foot bodies' origins, which lie above the soles, hence a
        // range above zero.
        Assert.All(feet, foot => Assert.InRange(foot.Transform.Position.Y, 0.04f, 0.12f));
        Assert.InRange(person.Head.Position.Y, 1.5f, 1.7f);
    }
}
