/*
 * Checks ray queries against a small scene: a floor, a sphere named "arm" on the body-part layer
 * and a wall behind it, both straight ahead of Origin along +Z. xUnit makes a new instance of the
 * class for each test, so the constructor lays out a fresh scene in a fresh host and Dispose ends
 * it. The tests change a collider and cast again, and whether a frame runs in between matters: a
 * collider without an active body is found where its transform is now, one on a rigid body where
 * the last physics step took it up. Expected distances follow from the geometry.
 */
using Engine.Frame;
using Engine.IK;
using Engine.Physics;
using Engine.Scene;
using PhysicsQuery = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    /// <summary>
    /// Level with the centres of arm and wall, so a ray along +Z meets them head on, at 5 - 0.5 =
    /// 4.5 and 10 - 0.5 = 9.5, and runs parallel to the floor at y = 0.
    /// </summary>
    private static readonly Vec3 Origin = new(0f, 1f, 0f);
    /// <summary>
    /// A frame of 0.02 s holds one physics step, so one Advance is also one step.
    /// </summary>
    private readonly ManualHost _host = new(0.02f);
    private readonly SphereCollider _bodyPart;
    private readonly BoxCollider _wall;

    public RaycastTests()
    {
        PhysicsScene.Ground();
        _bodyPart = PhysicsScene.Sphere("arm", new Vec3(0f, 1f, 5f), 0.5f, Layers.BodyPart);
        _wall = PhysicsScene.Box("wall", new Vec3(0f, 1f, 10f), new Vec3(4f, 4f, 1f));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An empty layer list stands for every layer and a null name for a miss, whose distance is not
    /// compared. The lengths 4.4 and 4.6 bracket the arm's 4.5, and 9 ends before the wall's 9.5.
    /// </summary>
    public static TheoryData<string, string[], float, string?, float> MaskAndLimitCases => new()
    {
        // layers seen, length, what is hit, at what distance
        { "every layer, unlimited", [], float.PositiveInfinity, "arm", 4.5f },
        { "body parts only", ["BodyPart"], float.PositiveInfinity, "arm", 4.5f },
        { "default only: through the arm to the wall", ["Default"], float.PositiveInfinity, "wall", 9.5f },
        { "ground only: the ray never goes down", ["Ground"], float.PositiveInfinity, null, 0f },
        { "too short for the arm", [], 4.4f, null, 0f },
        { "just long enough", [], 4.6f, "arm", 4.5f },
        { "short ray on default misses the wall", ["Default"], 9f, null, 0f },
    };

    [Theory]
    [MemberData(nameof(MaskAndLimitCases))]
    public void A_ray_sees_only_the_masked_layers_within_its_length(string name, string[] layers, float length, string? expected, float distance)
    {
        var mask = layers.Length == 0 ? LayerMask.Everything : LayerMask.GetMask(layers);
        var hit = PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out var info, length, mask);
        Assert.True(hit == (expected is not null), name);
        if (expected is null) return;
        Assert.Equal(expected, info.Collider.Name);
        Assert.Equal(distance, info.Distance, 3);
    }

    [Fact]
    public void A_hit_tells_the_point_the_surface_normal_and_the_distance()
    {
        // The direction is three units long, yet the distance must still be 5: it is measured in
        // world units, not in multiples of the direction vector.
        Assert.True(PhysicsQuery.Raycast(new Vec3(0f, 5f, 0f), -Vec3.UnitY * 3f, out var hit));
        Assert.Equal("ground", hit.Collider.Name);
        Assert.Equal(5f, hit.Distance, 3);
        AssertClose(new Vec3(0f, 0f, 0f), hit.Point);
        AssertClose(Vec3.UnitY, hit.Normal);
    }

    /// <summary>
    /// The start is the arm's own centre, and neither a hit at distance zero nor one on the
    /// sphere's far side is reported.
    /// </summary>
    [Fact]
    public void A_ray_starting_inside_a_collider_passes_out_of_it()
    {
        Assert.True(PhysicsQuery.Raycast(new Vec3(0f, 1f, 5f), Vec3.UnitZ, out var hit));
        Assert.Same(_wall, hit.Collider);
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_where_it_is_now_before_any_step()
    {
        // No frame runs in this test, so the query itself has to pick up the new place: the near
        // side is now at 2 - 0.5 = 1.5.
        _bodyPart.Transform.Position = new Vec3(0f, 1f, 2f);
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out var hit));
        Assert.Equal(1.5f, hit.Distance, 3);

        // Disabling takes effect just as directly, and the ray goes on to the wall.
        _bodyPart.Enabled = false;
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out hit));
        Assert.Same(_wall, hit.Collider);
    }

    [Fact]
    public void A_collider_left_without_its_rigid_body_follows_its_parent_before_any_step()
    {
        var holder = new GameObject("holder");
        _bodyPart.Transform.SetParent(holder.Transform);
        var body = PhysicsScene.Body(_bodyPart, kinematic: true);
        // A step with the body enabled puts the sphere under the body's pose first, so that what
        // follows tests the way back to the transform.
        _host.Advance();
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);

        body.Enabled = false;
        // The sphere sits at z = 5 under the holder, so this puts it at z = 2 and its near side at
        // 1.5. A distance of 4.5 would mean the pose of the last step was still in use.
        holder.Transform.Position = new Vec3(0f, 0f, -3f);

        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out hit));
        Assert.Same(_bodyPart, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Size_and_scale_changes_after_enabling_reshape_the_collider()
    {
        _bodyPart.Radius = 1f;
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out var hit));
        Assert.Equal(4f, hit.Distance, 3);

        _bodyPart.Transform.LocalScale = new Vec3(2f, 1f, 1f); // a sphere grows with its largest axis
        // Radius 1 times the largest scale 2 gives 2, so the near side is at 5 - 2 = 3 although
        // the scale along the ray is 1.
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out hit));
        Assert.Equal(3f, hit.Distance, 3);
    }

    [Fact]
    public void Turned_and_offset_colliders_are_hit_where_their_transform_puts_them()
    {
        // A box offset one unit along its own +X and turned a quarter about Y ends up at -Z of its object.
        var box = PhysicsScene.Box("turned", new Vec3(30f, 1f, 0f), new Vec3(0.5f, 0.5f, 0.5f));
        box.Center = new Vec3(1f, 0f, 0f);
        box.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
        // The box's centre ends at z = -1 and its near face at -1.25, which is 3.75 from the start
        // at -5. At x = 30 the arm and the wall are out of the way.
        Assert.True(PhysicsQuery.Raycast(new Vec3(30f, 1f, -5f), Vec3.UnitZ, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(3.75f, hit.Distance, 3);
    }

    /// <summary>
    /// Rays straight down past a capsule along world Z (its own X, turned a quarter about Y, moved by its
    /// centre) from (2.1, 1.3, 4.7) to (2.1, 1.3, 5.3), radius 0.2: a hair inside it along the side or at a cap
    /// still hits it, a hair outside misses, whether the capsule is static or on a body.
    /// </summary>
    [Theory]
    [InlineData(2.29f, 5f, true)]
    [InlineData(2.31f, 5f, false)]
    [InlineData(1.91f, 4.8f, true)]
    [InlineData(1.89f, 4.8f, false)]
    [InlineData(2.1f, 5.49f, true)]
    [InlineData(2.1f, 5.51f, false)]
    [InlineData(2.23f, 4.57f, true)] // off a cap's rim, 0.184 from the capsule's end
    [InlineData(2.25f, 4.55f, false)] // 0.212 from it
    public void Rays_grazing_a_turned_capsule_hit_it_exactly_when_they_meet_it(float x, float z, bool meets)
    {
        foreach (var bodied in new[] { false, true })
        {
            // The height includes both caps, so the core segment is 1 - 2·0.2 = 0.6 long, 0.3 to
            // either side of the centre. The quarter turn carries the centre's local Z offset of
            // 0.1 to world +X, hence x = 2.1.
            var capsule = new GameObject("capsule").AddComponent<CapsuleCollider>();
            (capsule.Radius, capsule.Height, capsule.Direction, capsule.Center) = (0.2f, 1f, CapsuleDirection.X, new Vec3(0f, 0.3f, 0.1f));
            capsule.Transform.Position = new Vec3(2f, 1f, 5f);
            capsule.Transform.Rotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2f);
            if (bodied) PhysicsScene.Body(capsule, kinematic: true);
            _host.Advance();

            // From y = 3 the ray ends at y = 0.5, below the capsule's underside at 1.1 but above
            // the floor, so a ray that misses the capsule hits nothing at all.
            var hit = PhysicsQuery.Raycast(new Vec3(x, 3f, z), -Vec3.UnitY, out var info, 2.5f);

            Assert.True(meets == hit, $"bodied {bodied}");
            if (hit) Assert.Same(capsule, info.Collider);
            // The capsule must be gone before the next pass, or the static one could answer for
            // the one on a body.
            EngineObject.Destroy(capsule.GameObject);
            _host.Advance();
        }
    }

    [Fact]
    public void Raycast_all_lists_every_masked_hit_nearest_first()
    {
        var hits = PhysicsQuery.RaycastAll(Origin, Vec3.UnitZ);
        Assert.Equal(["arm", "wall"], hits.Select(h => h.Collider.Name));
        Assert.Equal([4.5f, 9.5f], hits.Select(h => MathF.Round(h.Distance, 3)));

        Assert.Equal(["wall"], PhysicsQuery.RaycastAll(Origin, Vec3.UnitZ, layerMask: LayerMask.GetMask("Default")).Select(h => h.Collider.Name));
        // A length of 4 ends before the arm at 4.5, and the result is an empty list.
        Assert.Empty(PhysicsQuery.RaycastAll(Origin, Vec3.UnitZ, 4f));
    }

    [Fact]
    public void Unusable_rays_and_unknown_layer_names_are_told_apart()
    {
        // A ray without a direction or with a NaN start counts as a miss, while a layer name that
        // does not exist throws. Names are case-sensitive, as "Bodypart" against "BodyPart" shows.
        Assert.False(PhysicsQuery.Raycast(Origin, Vec3.Zero, out _));
        Assert.False(PhysicsQuery.Raycast(new Vec3(float.NaN), Vec3.UnitZ, out _));
        var error = Assert.Throws<ArgumentException>(() => LayerMask.GetMask("Bodypart"));
        Assert.Contains("'Bodypart'", error.Message, StringComparison.Ordinal);
        Assert.Equal(1 << Layers.NameToLayer("BodyPart"), LayerMask.GetMask("BodyPart"));
    }

    [Fact]
    public void Rigid_bodies_are_found_where_the_last_physics_step_left_them()
    {
        var ball = PhysicsScene.Sphere("ball", new Vec3(0f, 1f, 3f));
        PhysicsScene.Body(ball, kinematic: true);
        _host.Advance();
        // Without a step the ball is still found at z = 3. Were it seen at z = 7, the arm at 4.5
        // would be the nearer hit.
        ball.Transform.Position = new Vec3(0f, 1f, 7f);
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out var hit));
        Assert.Same(ball, hit.Collider);

        _host.Advance();
        Assert.True(PhysicsQuery.Raycast(Origin, Vec3.UnitZ, out hit));
        Assert.Same(_bodyPart, hit.Collider);
    }

    [Fact]
    public void A_limb_bent_by_its_solver_is_seen_where_it_went_once_the_next_physics_step_has_run()
    {
        // An arm hanging in front of the origin with a kinematic hand on the body-part layer, as a dodging player's.
        var shoulder = new GameObject("shoulder").Transform;
        shoulder.Position = new Vec3(0f, 2f, 2.5f);
        var elbow = Bone("elbow", shoulder);
        // The bend puts the hand at about (0, 1.01, 2.40), in front of the arm sphere, so the ray
        // at hand height meets the hand first and the arm once the hand is gone.
        elbow.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.2f);
        var hand = Bone("hand", elbow);
        hand.GameObject.Layer = Layers.BodyPart;
        hand.GameObject.AddComponent<SphereCollider>().Radius = 0.1f;
        hand.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var target = new GameObject("target").Transform;
        var limb = hand.GameObject.AddComponent<IKLimb>();
        limb.Target = target;
        // The target starts on the hand, so the first frame asks for no bend.
        target.Position = hand.Position;
        var origin = new Vec3(0f, hand.Position.Y, 0f);
        var bodyParts = LayerMask.GetMask("BodyPart");
        _host.Advance();
        Assert.True(PhysicsQuery.Raycast(origin, Vec3.UnitZ, out var hit, float.PositiveInfinity, bodyParts));
        Assert.Equal("hand", hit.Collider.Name);

        // The hand has to leave the ray by more than its radius of 0.1. The target is now about
        // 1.16 from the shoulder, past the two bones' reach of 1, but the limb still swings far
        // enough towards it.
        target.Position += new Vec3(0.6f, 0f, 0f);
        _host.Advance();
        // The limb's new bend came too late for this frame's physics step, so the query still
        // meets the hand in its old place.
        Assert.True(PhysicsQuery.Raycast(origin, Vec3.UnitZ, out hit, float.PositiveInfinity, bodyParts));
        Assert.Equal("hand", hit.Collider.Name);

        // This step takes up the bent pose, and the ray passes on to the arm behind.
        _host.Advance();
        Assert.True(PhysicsQuery.Raycast(origin, Vec3.UnitZ, out hit, float.PositiveInfinity, bodyParts));
        Assert.Same(_bodyPart, hit.Collider);
    }

    /// <summary>
    /// The parent is set without keeping the world pose, so the bone takes on its parent's turn,
    /// and it then hangs half a unit below along the parent's own axis.
    /// </summary>
    private static Transform Bone(string name, Transform parent)
    {
        var bone = new GameObject(name).Transform;
        bone.SetParent(parent, worldPositionStays: false);
        bone.LocalPosition = new Vec3(0f, -0.5f, 0f);
        return bone;
    }

    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
