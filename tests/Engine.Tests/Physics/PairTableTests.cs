using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class PairTableTests : IDisposable
{
    private readonly ManualHost _host = new(0.02f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_pair_table_is_sized_for_the_most_pairs_seen_and_no_contact_is_lost_on_the_way()
    {
        PhysicsScene.Ground();
        // A crowd of balls, each near its neighbours, makes far more pairs than the smallest table holds.
        var balls = new List<Rigidbody>();
        for (var x = 0; x < 18; x++)
        for (var z = 0; z < 18; z++)
            balls.Add(PhysicsScene.Body(PhysicsScene.Sphere($"ball {x} {z}", new Vec3(x * 1.05f - 9f, 2f, z * 1.05f - 9f), radius: 0.5f)));
        var physics = PhysicsWorld.For(_host.World);

        _host.Advance(75);

        var crowded = physics.PairTable;
        Assert.True(crowded.Pairs > PairTableFitter.SlotsFor(0), $"{crowded.Pairs} pairs");
        Assert.InRange(crowded.Slots, PairTableFitter.SlotsFor(crowded.Pairs) / 2, PairTableFitter.SlotsFor(crowded.Pairs) * 2);
        // Every ball met the ground through the resizes, and rests on it.
        Assert.All(balls, b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));

        foreach (var ball in balls.Skip(4)) EngineObject.Destroy(ball.GameObject);
        _host.Advance(50);

        // Kept for a crowd like the last, which then needs no new table.
        Assert.Equal(crowded.Slots, physics.PairTable.Slots);
        Assert.True(physics.PairTable.Pairs < crowded.Pairs / 10);
        Assert.All(balls.Take(4), b => Assert.InRange(b.Transform.Position.Y, 0.45f, 0.55f));
    }
}
