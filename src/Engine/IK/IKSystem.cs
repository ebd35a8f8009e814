using Engine.Frame;
using Engine.Scene;

namespace Engine.IK;

/// <summary>
/// Solves every enabled limb once a frame, in the order the limbs were enabled. Its phase follows
/// the animation's, so that it bends the pose the animation has just set; it reads nothing the
/// animation system keeps, only the bones' transforms.
/// </summary>
internal sealed class IKSystem : IFrameSystem
{
    private readonly List<IKLimb> _limbs = [];

    public static IKSystem For(World world)
    {
        var system = world.GetSystem<IKSystem>();
        if (system is not null) return system;
        system = new IKSystem();
        world.AddSystem(FramePhase.InverseKinematics, system);
        return system;
    }

    public void Add(IKLimb limb) => _limbs.Add(limb);

    public void Remove(IKLimb limb) => _limbs.Remove(limb);

    public void Run(World world, float deltaTime)
    {
        for (var i = 0; i < _limbs.Count; i++) _limbs[i].Solve();
    }
}
