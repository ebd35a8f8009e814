using Engine.Device;
using Engine.Diagnostics;
using Engine.Frame;

namespace Engine.Scene;

public sealed partial class World
{
    private readonly List<IFrameSystem>[] _systems = CreateSystemLists();
    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();
    private static readonly string[] CallbackNames = Enum.GetNames<Callback>();
    private bool _inFrame;

    /// <summary>While set, every frame adds the time of each system, callback and routine resume to it.</summary>
    public FrameProfile? Profile { get; set; }

    /// <summary>Adds an engine system at its place in the frame; systems of one phase run in the order added.</summary>
    public void AddSystem(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[(int)phase].Add(system);
    }

    /// <summary>Adds an engine system ahead of the ones already in its phase (a frontend joining a world whose scene was built first).</summary>
    public void AddSystemFirst(FramePhase phase, IFrameSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        _systems[(int)phase].Insert(0, system);
    }

    /// <summary>The first system of type <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>() where T : class, IFrameSystem
    {
        foreach (var list in _systems)
            foreach (var s in list)
                if (s is T match) return match;
        return null;
    }

    /// <summary>Runs one frame that lasted <paramref name="unscaledDeltaTime"/> real seconds. The frame's whole order is here.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (!IsLive) throw new InvalidOperationException("A template world does not run frames.");
        var previous = _current;
        _current = this;
        _inFrame = true;
        try
        {
            RunFrameInOrder(unscaledDeltaTime);
        }
        finally
        {
            _inFrame = false;
            _current = previous;
        }
    }

    private void RunFrameInOrder(float unscaledDeltaTime)
    {
        Time.BeginFrame(unscaledDeltaTime);
        var profile = Profile;
        if (profile is not null) profile.Frames++;
        var start = FrameProfile.Mark(profile);

        RunPendingStarts();
        profile?.AddSince(nameof(Callback.Start), typeof(World), start);

        for (var steps = 0; Time.TryBeginFixedStep(steps); steps++)
        {
            RunCallbacks(_fixedUpdates, Callback.FixedUpdate, profile);
            RunSystems(FramePhase.Physics, Time.FixedDeltaTime, profile);
            Routines.ResumeFixedStepWaits();
            Time.EndFixedStep();
        }

        PlatformCallbacks.Pump();
        RunSystems(FramePhase.Input, Time.FrameDeltaTime, profile);
        RunCallbacks(_updates, Callback.Update, profile);

        Routines.ResumeFrameWaits();
        RunSystems(FramePhase.Tweens, Time.FrameDeltaTime, profile);
        RunSystems(FramePhase.Animation, Time.FrameDeltaTime, profile);
        RunSystems(FramePhase.InverseKinematics, Time.FrameDeltaTime, profile);
        RunSystems(FramePhase.Effects, Time.FrameDeltaTime, profile);
        RunCallbacks(_lateUpdates, Callback.LateUpdate, profile);
        RunSystems(FramePhase.Cameras, Time.FrameDeltaTime, profile);
        RunSystems(FramePhase.Render, Time.FrameDeltaTime, profile);

        start = FrameProfile.Mark(profile);
        Routines.ResumeEndOfFrameWaits();
        RunDueDestroys();
        RunPendingSceneLoad();
        SweepFrameLists();
        profile?.AddSince("EndOfFrame", typeof(World), start);
    }

    private void RunCallbacks(BehaviourList list, Callback callback, FrameProfile? profile)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is not { IsActiveAndEnabled: true, Stage: LifeStage.Started } b) continue;
            var start = FrameProfile.Mark(profile);
            Invoke(b, callback);
            profile?.AddSince(CallbackNames[(int)callback], b.GetType(), start);
        }
    }

    private void RunPendingStarts()
    {
        // Behaviours enabled during this phase start next frame, so only the ones waiting now are walked.
        var count = _pendingStarts.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _pendingStarts[i];
            if (!b.IsActiveAndEnabled || b.Stage != LifeStage.Awoken) continue;
            b.Stage = LifeStage.Started;
            Invoke(b, Callback.Start);
        }
    }

    private void RunSystems(FramePhase phase, float deltaTime, FrameProfile? profile)
    {
        var list = _systems[(int)phase];
        for (var i = 0; i < list.Count; i++)
        {
            var start = FrameProfile.Mark(profile);
            try
            {
                list[i].Run(this, deltaTime);
            }
            catch (Exception e) when (e is not CallbackException)
            {
                ReportCallbackError(e, $"the {phase} system {list[i].GetType().Name}");
            }
            profile?.AddSince(PhaseNames[(int)phase], list[i].GetType(), start);
        }
    }

    /// <summary>Systems that hold native resources (the physics library's memory) release them with the world.</summary>
    private void DisposeSystems()
    {
        foreach (var list in _systems)
            foreach (var system in list)
                (system as IDisposable)?.Dispose();
    }

    private void SweepFrameLists()
    {
        _updates.Sweep();
        _fixedUpdates.Sweep();
        _lateUpdates.Sweep();
        _pendingStarts.SweepStarted();
        Routines.Compact();
    }

    private static List<IFrameSystem>[] CreateSystemLists()
    {
        var lists = new List<IFrameSystem>[Enum.GetValues<FramePhase>().Length];
        for (var i = 0; i < lists.Length; i++) lists[i] = [];
        return lists;
    }
}
