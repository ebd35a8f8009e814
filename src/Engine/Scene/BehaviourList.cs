namespace Engine.Scene;

/// <summary>
/// The behaviours that receive one per-frame callback, in the order they were first enabled. A
/// disabled behaviour stays in place (skipped) until the end-of-frame sweep, so the list never
/// shifts while it is being walked and re-enabling in the same frame keeps the old place.
/// </summary>
internal sealed class BehaviourList(FrameLists list)
{
    private readonly List<Behaviour> _items = [];

    public int Count => _items.Count;

    public Behaviour this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if ((behaviour.Lists & list) != 0) return;
        behaviour.Lists |= list;
        _items.Add(behaviour);
    }

    public void Sweep()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b.IsActiveAndEnabled) _items[write++] = b;
            else b.Lists &= ~list;
        }
        _items.RemoveRange(write, _items.Count - write);
    }

    /// <summary>Drops the behaviours that have started or died; disabled ones keep waiting for their start.</summary>
    public void SweepStarted()
    {
        var write = 0;
        for (var read = 0; read < _items.Count; read++)
        {
            var b = _items[read];
            if (b.Stage == LifeStage.Awoken && !b.IsDestroyed) _items[write++] = b;
            else b.Lists &= ~list;
        }
        _items.RemoveRange(write, _items.Count - write);
    }
}

[Flags]
internal enum FrameLists : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    PendingStart = 8,
}
