using Engine.Frame;
using Engine.Physics;
using Engine.Scene;

namespace Engine.Tests.Physics;

public sealed class LibraryShapePoolTests
{
    private const float Step = 0.02f;
    private static readonly Vec3 Start = new(0.3f, 2f, 0f);

    [Fact]
    public void A_ball_switched_off_and_on_again_keeps_its_shapes_and_falls_meets_and_rests_as_a_new_one()
    {
        var fresh = Drop(switchedOffFirst: false);
        var again = Drop(switchedOffFirst: true);

        Assert.True(again.KeptShapes);
        Assert.Equal(fresh.Path, again.Path);
        Assert.Equal(fresh.SleptAt, again.SleptAt);
        Assert.InRange(fresh.SleptAt, 1, 149);
        Assert.Equal(0.5f, fresh.Path[^1].Y, 1);
        Assert.Equal(["ball collision ground", "ball trigger ground"], fresh.Contacts.Order());
        Assert.Equal(fresh.Contacts, again.Contacts);
    }

    [Fact]
    public void A_collider_resized_gets_a_shape_of_its_new_size_and_a_copy_of_the_old_one_takes_the_old_shape()
    {
        using var host = new ManualHost(Step);
        PhysicsScene.Ground();
        var solid = PhysicsScene.Sphere("ball", Start);
        PhysicsScene.Body(solid);
        host.Advance(5);
        var first = solid.Shape;

        // Resized on its way down.
        solid.Radius = 0.25f;
        host.Advance(100);
        Assert.NotSame(first, solid.Shape);
        Assert.Equal(0.25f, solid.Transform.Position.Y, 1);

        // Switched off and on again, it keeps its new size.
        solid.GameObject.SetActive(false);
        solid.GameObject.SetActive(true);
        host.Advance(50);
        Assert.Equal(0.25f, solid.Transform.Position.Y, 1);

        // A new collider of the first size (the next level's copy of it) takes the shape given back.
        var copy = PhysicsScene.Sphere("copy", new Vec3(3f, 2f, 0f));
        PhysicsScene.Body(copy);
        Assert.Same(first, copy.Shape);
        host.Advance(100);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 1);
    }

    [Fact]
    public void A_collider_resized_over_and_over_keeps_no_more_shapes_than_the_pool_holds()
    {
        using var host = new ManualHost(Step);
        var ball = PhysicsScene.Sphere("ball", Start);
        PhysicsScene.Body(ball);
        host.Advance(1);

        for (var i = 1; i <= LibraryShapePool.MaxParked + 100; i++) ball.Radius = 0.5f + i * 1e-4f;

        Assert.Equal(LibraryShapePool.MaxParked, PhysicsWorld.For(host.World).ParkedShapes);
    }

    [Fact]
    public void A_pooled_body_that_never_touched_anything_lands_on_a_resting_body_in_its_new_role_without_allocating()
    {
        using var host = new ManualHost(Step);
        PhysicsScene.Ground();
        PhysicsScene.Body(PhysicsScene.Box("crate", new Vec3(0f, 0.5f, 0f), Vec3.One));
        // An animated bone up in the air: its library body meets nothing in its life.
        var bone = PhysicsScene.Body(PhysicsScene.Box("bone", new Vec3(5f, 3f, 0f), new Vec3(0.2f)), kinematic: true);
        // Once through everything the landing does, with a ball that goes again.
        Land(host).GameObject.SetActive(false);
        host.Advance(10);

        var boneBody = bone.PhysicsBody;
        EngineObject.Destroy(bone.GameObject);
        host.Advance();
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("ball", new Vec3(0f, 2.5f, 0f), 0.3f));
        Assert.Same(boneBody, ball.PhysicsBody);
        host.Advance();

        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Advance(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1.3f, ball.Transform.Position.Y, 1);
        Assert.Equal(0, allocated);
    }

    private sealed record Dropped(bool KeptShapes, List<Vec3> Path, int SleptAt, List<string> Contacts);

    /// <summary>
    /// A ball of a solid sphere and a larger trigger, dropped on the ground; before that, maybe, dropped
    /// once already, switched off where it lay, put back and switched on again.
    /// </summary>
    private static Dropped Drop(bool switchedOffFirst)
    {
        using var host = new ManualHost(Step);
        ContactLog.Entries.Clear();
        PhysicsScene.Ground();
        var solid = PhysicsScene.Sphere("ball", Start);
        var trigger = solid.GameObject.AddComponent<SphereCollider>();
        trigger.Radius = 0.6f;
        trigger.IsTrigger = true;
        var ball = PhysicsScene.Body(solid);
        ball.GameObject.AddComponent<ContactLog>();
        var shapes = (solid.Shape, trigger.Shape);
        if (switchedOffFirst)
        {
            host.Advance(150);
            ball.GameObject.SetActive(false);
            ball.Transform.Position = Start;
            ball.Transform.Rotation = Quat.Identity;
            ContactLog.Entries.Clear();
            ball.GameObject.SetActive(true);
        }
        var kept = ReferenceEquals(shapes.Item1, solid.Shape) && ReferenceEquals(shapes.Item2, trigger.Shape);
        var path = new List<Vec3>();
        var sleptAt = -1;
        for (var frame = 0; frame < 150; frame++)
        {
            host.Advance();
            path.Add(ball.Transform.Position);
            if (sleptAt < 0 && ball.IsSleeping) sleptAt = frame;
        }
        return new Dropped(kept, path, sleptAt, [.. ContactLog.Entries]);
    }

    /// <summary>A ball dropped onto the crate, left there until it has come to rest.</summary>
    private static Rigidbody Land(ManualHost host)
    {
        var ball = PhysicsScene.Body(PhysicsScene.Sphere("first ball", new Vec3(0f, 2.5f, 0f), 0.3f));
        host.Advance(60);
        Assert.Equal(1.3f, ball.Transform.Position.Y, 1);
        return ball;
    }
}
