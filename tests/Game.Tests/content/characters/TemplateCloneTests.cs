/*
 * Registers a level template holding one opponent, instantiates it under the test world's level
 * and checks that the copy stands on its own. References are compared first, against the set of
 * transforms inside the clone; then the clone is animated and finally dropped as a ragdoll. The
 * order matters, since the animator has to be running for the locomotion check and off for the
 * fall.
 */
using Engine.Animation;
using Engine.IK;
using Engine.Physics;
using Engine.Scene;
using Engine.Templates;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

/// <summary>People built into a level template live on in its clones: their chains, joints and animation point inside the clone.</summary>
public sealed class TemplateCloneTests : IDisposable
{
    private const string Path = "Tests/Characters/Person";
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_cloned_person_animates_bends_and_falls_with_its_own_parts()
    {
        TemplateRegistry.Register(Path, () =>
        {
            var level = new GameObject("Template level");
            HumanoidBuilder.Build(level.Transform, "Opponent", HumanoidRole.Opponent, HumanoidLook.Opponent, new Vec3(0f, 0f, 3f), -Vec3.UnitZ);
            return level;
        });
        var template = TemplateRegistry.Load(Path)!;

        var level = EngineObject.Instantiate(template, _world.Level);
        var person = level.Transform.GetChild(0).GameObject;
        // Inactive objects are included, so a reference to a hidden part of the clone is not
        // mistaken for one pointing outside.
        var inClone = person.GetComponentsInChildren<Transform>(includeInactive: true).ToHashSet();
        Assert.All(person.GetComponentsInChildren<IKLimb>(includeInactive: true), limb =>
        {
            Assert.Contains(limb.Target!, inClone);
            Assert.Contains(limb.BendHint!, inClone);
        });
        Assert.All(person.GetComponentsInChildren<CharacterJoint>(), joint => Assert.Contains(joint.ConnectedBody!.Transform, inClone));

        var animator = person.GetComponent<Animator>()!;
        animator.SetFloat(OpponentAnimation.Magnitude, 1f);
        _world.Host.Advance(30);
        Assert.Equal(OpponentAnimation.LocomotionState, animator.CurrentState?.Name);

        animator.Enabled = false;
        person.GetComponent<Ragdoll>()!.IsKinematic = false;
        _world.Host.AdvanceSeconds(2f);
        Assert.True(person.Transform.Find(HumanoidBones.Hips)!.Position.Y < 0.5f, "the clone did not fall");
        // Both hips are measured after the same two seconds: the clone's must be below 0.5 m while
        // the template's stay above 0.9 m, which fails if they share bodies.
        Assert.True(template.Transform.GetChild(0).Find(HumanoidBones.Hips)!.Position.Y > 0.9f, "the template fell with its clone");
    }
}
