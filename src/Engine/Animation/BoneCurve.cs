using System.Runtime.InteropServices;

namespace Engine.Animation;

/// <summary>
/// The keyframed local position and rotation of one bone, found by its path below the animated
/// object ("" for the object itself, "Hips/Spine" for the child Spine of its child Hips). Values
/// between keys are interpolated (see <see cref="ClipSampler"/>); before the first and after the last key the nearest one holds.
/// </summary>
internal sealed class BoneCurve(string path)
{
    private readonly List<Keyframe<Vec3>> _positions = [];
    private readonly List<Keyframe<Quat>> _rotations = [];

    public string Path { get; } = path;

    public bool HasPositions => _positions.Count > 0;

    public bool HasRotations => _rotations.Count > 0;

    /// <summary>The position keys in time order.</summary>
    public ReadOnlySpan<Keyframe<Vec3>> Positions => CollectionsMarshal.AsSpan(_positions);

    /// <summary>The rotation keys in time order, normalised.</summary>
    public ReadOnlySpan<Keyframe<Quat>> Rotations => CollectionsMarshal.AsSpan(_rotations);

    public void SetRotation(float time, Quat value) => Insert(_rotations, new Keyframe<Quat>(time, Quat.Normalize(value)));

    public void SetPosition(float time, Vec3 value) => Insert(_positions, new Keyframe<Vec3>(time, value));

    /// <summary>Keeps keys in time order; a key at a time already keyed replaces it.</summary>
    private static void Insert<T>(List<Keyframe<T>> keys, Keyframe<T> key)
    {
        var i = keys.Count;
        while (i > 0 && keys[i - 1].Time > key.Time) i--;
        if (i > 0 && keys[i - 1].Time == key.Time) keys[i - 1] = key;
        else keys.Insert(i, key);
    }
}
