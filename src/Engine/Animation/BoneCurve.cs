using System.Runtime.InteropServices;

namespace Engine.Animation;

/// <summary>
/// The keyframed local position and rotation of one bone, found by its path below the animated
/// object ("" for the object itself, "Hips/Spine" for the child Spine of its child Hips). Values
/// between keys are interpolated; before the first and after the last key the nearest one holds.
/// </summary>
internal sealed class BoneCurve(string path)
{
    private readonly List<Keyframe<Vec3>> _positions = [];
    private readonly List<Keyframe<Quat>> _rotations = [];

    // The arc between each pair of neighbouring rotation keys, worked out once instead of at every sample.
    private Arc[] _arcs = [];
    private bool _arcsStale;

    // The last sample of each kind, by whichever playback asked: a clip held on its last key, or
    // animators playing it in step, ask for the same time again and again.
    private bool _positionKept;
    private float _positionTime;
    private Vec3 _position;
    private bool _rotationKept;
    private float _rotationTime;
    private Quat _rotation;

    public string Path { get; } = path;

    public bool HasPositions => _positions.Count > 0;

    public bool HasRotations => _rotations.Count > 0;

    public void SetRotation(float time, Quat value)
    {
        Insert(_rotations, new Keyframe<Quat>(time, Quat.Normalize(value)));
        _arcsStale = true;
        _rotationKept = false;
    }

    public void SetPosition(float time, Vec3 value)
    {
        Insert(_positions, new Keyframe<Vec3>(time, value));
        _positionKept = false;
    }

    /// <summary>
    /// The position at <paramref name="time"/>; <paramref name="cursor"/> is where the last look-up of
    /// the caller's playback ended, so that a clip played forward finds its keys without a search.
    /// </summary>
    public Vec3 PositionAt(float time, ref int cursor)
    {
        if (_positionKept && SameBits(time, _positionTime)) return _position;
        var (from, to, t) = Bracket(_positions, time, ref cursor);
        var keys = CollectionsMarshal.AsSpan(_positions);
        _position = Vec3.Lerp(keys[from].Value, keys[to].Value, t);
        _positionTime = time;
        _positionKept = true;
        return _position;
    }

    /// <summary>The rotation at <paramref name="time"/>, with a cursor as for <see cref="PositionAt(float, ref int)"/>.</summary>
    public Quat RotationAt(float time, ref int cursor)
    {
        if (_rotationKept && SameBits(time, _rotationTime)) return _rotation;
        var (from, to, t) = Bracket(_rotations, time, ref cursor);
        var keys = CollectionsMarshal.AsSpan(_rotations);
        // Before the first key and after the last one, the key is blended with itself.
        _rotation = from == to ? Quat.Slerp(keys[from].Value, keys[to].Value, t) : Arcs()[from].Slerp(keys[from].Value, keys[to].Value, t);
        _rotationTime = time;
        _rotationKept = true;
        return _rotation;
    }

    private Arc[] Arcs()
    {
        if (!_arcsStale) return _arcs;
        var keys = CollectionsMarshal.AsSpan(_rotations);
        _arcs = new Arc[Math.Max(0, keys.Length - 1)];
        for (var i = 0; i < _arcs.Length; i++) _arcs[i] = new Arc(keys[i].Value, keys[i + 1].Value);
        _arcsStale = false;
        return _arcs;
    }

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>Keeps keys in time order; a key at a time already keyed replaces it.</summary>
    private static void Insert<T>(List<Keyframe<T>> keys, Keyframe<T> key)
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        if (i > 0 && keys[i - 1].Time == key.Time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

    /// <summary>
    /// The keys on either side of <paramref name="time"/> (one and the same at either end) and how far
    /// between them it lies. Key times rise strictly, so the pair is one and the same whether the
    /// cursor's pair (or the next one) holds it or the search finds it.
    /// </summary>
    private static (int From, int To, float T) Bracket<T>(List<Keyframe<T>> keys, float time, ref int cursor)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (time <= span[0].Time) return (0, 0, 0f);
        var last = span.Length - 1;
        if (time >= span[last].Time) return (last, last, 0f);
        var low = Find(span, time, cursor);
        cursor = low;
        var (from, to) = (span[low].Time, span[low + 1].Time);
        return (low, low + 1, (time - from) / (to - from));
    }

    /// <summary>The last key at or before <paramref name="time"/>, which lies strictly inside the keys' span.</summary>
    private static int Find<T>(ReadOnlySpan<Keyframe<T>> keys, float time, int cursor)
    {
        for (var i = cursor; i >= 0 && i < cursor + 2 && i < keys.Length - 1; i++)
        {
            if (keys[i].Time > time) break;
            if (keys[i + 1].Time > time) return i;
        }
        int low = 0, high = keys.Length - 1;
        while (high - low > 1)
        {
            var middle = (low + high) / 2;
            if (keys[middle].Time <= time) low = middle;
            else high = middle;
        }
        return low;
    }

    /// <summary>
    /// The angle between two keys and what spherical interpolation divides by, so that a sample costs
    /// two sines; the sum is formed as the runtime's quaternion slerp forms it, to the last bit.
    /// </summary>
    private readonly struct Arc
    {
        private const float Epsilon = 1e-6f;

        private readonly float _omega;
        private readonly float _inverseSin;
        private readonly float _sign;
        private readonly bool _straight;

        public Arc(Quat from, Quat to)
        {
            var cos = Quat.Dot(from, to);
            _sign = 1f;
            if (cos < 0f)
            {
                cos = -cos;
                _sign = -1f;
            }
            // Keys this close are blended in a straight line.
            _straight = cos > 1f - Epsilon;
            if (_straight) return;
            _omega = MathF.Acos(cos);
            _inverseSin = 1f / MathF.Sin(_omega);
        }

        public Quat Slerp(Quat from, Quat to, float t)
        {
            if (_straight) return from * (1f - t) + to * (t * _sign);
            return from * (MathF.Sin((1f - t) * _omega) * _inverseSin) + to * (MathF.Sin(t * _omega) * _inverseSin * _sign);
        }
    }
}
