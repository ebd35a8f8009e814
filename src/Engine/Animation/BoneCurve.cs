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

    public Vec3 PositionAt(float time)
    {
        var (from, to, t) = Bracket(_positions, time);
        return Vec3.Lerp(from.Value, to.Value, t);
    }

    public Quat RotationAt(float time)
    {
        var (from, to, t) = Bracket(_rotations, time);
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

    /// <summary>The keys on either side of <paramref name="time"/> and how far between them it lies.</summary>
    private static (Keyframe<T> From, Keyframe<T> To, float T) Bracket<T>(List<Keyframe<T>> keys, float time)
    {
        if (time <= keys[0].Time) return (keys[0], keys[0], 0f);
        var last = keys[^1];
        if (time >= last.Time) return (last, last, 0f);
        int low = 0, high = keys.Count - 1;
        while (high - low > 1)
        {
            var middle = (low + high) / 2;
            if (keys[middle].Time <= time) low = middle;
            else high = middle;
        }
        var (from, to) = (keys[low], keys[high]);
        return (from, to, (time - from.Time) / (to.Time - from.Time));
    }
}
