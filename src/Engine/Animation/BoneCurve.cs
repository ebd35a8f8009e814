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

    public string Path { get; } = path;

    public bool HasPositions => _positions.Count > 0;

    public bool HasRotations => _rotations.Count > 0;

    public void SetPosition(float time, Vec3 value) => Insert(_positions, new Keyframe<Vec3>(time, value));

    public void SetRotation(float time, Quat value) => Insert(_rotations, new Keyframe<Quat>(time, Quat.Normalize(value)));

    /// <summary>
    /// The position at <paramref name="time"/>; <paramref name="cursor"/> is where the last look-up of
    /// the caller's playback ended, so that a clip played forward finds its keys without a search.
    /// </summary>
    public Vec3 PositionAt(float time, ref int cursor)
    {
        var (from, to, t) = Bracket(_positions, time, ref cursor);
        return Vec3.Lerp(from.Value, to.Value, t);
    }

    /// <summary>The rotation at <paramref name="time"/>, with a cursor as for <see cref="PositionAt(float, ref int)"/>.</summary>
    public Quat RotationAt(float time, ref int cursor)
    {
        var (from, to, t) = Bracket(_rotations, time, ref cursor);
        return Quat.Slerp(from.Value, to.Value, t);
    }

    /// <summary>Keeps keys in time order; a key at a time already keyed replaces it.</summary>
    private static void Insert<T>(List<Keyframe<T>> keys, Keyframe<T> key)
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        if (i > 0 && keys[i - 1].Time == key.Time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

    /// <summary>
    /// The keys on either side of <paramref name="time"/> and how far between them it lies. Key times
    /// rise strictly, so the pair is one and the same whether the cursor's pair (or the next one)
    /// holds it or the search finds it.
    /// </summary>
    private static (Keyframe<T> From, Keyframe<T> To, float T) Bracket<T>(List<Keyframe<T>> keys, float time, ref int cursor)
    {
        var span = CollectionsMarshal.AsSpan(keys);
        if (time <= span[0].Time) return (span[0], span[0], 0f);
        var last = span[^1];
        if (time >= last.Time) return (last, last, 0f);
        var low = Find(span, time, cursor);
        cursor = low;
        var (from, to) = (span[low], span[low + 1]);
        return (from, to, (time - from.Time) / (to.Time - from.Time));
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
}
