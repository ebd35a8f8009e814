using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Ray casts. Static colliders are read from their transforms first, so they are found where they
/// are now; rigid bodies are found where the last physics step left them. A ray that starts inside
/// a collider does not hit it. Triggers are hit like solid colliders.
/// </summary>
internal sealed partial class PhysicsWorld
{
    // Farther than this from a round shape's surface, a ray misses it whatever the rounding of the library's own test.
    private const float SureMiss = 0.01f;

    private readonly DynamicTree.RayCastFilterPre _rayCandidate;
    private readonly DynamicTree.RayCastFilterPost _rayHit;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    // The colliders without a rigid body, in enable order, gathered again after any collider is attached or detached.
    private readonly List<Collider> _statics = [];
    private bool _staticsChanged = true;
    private int _rayMask;
    private Vec3 _rayOrigin;
    private Vec3 _rayAlong;

    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!IsUsableRay(origin, direction, maxDistance)) return false;
        ReadStaticProxies();
        _rayMask = layerMask;
        var along = Vec3.Normalize(direction);
        (_rayOrigin, _rayAlong) = (origin, along);
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!_jitter.DynamicTree.RayCast(origin.ToJitter(), along.ToJitter(), limit, _rayCandidate, _rayHit, out var proxy, out var normal, out var distance))
            return false;
        hit = new RaycastHit(ColliderOf(proxy!)!, origin + along * distance, normal.ToEngine(), distance);
        return true;
    }

    /// <summary>Every collider on the ray, nearest first (equal distances in enable order).</summary>
    public RaycastHit[] RaycastAll(Vec3 origin, Vec3 direction, float maxDistance, int layerMask)
    {
        if (!IsUsableRay(origin, direction, maxDistance)) return [];
        ReadStaticProxies();
        var along = Vec3.Normalize(direction);
        var from = origin.ToJitter();
        var toward = along.ToJitter();
        _candidates.Clear();
        _jitter.DynamicTree.Query(_candidates, from, toward);
        var hits = new List<(RaycastHit Hit, int Order)>();
        foreach (var proxy in _candidates)
        {
            if (ColliderOf(proxy) is not { } collider || !LayerMask.Contains(layerMask, collider.GameObject.Layer)) continue;
            if (!collider.Shape!.RayCast(from, toward, out var normal, out var distance)) continue;
            if (!OutsideHit(distance, normal) || distance >= maxDistance) continue;
            hits.Add((new RaycastHit(collider, origin + along * distance, normal.ToEngine(), distance), collider.PhysicsId));
        }
        _candidates.Clear();
        hits.Sort(static (x, y) => x.Hit.Distance != y.Hit.Distance ? x.Hit.Distance.CompareTo(y.Hit.Distance) : x.Order.CompareTo(y.Order));
        return hits.ConvertAll(static h => h.Hit).ToArray();
    }

    /// <summary>
    /// Before a query or a move, static colliders follow their transforms. Those of rigid bodies are
    /// left as the last step left them, shape and scale included, until the next step reads them:
    /// reading them here would work out the world pose of every limb of every character animated
    /// since, at every move and ray.
    /// </summary>
    private void ReadStaticProxies()
    {
        if (_staticsChanged)
        {
            _staticsChanged = false;
            _statics.Clear();
            foreach (var collider in _colliders)
                if (collider.Owner is null) _statics.Add(collider);
        }
        foreach (var collider in _statics) ReadTransform(collider);
    }

    private void ReadTransform(Collider collider)
    {
        var transform = collider.Transform;
        if (transform.Version == collider.ReadTransformVersion) return;
        if (transform.LossyScale != collider.ShapeScale)
        {
            RebuildShape(collider);
            return;
        }
        collider.ReadTransformVersion = transform.Version;
        if (collider.Proxy is null) return;
        var rotation = collider.KeepsUpright ? Quat.Identity : transform.Rotation;
        if (transform.Position != collider.ProxyPosition || rotation != collider.ProxyRotation) PlaceProxy(collider);
    }

    private bool AcceptRayCandidate(IDynamicTreeProxy proxy) =>
        ColliderOf(proxy) is { } collider && LayerMask.Contains(_rayMask, collider.GameObject.Layer) && !SurelyMissed(collider);

    /// <summary>
    /// True when the ray's line passes well clear of a sphere or capsule. The library tests those shapes
    /// iteratively, the costliest part of a ray, and most shapes whose boxes a ray crosses it misses;
    /// a shape left out here is one the library would have found missed, so the hit is the same.
    /// </summary>
    private bool SurelyMissed(Collider collider)
    {
        var core = collider.Shape!;
        var offset = JVector.Zero;
        var axis = JVector.Zero;
        if (core is TransformedShape placed)
        {
            core = placed.OriginalShape;
            offset = placed.Translation;
        }
        float radius;
        if (core is SphereShape sphere) radius = sphere.Radius;
        else if (core is CapsuleShape capsule)
        {
            radius = capsule.Radius;
            axis = new JVector(0f, capsule.Length * 0.5f, 0f);
            if (collider.Shape is TransformedShape turned) axis = JVector.Transform(axis, turned.Transformation);
        }
        else return false;
        var body = collider.SimulatedBody!;
        var orientation = body.Orientation;
        var centre = (body.Position + JVector.Transform(offset, orientation)).ToEngine();
        var half = JVector.Transform(axis, orientation).ToEngine();
        return LineDistanceSquared(centre - half, 2f * half) > (radius + SureMiss) * (radius + SureMiss);
    }

    /// <summary>
    /// The squared distance between the ray's whole line and the segment from <paramref name="start"/> along
    /// <paramref name="span"/>; the line runs behind the ray's start too, which only makes it nearer.
    /// </summary>
    private float LineDistanceSquared(Vec3 start, Vec3 span)
    {
        var across = start - _rayOrigin;
        across -= _rayAlong * Vec3.Dot(across, _rayAlong);
        span -= _rayAlong * Vec3.Dot(span, _rayAlong);
        var spanSquared = span.LengthSquared();
        var along = spanSquared > 1e-12f ? Math.Clamp(-Vec3.Dot(across, span) / spanSquared, 0f, 1f) : 0f;
        return (across + span * along).LengthSquared();
    }

    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => OutsideHit(result.Lambda, result.Normal);

    // The library reports a ray starting inside a shape as a hit at zero with no normal.
    private static bool OutsideHit(float distance, JVector normal) => distance > 0f || normal.LengthSquared() > 0f;

    private static bool IsUsableRay(Vec3 origin, Vec3 direction, float maxDistance) =>
        float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z)
        && float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z)
        && direction.LengthSquared() > 1e-12f && maxDistance > 0f && !float.IsNaN(maxDistance);
}
