/*
 * Plays a won level through to its end to check when its confetti appears. Two batches, at 0 s on
 * the left (x = -3) and 0.5 s on the right (x = 3), are built into a registered level template.
 * The level is started, then completed, and particle counts are read as the clock advances.
 */
using Engine.Effects;
using Engine.Templates;
using Game.Content.Confetti;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Game.Tests.Content;

public sealed class ConfettiBuilderTests : GameWorld
{
    [Fact]
    public void A_won_level_bursts_its_batches_of_flakes_up_and_lets_them_fall_and_go()
    {
        TemplateRegistry.Register("Levels/Level_Party", () =>
        {
            var root = new Engine.Scene.GameObject("Party");
            root.AddComponent<LevelBehaviour>();
            root.AddComponent<LevelTag>().LevelName = "Party";
            ConfettiBuilder.Build(root.Transform, [new ConfettiBatchDefinition(0f, [new Vec3(-3f, 0f, 3f)]), new ConfettiBatchDefinition(0.5f, [new Vec3(3f, 0f, 3f)])]);
            return root;
        });
        var ended = false;
        ConfettiBehaviour.LaunchEnd += () => ended = true;
        Start(["Party"], "Party");
        AdvanceUntilPlaying();
        var effects = Host.World.FindObjectsOfType<ParticleEffect>();
        Assert.All(effects, e => Assert.True(e.Flakes));
        // The effects exist before the win but are empty, so flakes counted later come from
        // completing the level.
        Assert.Equal(0, effects.Sum(e => e.ParticleCount));

        LevelBehaviour.Instance!.Complete(true, 0f);
        AdvanceSeconds(0.3f);
        var first = effects.Where(e => e.ParticleCount > 0).ToList();
        Assert.NotEmpty(first);
        Assert.All(first, e => Assert.True(e.Transform.Position.X < 0f, "Only the first batch has played."));
        // 0.3 s fell short of the second batch's 0.5 s; the total of 0.8 s is past it.
        AdvanceSeconds(0.5f);
        Assert.All(effects, e => Assert.True(e.ParticleCount > 0));
        Assert.True(effects.SelectMany(e => e.Particles.ToArray()).Max(p => p.Position.Y) > 2f, "The flakes did not burst up.");

        AdvanceUntil(() => effects.All(e => e.ParticleCount == 0) && ended, "the flakes gone and the confetti done");
    }
}
