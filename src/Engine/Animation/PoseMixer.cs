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
    private readonly Vec3[] _mixedPositions;
    private readonly Quat[] _mixedRotations;
    private readonly Dictionary<AnimationClip, ClipBinding> _clips;

    private PoseMixer(List<Transform> bones, Dictionary<AnimationClip, ClipBinding> clips)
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
        _mixedPositions = new Vec3[count];
        _mixedRotations = new Quat[count];
        _clips = clips;
        TakeRest();
        foreach (var (clip, binding) in clips)
        {
            var slots = binding.Slots;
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
        // Clips key the same bones over and over: each path is followed down the hierarchy once.
        var slotOfPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var clips = new Dictionary<AnimationClip, ClipBinding>(ReferenceEqualityComparer.Instance);
        foreach (var state in controller.States)
        {
            foreach (var clip in state.Motion.Clips)
            {
                if (clips.ContainsKey(clip)) continue;
                var slots = new int[clip.Curves.Count];
                for (var c = 0; c < slots.Length; c++)
                {
                    var path = clip.Curves[c].Path;
                    if (!slotOfPath.TryGetValue(path, out var slot))
                    {
                        slot = SlotOf(Find(root, path), bones, slotOf);
                        slotOfPath.Add(path, slot);
                    }
                    slots[c] = slot;
                }
                clips.Add(clip, new ClipBinding(slots));
            }
        }
        return new PoseMixer(bones, clips);
    }

    /// <summary>The bone's slot, a new one the first time it is met; -1 for a path that leads nowhere.</summary>
    private static int SlotOf(Transform? bone, List<Transform> bones, Dictionary<Transform, int> slotOf)
    {
        if (bone is null) return -1;
        if (slotOf.TryGetValue(bone, out var slot)) return slot;
        slot = bones.Count;
        slotOf.Add(bone, slot);
        bones.Add(bone);
        return slot;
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
        if (weight <= 0f || !_clips.TryGetValue(clip, out var binding)) return;
        var sampler = clip.Sampler;
        sampler.Sample(time, binding.CursorsFor(sampler));
        var (positions, rotations) = (sampler.Positions, sampler.Rotations);
        var (hasPositions, hasRotations) = (sampler.HasPositions, sampler.HasRotations);
        // Curves keyed since binding have no bone here.
        var slots = binding.Slots;
        for (var c = 0; c < slots.Length; c++)
        {
            var slot = slots[c];
            if (slot < 0) continue;
            if (hasPositions[c])
            {
                _positions[slot] += positions[c] * weight;
                _positionWeights[slot] += weight;
            }
            if (hasRotations[c])
            {
                _rotations[slot] += Aligned(_rotations[slot], rotations[c]) * weight;
                _rotationWeights[slot] += weight;
            }
        }
    }

    /// <summary>
    /// Writes the blended pose, the rest pose making up for the weight the clips did not give, and
    /// keeps it for <see cref="Reapply"/>; bones destroyed since binding are skipped. A bone already
    /// where the pose puts it is not written again, so that what hangs below it keeps its world placement cached.
    /// </summary>
    public void Apply()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_animatesPosition[i]) _mixedPositions[i] = _positions[i] + _restPositions[i] * MathF.Max(0f, 1f - _positionWeights[i]);
            if (_animatesRotation[i])
            {
                var rest = Aligned(_rotations[i], _restRotations[i]) * MathF.Max(0f, 1f - _rotationWeights[i]);
                // Normalised twice, as the bone's own setter would store the once-normalised blend.
                _mixedRotations[i] = Quat.Normalize(Quat.Normalize(_rotations[i] + rest));
            }
            Write(i);
        }
    }

    /// <summary>Writes the pose last applied again, without mixing it anew, onto bones something else may have moved since.</summary>
    public void Reapply()
    {
        for (var i = 0; i < _bones.Length; i++) Write(i);
    }

    private void Write(int i)
    {
        var bone = _bones[i];
        if (bone.IsDestroyed) return;
        if (_animatesPosition[i] && !SameBits(bone.LocalPosition, _mixedPositions[i])) bone.LocalPosition = _mixedPositions[i];
        if (_animatesRotation[i] && !SameBits(bone.LocalRotation, _mixedRotations[i])) bone.SetNormalizedLocalRotation(_mixedRotations[i]);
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

    // Bit for bit, so that a zero's sign and a NaN are kept as a write would have left them.
    private static bool SameBits(Vec3 a, Vec3 b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool SameBits(Quat a, Quat b) =>
        Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);

    /// <summary>q or -q, whichever lies on the side of the sum so far, so that blending takes the short way round.</summary>
    private static Quat Aligned(Quat sum, Quat q) => Quat.Dot(sum, q) < 0f ? Quat.Negate(q) : q;

    private static Transform? Find(Transform root, string path)
    {
        if (path.Length == 0) return root;
        Transform? bone = root;
        foreach (var range in path.AsSpan().Split('/'))
        {
            bone = Child(bone, path.AsSpan(range));
            if (bone is null) return null;
        }
        return bone;
    }

    /// <summary>The first direct child named <paramref name="name"/>, as <see cref="Transform.Find"/> finds it, without making the name a string.</summary>
    private static Transform? Child(Transform parent, ReadOnlySpan<char> name)
    {
        foreach (var child in parent.Children)
            if (name.SequenceEqual(child.Name)) return child;
        return null;
    }

    /// <summary>Where a clip's curves go on these bones, and where this playback's last key look-ups of the clip ended.</summary>
    private sealed class ClipBinding(int[] slots)
    {
        private int[] _cursors = [];

        public int[] Slots { get; } = slots;

        /// <summary>The cursors for <paramref name="sampler"/>'s groups, more of them if keys set since have made more groups.</summary>
        public Span<int> CursorsFor(ClipSampler sampler)
        {
            if (_cursors.Length < sampler.CursorCount) Array.Resize(ref _cursors, sampler.CursorCount);
            return _cursors.AsSpan(0, sampler.CursorCount);
        }
    }
}
