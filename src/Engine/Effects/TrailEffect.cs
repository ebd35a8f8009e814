using Engine.Scene;

namespace Engine.Effects;

/// <summary>
/// A ribbon behind a moving object: while <see cref="Emitting"/>, a point is left wherever the object
/// has moved <see cref="MinVertexDistance"/> from the last one, and each point disappears
/// <see cref="Time"/> seconds later. Width and colour run from the start values at the object to the
/// end values at the oldest end. <see cref="Points"/> run from the oldest to the object's current
/// position. Runs on game time after animation.
/// </summary>
public sealed class TrailEffect : Behaviour
{
    // Ribbons come and go with what leaves them (a ball at every throw): a destroyed ribbon leaves its
    // array here, and the next one to need room takes it rather than growing one of its own again.
    private static TrailPoint[]? _spareArray;

    private float _time = 5f;
    private float _minVertexDistance = 0.1f;

    // Points live in _points[_start .. _start + _count); the moving head, when there is one, right after them.
    [NonSerialized] private TrailPoint[] _points = [];
    [NonSerialized] private int _start;
    [NonSerialized] private int _count;
    [NonSerialized] private bool _hasHead;
    [NonSerialized] private bool _hasAnchor;
    [NonSerialized] private Vec3 _anchor;

    /// <summary>Seconds a point of the ribbon lasts.</summary>
    public float Time
    {
        get => _time;
        set => _time = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A trail lasts a positive number of seconds.");
    }

    /// <summary>How far the object moves before the ribbon gets a new point.</summary>
    public float MinVertexDistance
    {
        get => _minVertexDistance;
        set => _minVertexDistance = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A vertex distance is 0 or more units.");
    }

    public float StartWidth { get; set; } = 1f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Leaves new points while set; the ribbon fades out behind a trail that stops emitting.</summary>
    public bool Emitting { get; set; } = true;

    public int PointCount => _count + (_hasHead ? 1 : 0);

    /// <summary>The ribbon from its oldest point to the object.</summary>
    public ReadOnlySpan<TrailPoint> Points => _points.AsSpan(_start, PointCount);

    /// <summary>Removes the whole ribbon; the next point is left where the object is then.</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _hasHead = false;
        _hasAnchor = false;
    }

    protected override void OnEnable()
    {
        // A trail that reappears starts afresh instead of stretching from where it vanished.
        Clear();
        EffectsSystem.For(GameObject.World).Add(this);
    }

    protected override void OnDisable() => GameObject.World.GetSystem<EffectsSystem>()?.Remove(this);

    protected override void OnDestroy()
    {
        if (_points.Length > (_spareArray?.Length ?? 0)) _spareArray = _points;
        _points = [];
        Clear();
    }

    internal void Simulate(float deltaTime)
    {
        for (var i = _start; i < _start + _count; i++) _points[i].Age += deltaTime;
        while (_count > 0 && _points[_start].Age >= _time)
        {
            _start++;
            _count--;
        }

        _hasHead = false;
        if (Emitting)
        {
            var position = Transform.Position;
            if (!_hasAnchor || Vec3.Distance(position, _anchor) >= _minVertexDistance)
            {
                Append(position);
                _count++;
                _anchor = position;
                _hasAnchor = true;
            }
            else if (_count > 0 && position != _anchor)
            {
                Append(position);
                _hasHead = true;
            }
        }

        var points = Points;
        for (var i = 0; i < points.Length; i++)
        {
            ref var p = ref _points[_start + i];
            var life = Math.Clamp(p.Age / _time, 0f, 1f);
            p.Width = StartWidth + (EndWidth - StartWidth) * life;
            p.Color = Color.Lerp(StartColor, EndColor, life);
        }
    }

    /// <summary>Writes a fresh point right after the kept ones, making room first when the array ends there.</summary>
    private void Append(Vec3 position)
    {
        if (_start + _count >= _points.Length)
        {
            var target = _count + 1 > _points.Length / 2 ? Larger() : _points;
            Array.Copy(_points, _start, target, 0, _count);
            _points = target;
            _start = 0;
        }
        _points[_start + _count] = new TrailPoint { Position = position };
    }

    private TrailPoint[] Larger()
    {
        var length = Math.Max(16, _points.Length * 2);
        if (_spareArray is not { } spare || spare.Length < length) return new TrailPoint[length];
        _spareArray = null;
        return spare;
    }
}
