using Engine.Cameras;
using Engine.Scene;

namespace Dodgeball.Demos;

/// <summary>
/// Keeps a follow rig behind its target: the rig's world-space follow offset is <see cref="Offset"/>
/// turned with the target, so the rig swings round as the target turns, smoothed by its own damping.
/// </summary>
public sealed class ChaseOffset : Behaviour
{
    private VirtualCamera? _rig;

    /// <summary>Where the rig sits in the target's own space (behind it is −Z).</summary>
    public Vec3 Offset { get; set; } = new(0f, 2.5f, -5f);

    protected override void Awake() => _rig = GetComponent<VirtualCamera>();

    protected override void LateUpdate()
    {
        if (_rig?.Follow is { } target && IsAlive(target)) _rig.FollowOffset = Vec3.Transform(Offset, target.Rotation);
    }
}
