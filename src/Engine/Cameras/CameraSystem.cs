using Engine.Frame;
using Engine.Scene;

namespace Engine.Cameras;

/// <summary>
/// Moves the rigs, then lets every brain follow the live one. Active rigs form a stack by activation
/// time: the live rig has the highest priority and, among equals, was activated last.
/// </summary>
internal sealed class CameraSystem : IFrameSystem
{
    private readonly List<VirtualCamera> _rigs = [];
    private readonly List<CameraBrain> _brains = [];

    public static CameraSystem For(World world)
    {
        var system = world.GetSystem<CameraSystem>();
        if (system is not null) return system;
        system = new CameraSystem();
        world.AddSystem(FramePhase.Cameras, system);
        return system;
    }

    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? live = null;
            foreach (var rig in _rigs)
                if (live is null || rig.Priority >= live.Priority) live = rig;
            return live;
        }
    }

    public void Activate(VirtualCamera rig)
    {
        _rigs.Remove(rig);
        _rigs.Add(rig);
    }

    public void Deactivate(VirtualCamera rig) => _rigs.Remove(rig);

    public void AddBrain(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    public void RemoveBrain(CameraBrain brain) => _brains.Remove(brain);

    public void Run(World world, float deltaTime)
    {
        for (var i = 0; i < _rigs.Count; i++) _rigs[i].UpdateRig(deltaTime);
        var live = Live;
        for (var i = 0; i < _brains.Count; i++) _brains[i].Drive(live, deltaTime);
    }
}
