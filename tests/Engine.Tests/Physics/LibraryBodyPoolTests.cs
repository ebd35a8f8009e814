using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class LibraryBodyPoolTests
{
    private const float Step = 0.02f;

    [Fact]
    public void A_body_after_an_earlier_life_falls_collides_rests_and_sleeps_as_a_new_one_with_nothing_of_that_life()
    {
        var fresh = Drop(afterAnEarlierLife: false);
        var reused = Drop(afterAnEarlierLife: true);

        Assert.True(reused.Reused);
        Assert.Equal(fresh.Path, reused.Path);
        Assert.Equal(fresh.SleptAt, reused.SleptAt);
        Assert.InRange(fresh.SleptAt, 1, 149);
        Assert.Equal(0.5f, fresh.Path[^1].Y, 1);
        Assert.Equal(4f, fresh.Path[^1].X, 3);
        Assert.Equal(["ball collision ground"], reused.Collisions);
        Assert.Equal(fresh.Collisions, reused.Collisions);
    }

    [Fact]
    public void Bodies_and_static_colliders_taken_out_of_play_and_back_again_make_no_new_library_body_once_warm()
    {
        using var host = new ManualHost(Step);
        PhysicsScene.Ground();
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0f, 2f, 0f)));
        var wall = PhysicsScene.Box("wall", new Vec3(3f, 1f, 0f), Vec3.One);
        var physics = PhysicsWorld.For(host.World);
        host.Advance(5);

        var made = 0;
        for (var round = 0; round < 12; round++)
        {
            // Out and back within one frame, and again a few frames later.
            ball.GameObject.SetActive(false);
            wall.GameObject.SetActive(false);
            ball.GameObject.SetActive(true);
            host.Advance(2);
            ball.GameObject.SetActive(false);
            wall.GameObject.SetActive(true);
            host.Advance(3);
            ball.Transform.Position = new Vec3(0f, 2f, 0f);
            ball.GameObject.SetActive(true);
            host.Advance(3);
            if (round == 2) made = physics.LibraryBodies.Made;
        }

        Assert.Equal(made, physics.LibraryBodies.Made);
        Assert.InRange(physics.LibraryBodies.Parked, 0, 2);
        host.Advance(60);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 1);
    }

    private sealed record Dropped(bool Reused, List<Vec3> Path, int SleptAt, List<string> Collisions);

    /// <summary>
    /// A ball dropped beside a kinematic anchor; before it, maybe, another ball hung from that anchor by a
    /// joint and lay on the ground until it went out of play, leaving its library body to the new ball.
    /// </summary>
    private static Dropped Drop(bool afterAnEarlierLife)
    {
        using var host = new ManualHost(Step);
        ContactLog.Entries.Clear();
        PhysicsScene.Ground();
        var anchor = PhysicsScene.Body(PhysicsScene.Box("anchor", new Vec3(0f, 1.5f, 0f), new Vec3(0.2f)), kinematic: true);
        var physics = PhysicsWorld.For(host.World);
        object? earlierBody = null;
        if (afterAnEarlierLife)
        {
            var earlier = PhysicsScene.Body(PhysicsScene.Sphere("earlier", new Vec3(0f, 0.5f, 0f)));
            earlier.GameObject.AddComponent<CharacterJoint>().ConnectedBody = anchor;
            earlier.GameObject.AddComponent<ContactLog>();
            host.Advance(20);
            earlierBody = earlier.PhysicsBody;
            EngineObject.Destroy(earlier.GameObject);
            host.Advance(3);
            Assert.Empty(anchor.PhysicsBody!.Constraints);
        }
        ContactLog.Entries.Clear();
        var made = physics.LibraryBodies.Made;

        // Put together out of play and brought in whole, as a copy of a template is.
        var sphere = PhysicsScene.Sphere("ball", new Vec3(4f, 2f, 0f));
        sphere.GameObject.SetActive(false);
        var ball = PhysicsScene.Body(sphere);
        ball.GameObject.AddComponent<ContactLog>();
        ball.GameObject.SetActive(true);
        var reused = ReferenceEquals(earlierBody, ball.PhysicsBody) && physics.LibraryBodies.Made == made;
        // Awake from the start, as a new body is, though the library wakes a reused one only at its next step.
        Assert.False(ball.IsSleeping);
        var path = new List<Vec3>();
        var sleptAt = -1;
        for (var frame = 0; frame < 150; frame++)
        {
            host.Advance();
            path.Add(ball.Transform.Position);
            if (sleptAt < 0 && ball.IsSleeping) sleptAt = frame;
        }
        return new Dropped(reused, path, sleptAt, [.. ContactLog.Entries]);
    }
}
