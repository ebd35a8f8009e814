/*
 * Checks transform arithmetic, parenting rules and component lookup through the hierarchy.
 * Expected vectors are worked out by hand and compared through Near, which allows for rounding. No
 * test advances a frame: poses, parents and lookups must be right as soon as a call returns. The
 * host is still needed for its World, which holds the root list and destroys objects on demand.
 */
using Engine.Frame;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class TransformTests : IDisposable
{
    /// <summary>
    /// Rotations go through trigonometric functions and floats, so a value such as 12 may come back
    /// slightly off; exact equality would be too strict.
    /// </summary>
    private const float Tolerance = 1e-4f;
    private readonly ManualHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The limit applies to the distance between the two points, not to each coordinate separately.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vec3(10, 0, 0);
        parent.Rotation = EulerAngles.ToQuaternion(new Vec3(0, 90, 0));
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = new GameObject("c").Transform;
        // Passing false keeps the child's local values, so the local position set next is measured
        // from the parent.
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vec3(0, 0, 1);

        // Forward of a parent turned 90° right is +X; two units of scale double the offset.
        Near(new Vec3(12, 0, 0), child.Position);
        Near(Vec3.UnitX, child.Forward);
        // A right turn of 90° about Y carries +Z to +X and +X to -Z.
        Near(-Vec3.UnitZ, child.Right);
        // The inverse undoes the steps in reverse: (12, 0, 0) less (10, 0, 0) is (2, 0, 0), turned
        // back it is (0, 0, 2), and divided by the scale it is (0, 0, 1).
        Near(new Vec3(0, 0, 1), parent.InverseTransformPoint(child.Position));

        // Setting a world position must be converted into the parent's space. The offset is (0, 4,
        // 0), the turn about Y leaves it alone, and scale 2 halves it to (0, 2, 0).
        child.Position = new Vec3(10, 4, 0);
        Near(new Vec3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        var parent = new GameObject("p").Transform;
        parent.Position = new Vec3(5, 0, 0);
        var a = new GameObject("a").Transform;
        a.Position = new Vec3(1, 2, 3);
        // By default the world pose stays, so the local position absorbs the difference: 1 - 5 =
        // -4 on X.
        a.SetParent(parent);
        Near(new Vec3(1, 2, 3), a.Position);
        Near(new Vec3(-4, 2, 3), a.LocalPosition);

        var b = new GameObject("b").Transform;
        b.Position = new Vec3(1, 2, 3);
        b.SetParent(parent, worldPositionStays: false);
        // Here the local (1, 2, 3) is kept, so the parent's 5 is added and the object moves to 6
        // on X.
        Near(new Vec3(6, 2, 3), b.Position);

        // Detaching follows the same default and keeps the world pose; the transform then becomes
        // a root of the world.
        b.SetParent(null);
        Near(new Vec3(6, 2, 3), b.Position);
        Assert.Contains(b, _host.World.Roots);
    }

    [Fact]
    public void Look_at_and_rotate_around_move_as_expected()
    {
        var t = new GameObject("t").Transform;
        t.LookAt(new Vec3(0, 0, -5));
        Near(-Vec3.UnitZ, t.Forward);
        // Looking straight back is a half turn, which could also be reached by tipping over.
        // Checking Up rules out an upside-down result.
        Near(Vec3.UnitY, t.Up);

        t.Position = new Vec3(1, 0, 0);
        // LookAt left the object turned, so the rotation is reset to make the expected Forward
        // depend on RotateAround alone.
        t.Rotation = Quat.Identity;
        t.RotateAround(Vec3.Zero, Vec3.UnitY, 90f);
        // The position swings about the origin from +X to -Z and the object turns by the same
        // angle, so Forward goes from +Z to +X.
        Near(new Vec3(0, 0, -1), t.Position);
        Near(Vec3.UnitX, t.Forward);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 120f, 200f)]
    public void Euler_angles_survive_a_round_trip(float x, float y, float z)
    {
        var q = EulerAngles.ToQuaternion(new Vec3(x, y, z));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        // Quaternions are compared because different angle triples can describe one rotation.
        // Since q and -q are also the same rotation, the dot product may be close to 1 or to -1,
        // hence Abs.
        Assert.True(MathF.Abs(Quat.Dot(q, back)) > 0.9999f);
    }

    [Fact]
    public void Sibling_order_child_access_and_bad_parents()
    {
        var parent = new GameObject("p").Transform;
        var first = new GameObject("1").Transform;
        var second = new GameObject("2").Transform;
        first.SetParent(parent);
        second.SetParent(parent);
        // Moving the second child to the front pushes the first from index 0 to index 1.
        second.SetAsFirstSibling();
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(second, parent.GetChild(0));
        Assert.Equal(1, first.GetSiblingIndex());
        Assert.Same(first, parent.Find("1"));
        // With two children the valid indexes are 0 and 1, so 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => parent.GetChild(2));

        // The new parent is a child of the object being moved, so accepting it would close a loop
        // in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(first));
        var dead = new GameObject("dead");
        // DestroyNow acts at once, so no frame has to be advanced before the dead object is used.
        _host.World.DestroyNow(dead);
        var error = Assert.Throws<InvalidOperationException>(() => first.SetParent(dead.Transform));
        Assert.Contains("destroyed", error.Message);
        // The refused call must leave the old parent in place, which means the check comes before
        // any detaching.
        Assert.Same(parent, first.Parent);

        // Neither a destroyed object nor a second transform may slip into a hierarchy.
        Assert.Throws<InvalidOperationException>(() => dead.Transform.SetAsFirstSibling());
        // Comparing by reference keeps the answer independent of how the engine's equality treats
        // destroyed objects.
        Assert.DoesNotContain(dead.Transform, _host.World.Roots.ToList(), ReferenceEqualityComparer.Instance);
        Assert.Throws<ArgumentException>(() => first.GameObject.AddComponent<Transform>());
        // The overload taking a Type is a second way in and must refuse as the generic one does.
        Assert.Throws<ArgumentException>(() => first.GameObject.AddComponent(typeof(Transform)));
        Assert.Single(first.GetComponents<Transform>());
        Assert.Throws<ArgumentNullException>(() => first.LookAt((Transform)null!));
    }

    [Fact]
    public void Component_lookups_search_the_object_its_children_and_its_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var below = leaf.AddComponent<CallRecorder>();
        // The root's component is added after the leaf's, so finding it first shows that the
        // search follows the hierarchy and not the order of creation.
        var above = root.AddComponent<CallRecorder>();

        Assert.Same(above, root.GetComponentInChildren<CallRecorder>());
        Assert.Same(below, mid.GetComponentInChildren<CallRecorder>());
        Assert.Same(below, leaf.GetComponentInParent<CallRecorder>());
        // The middle object has no recorder of its own, so the upward search passes on to the
        // root.
        Assert.Same(above, mid.GetComponentInParent<CallRecorder>());
        Assert.Equal(2, root.GetComponentsInChildren<CallRecorder>().Length);

        mid.SetActive(false);
        // The leaf's own flag is untouched, but an inactive ancestor makes it inactive too, so
        // just the root's component is counted.
        Assert.Single(root.GetComponentsInChildren<CallRecorder>());
        Assert.Equal(2, root.GetComponentsInChildren<CallRecorder>(includeInactive: true).Length);
        Assert.True(below.GetComponent<Transform>() == leaf.Transform);
    }
}
