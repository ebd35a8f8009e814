using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Ray casts. Static colliders are read from their transforms first, so they are found where they
/// are now; rigid bodies are found where the last physics step left them. A ray that starts inside
/// a collider does not hit it. Triggers are hit like solid colliders.
/// </summary>
internal sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayCandidate;
    private readonly DynamicTree.RayCastFilterPost _rayHit;
    private readonly List<IDynamicTreeProxy> _candidates = [];
    // The colliders without a rigid body, in enable order, gathered again after any collider is attached or detached.
    private readonly List<Collider> _statics = [];
    private bool _staticsChanged = true;
    private int _rayMask;

    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!IsUsableRay(origin, direction, maxDistance)) return false;
        ReadStaticProxies();
        _rayMask = layerMask;
        var along = Vec3.Normalize(direction);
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
        ColliderOf(proxy) is { } collider && LayerMask.Contains(_rayMask, collider.GameObject.Layer);

    private static bool AcceptRayHit(DynamicTree.RayCastResult result) => OutsideHit(result.Lambda, result.Normal);

    // The library reports a ray starting inside a shape as a hit at zero with no normal.
    private static bool OutsideHit(float distance, JVector normal) => distance > 0f || normal.LengthSquared() > 0f;

    private static bool IsUsableRay(Vec3 origin, Vec3 direction, float maxDistance) =>
        float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z)
        && float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z)
        && direction.LengthSquared() > 1e-12f && maxDistance > 0f && !float.IsNaN(maxDistance);
}
