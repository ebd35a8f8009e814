using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The bones one animator moves and the blend of the clips playing on them. Weights are added clip
/// by clip; whatever weight a bone does not get from the clips goes to its rest pose (the pose it
/// had when bound), so a state that leaves a bone alone brings it back to rest.
/// </summary>
internal sealed class PoseMixer
{
    private readonly Transform[] _bones;
    private readonly Vec3[] _restPositions;
    private readonly Quat[] _restRotations;
    private readonly bool[] _animatesPosition;
    private readonly bool[] _animatesRotation;
    private readonly Vec3[] _positions;
    private readonly Quat[] _rotations;
    private readonly float[] _positionWeights;
    private readonly float[] _rotationWeights;
    private readonly Dictionary<AnimationClip, int[]> _bonesOfCurves;

    private PoseMixer(List<Transform> bones, Dictionary<AnimationClip, int[]> bonesOfCurves)
    {
        var count = bones.Count;
        _bones = [.. bones];
        _restPositions = new Vec3[count];
        _restRotations = new Quat[count];
        _animatesPosition = new bool[count];
        _animatesRotation = new bool[count];
        _positions = new Vec3[count];
        _rotations = new Quat[count];
        _positionWeights = new float[count];
        _rotationWeights = new float[count];
        _bonesOfCurves = bonesOfCurves;
        TakeRest();
        foreach (var (clip, slots) in bonesOfCurves)
        {
            for (var c = 0; c < slots.Length; c++)
            {
                if (slots[c] < 0) continue;
                _animatesPosition[slots[c]] |= clip.Curves[c].HasPositions;
                _animatesRotation[slots[c]] |= clip.Curves[c].HasRotations;
            }
        }
    }

    /// <summary>Finds the bones of every clip the controller can play; curves whose path leads nowhere are left out.</summary>
    public static PoseMixer Bind(Transform root, AnimatorController controller)
    {
        var bones = new List<Transform>();
        var slotOf = new Dictionary<Transform, int>(ReferenceEqualityComparer.Instance);
        var bonesOfCurves = new Dictionary<AnimationClip, int[]>(ReferenceEqualityComparer.Instance);
        foreach (var state in controller.States)
        {
            foreach (var clip in state.Motion.Clips)
            {
                if (bonesOfCurves.ContainsKey(clip)) continue;
                var slots = new int[clip.Curves.Count];
                for (var c = 0; c < slots.Length; c++)
                {
                    var bone = Find(root, clip.Curves[c].Path);
                    if (bone is null)
                    {
                        slots[c] = -1;
                        continue;
                    }
                    if (!slotOf.TryGetValue(bone, out var slot))
                    {
                        slot = bones.Count;
                        slotOf.Add(bone, slot);
                        bones.Add(bone);
                    }
                    slots[c] = slot;
                }
                bonesOfCurves.Add(clip, slots);
            }
        }
        return new PoseMixer(bones, bonesOfCurves);
    }

    public void Clear()
    {
        Array.Clear(_positions);
        Array.Clear(_rotations);
        Array.Clear(_positionWeights);
        Array.Clear(_rotationWeights);
    }

    public void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0f || !_bonesOfCurves.TryGetValue(clip, out var slots)) return;
        var curves = clip.Curves;
        for (var c = 0; c < slots.Length; c++)
        {
            var slot = slots[c];
            if (slot < 0) continue;
            var curve = curves[c];
            if (curve.HasPositions)
            {
                _positions[slot] += curve.PositionAt(time) * weight;
                _positionWeights[slot] += weight;
            }
            if (curve.HasRotations)
            {
                _rotations[slot] += Aligned(_rotations[slot], curve.RotationAt(time)) * weight;
                _rotationWeights[slot] += weight;
            }
        }
    }

    /// <summary>Writes the blended pose; bones destroyed since binding are skipped.</summary>
    public void Apply()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            var bone = _bones[i];
            if (bone.IsDestroyed) continue;
            if (_animatesPosition[i])
                bone.LocalPosition = _positions[i] + _restPositions[i] * MathF.Max(0f, 1f - _positionWeights[i]);
            if (_animatesRotation[i])
            {
                var rest = Aligned(_rotations[i], _restRotations[i]) * MathF.Max(0f, 1f - _rotationWeights[i]);
                bone.LocalRotation = Quat.Normalize(_rotations[i] + rest);
            }
        }
    }

    /// <summary>The bones' pose now becomes their rest pose; bones destroyed since binding are skipped.</summary>
    public void TakeRest()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].IsDestroyed) continue;
            _restPositions[i] = _bones[i].LocalPosition;
            _restRotations[i] = _bones[i].LocalRotation;
        }
    }

    public void RestoreRest()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].IsDestroyed) continue;
            _bones[i].LocalPosition = _restPositions[i];
            _bones[i].LocalRotation = _restRotations[i];
        }
    }

    /// <summary>q or -q, whichever lies on the side of the sum so far, so that blending takes the short way round.</summary>
    private static Quat Aligned(Quat sum, Quat q) => Quat.Dot(sum, q) < 0f ? Quat.Negate(q) : q;

    private static Transform? Find(Transform root, string path)
    {
        if (path.Length == 0) return root;
        var bone = root;
        foreach (var name in path.Split('/'))
        {
            bone = bone.Find(name);
            if (bone is null) return null;
        }
        return bone;
    }
}
