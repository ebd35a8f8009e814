namespace Engine.Animation;

/// <summary>
/// Samples every curve of one clip at once. Curves keyed at the same times (every curve of a clip
/// made from whole poses) form a group that finds its keys once per sample and keeps them key by
/// key, the values of all its curves side by side, so that a sample reads memory in one pass.
/// Samples match interpolating each curve's neighbouring keys on its own, to the last bit.
/// </summary>
internal sealed class ClipSampler
{
    private readonly KeyGroup<Vec3>[] _positionGroups;
    private readonly KeyGroup<Quat>[] _rotationGroups;
    // The arc between each pair of neighbouring rotation keys of a group, laid out as its values.
    private readonly Arc[][] _arcs;

    // The last sample, by whichever playback asked: a clip held on its last key, or animators playing
    // it in step, ask for the same time again and again.
    private bool _kept;
    private float _keptTime;

    public ClipSampler(IReadOnlyList<BoneCurve> curves)
    {
        Positions = new Vec3[curves.Count];
        Rotations = new Quat[curves.Count];
        HasPositions = new bool[curves.Count];
        HasRotations = new bool[curves.Count];
        for (var c = 0; c < curves.Count; c++)
        {
            HasPositions[c] = curves[c].HasPositions;
            HasRotations[c] = curves[c].HasRotations;
        }
        _positionGroups = KeyGroup<Vec3>.Of(curves, static curve => curve.Positions);
        _rotationGroups = KeyGroup<Quat>.Of(curves, static curve => curve.Rotations);
        _arcs = new Arc[_rotationGroups.Length][];
        for (var g = 0; g < _rotationGroups.Length; g++)
        {
            var values = _rotationGroups[g].Values;
            var width = _rotationGroups[g].Curves.Length;
            var arcs = _arcs[g] = new Arc[Math.Max(0, values.Length - width)];
            for (var i = 0; i < arcs.Length; i++) arcs[i] = new Arc(values[i], values[i + width]);
        }
    }

    /// <summary>How many key cursors a playback keeps for this clip: one per group.</summary>
    public int CursorCount => _positionGroups.Length + _rotationGroups.Length;

    /// <summary>The position of each curve (by its index in the clip) at the time last sampled.</summary>
    public Vec3[] Positions { get; }

    /// <summary>The rotation of each curve at the time last sampled.</summary>
    public Quat[] Rotations { get; }

    public bool[] HasPositions { get; }

    public bool[] HasRotations { get; }

    /// <summary>
    /// Samples every curve at <paramref name="time"/> seconds into <see cref="Positions"/> and
    /// <see cref="Rotations"/>; <paramref name="cursors"/> (<see cref="CursorCount"/> of them) are where
    /// the caller's playback last found its keys, so that a clip played forward finds them without a search.
    /// </summary>
    public void Sample(float time, Span<int> cursors)
    {
        if (_kept && BitConverter.SingleToInt32Bits(time) == BitConverter.SingleToInt32Bits(_keptTime)) return;
        for (var g = 0; g < _positionGroups.Length; g++)
        {
            var group = _positionGroups[g];
            var (from, to, t) = group.Bracket(time, ref cursors[g]);
            var values = group.Values;
            var members = group.Curves;
            for (var m = 0; m < members.Length; m++)
                Positions[members[m]] = Vec3.Lerp(values[from * members.Length + m], values[to * members.Length + m], t);
        }
        for (var g = 0; g < _rotationGroups.Length; g++)
        {
            var group = _rotationGroups[g];
            var (from, to, t) = group.Bracket(time, ref cursors[_positionGroups.Length + g]);
            var values = group.Values;
            var members = group.Curves;
            var a = from * members.Length;
            var b = to * members.Length;
            if (from == to)
            {
                // Before the first key and after the last one, the key is blended with itself.
                for (var m = 0; m < members.Length; m++) Rotations[members[m]] = Quat.Slerp(values[a + m], values[a + m], t);
                continue;
            }
            var arcs = _arcs[g];
            for (var m = 0; m < members.Length; m++) Rotations[members[m]] = arcs[a + m].Slerp(values[a + m], values[b + m], t);
        }
        _keptTime = time;
        _kept = true;
    }

    /// <summary>Curves keyed at the same times, and their values key by key (key k of member m at k × members + m).</summary>
    private sealed class KeyGroup<T>(float[] times, int[] curves, T[] values)
    {
        public float[] Times { get; } = times;

        public int[] Curves { get; } = curves;

        public T[] Values { get; } = values;

        public delegate ReadOnlySpan<Keyframe<T>> KeysOf(BoneCurve curve);

        /// <summary>The curves' keys grouped by identical key times (bit for bit), in the order the curves come.</summary>
        public static KeyGroup<T>[] Of(IReadOnlyList<BoneCurve> curves, KeysOf keysOf)
        {
            var groups = new List<(float[] Times, List<int> Curves)>();
            for (var c = 0; c < curves.Count; c++)
            {
                var keys = keysOf(curves[c]);
                if (keys.Length == 0) continue;
                var index = groups.FindIndex(g => SameTimes(g.Times, keysOf(curves[c])));
                if (index < 0)
                {
                    var times = new float[keys.Length];
                    for (var k = 0; k < keys.Length; k++) times[k] = keys[k].Time;
                    groups.Add((times, []));
                    index = groups.Count - 1;
                }
                groups[index].Curves.Add(c);
            }
            var made = new KeyGroup<T>[groups.Count];
            for (var g = 0; g < groups.Count; g++)
            {
                var (times, members) = groups[g];
                var values = new T[times.Length * members.Count];
                for (var m = 0; m < members.Count; m++)
                {
                    var keys = keysOf(curves[members[m]]);
                    for (var k = 0; k < keys.Length; k++) values[k * members.Count + m] = keys[k].Value;
                }
                made[g] = new KeyGroup<T>(times, [.. members], values);
            }
            return made;
        }

        private static bool SameTimes(float[] times, ReadOnlySpan<Keyframe<T>> keys)
        {
            if (times.Length != keys.Length) return false;
            for (var k = 0; k < keys.Length; k++)
                if (BitConverter.SingleToInt32Bits(times[k]) != BitConverter.SingleToInt32Bits(keys[k].Time)) return false;
            return true;
        }

        /// <summary>
        /// The keys on either side of <paramref name="time"/> (one and the same at either end) and how far
        /// between them it lies. Key times rise strictly, so the pair is one and the same whether the
        /// cursor's pair (or the next one) holds it or the search finds it.
        /// </summary>
        public (int From, int To, float T) Bracket(float time, ref int cursor)
        {
            var times = Times;
            if (time <= times[0]) return (0, 0, 0f);
            var last = times.Length - 1;
            if (time >= times[last]) return (last, last, 0f);
            var low = Find(times, time, cursor);
            cursor = low;
            var (from, to) = (times[low], times[low + 1]);
            return (low, low + 1, (time - from) / (to - from));
        }

        /// <summary>The last key at or before <paramref name="time"/>, which lies strictly inside the keys' span.</summary>
        private static int Find(float[] times, float time, int cursor)
        {
            for (var i = cursor; i >= 0 && i < cursor + 2 && i < times.Length - 1; i++)
            {
                if (times[i] > time) break;
                if (times[i + 1] > time) return i;
            }
            int low = 0, high = times.Length - 1;
            while (high - low > 1)
            {
                var middle = (low + high) / 2;
                if (times[middle] <= time) low = middle;
                else high = middle;
            }
            return low;
        }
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
