using Engine.Physics;
using Engine.Scene;
using Game.Content.Characters;

namespace Game.Tests.Content.Characters;

/// <summary>Feet plant: through a clip the lower sole never sinks into the floor, and stays on it unless the body leaves the ground (a run's flight, a hop).</summary>
public sealed class FootingTests : IDisposable
{
    private readonly CharacterWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>Who, at what "Magnitude" (or after which trigger), for how long, and how high the lower sole may rise.</summary>
    [Theory]
    [InlineData(HumanoidRole.Player, 0f, null, PlayerAnimation.IdleSeconds, 0.02f)]
    [InlineData(HumanoidRole.Player, 1f, null, PlayerAnimation.StrideSeconds, 0.08f)]
    [InlineData(HumanoidRole.Player, 0f, PlayerAnimation.Throwing, PlayerAnimation.ThrowSeconds, 0.03f)]
    [InlineData(HumanoidRole.Player, 0f, PlayerAnimation.Sad1, 2f, 0.02f)]
    [InlineData(HumanoidRole.Player, 0f, PlayerAnimation.Dance3, 2f, 0.12f)]
    [InlineData(HumanoidRole.Opponent, 0f, null, 2.2f, 0.02f)]
    [InlineData(HumanoidRole.Opponent, 1f, null, OpponentAnimation.StrideSeconds, 0.03f)]
    [InlineData(HumanoidRole.Opponent, 0f, OpponentAnimation.Throwing, OpponentAnimation.ThrowSeconds, 0.03f)]
    public void The_lower_sole_keeps_to_the_floor(HumanoidRole role, float magnitude, string? trigger, float seconds, float highest)
    {
        var person = _world.Build(role);
        person.Animator.GameObject.AddComponent<EventRecorder>();
        var feet = new[] { HumanoidBones.LeftFoot, HumanoidBones.RightFoot }
            .Select(b => HumanoidBones.PathOf(b).Split('/').Aggregate(person.Animator.Transform, (t, n) => t.Find(n)!)).ToArray();
        person.Animator.SetFloat(PlayerAnimation.Magnitude, magnitude);
        _world.Host.AdvanceSeconds(1f);
        if (trigger is not null) person.Animator.SetTrigger(trigger);
        _world.Host.Advance(10);

        var lows = new List<float>();
        for (var t = 0f; t < seconds; t += CharacterWorld.FrameTime)
        {
            _world.Host.Advance();
            lows.Add(feet.Min(Sole));
        }

        Assert.True(lows.Min() > -0.02f, $"a sole sank {-lows.Min():0.000} m into the floor");
        Assert.True(lows.Min() < 0.02f, $"the feet never came down: the lower sole stayed {lows.Min():0.000} m up");
        Assert.True(lows.Max() < highest, $"the lower sole rose {lows.Max():0.000} m off the floor");
    }

    /// <summary>The lowest corner of the foot's box, the part that meets the floor (an opponent's rides on its shin's body).</summary>
    private static float Sole(Transform foot)
    {
        var (size, centre) = HumanoidBody.BoxOf(HumanoidBones.RightFoot);
        var lowest = float.MaxValue;
        foreach (var x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            foreach (var z in (ReadOnlySpan<float>)[-0.5f, 0.5f])
                lowest = MathF.Min(lowest, foot.TransformPoint(centre + size * new Vec3(x, -0.5f, z)).Y);
        return lowest;
    }
}
