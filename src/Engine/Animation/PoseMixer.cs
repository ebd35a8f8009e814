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
    // Bone by bone, what is needed together lies together: the sums of a mix, and a bone's rest and mixed pose.
    private readonly Sum[] _sums;
    private readonly BonePose[] _poses;
    private readonly Dictionary<AnimationClip, ClipBinding> _clips;

    private PoseMixer(List<Transform> bones, Dictionary<AnimationClip, ClipBinding> clips)
    {
        var count = bones.Count;
        _bones = [.. bones];
        _sums = new Sum[count];
        _poses = new BonePose[count];
        _clips = clips;
        TakeRest();
        foreach (var (clip, binding) in clips)
        {
            var slots = binding.Slots;
            for (var c = 0; c < slots.Length; c++)
            {
                if (slots[c] < 0) continue;
                _poses[slots[c]].AnimatesPosition |= clip.Curves[c].HasPositions;
                _poses[slots[c]].AnimatesRotation |= clip.Curves[c].HasRotations;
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
                clips.Add(clip, new ClipBinding(slots, clip.Sampler.CursorCount));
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

    public void Clear() => Array.Clear(_sums);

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
            ref var sum = ref _sums[slot];
            if (hasPositions[c])
            {
                sum.Position += positions[c] * weight;
                sum.PositionWeight += weight;
            }
            if (hasRotations[c])
            {
                sum.Rotation += Aligned(sum.Rotation, rotations[c]) * weight;
                sum.RotationWeight += weight;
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
            ref var pose = ref _poses[i];
            ref readonly var sum = ref _sums[i];
            if (pose.AnimatesPosition) pose.MixedPosition = sum.Position + pose.RestPosition * MathF.Max(0f, 1f - sum.PositionWeight);
            if (pose.AnimatesRotation)
            {
                var rest = Aligned(sum.Rotation, pose.RestRotation) * MathF.Max(0f, 1f - sum.RotationWeight);
                // Normalised twice, as the bone's own setter would store the once-normalised blend.
                pose.MixedRotation = Quat.Normalize(Quat.Normalize(sum.Rotation + rest));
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
        ref readonly var pose = ref _poses[i];
        if (pose.AnimatesPosition && !SameBits(bone.LocalPosition, pose.MixedPosition)) bone.LocalPosition = pose.MixedPosition;
        if (pose.AnimatesRotation && !SameBits(bone.LocalRotation, pose.MixedRotation)) bone.SetNormalizedLocalRotation(pose.MixedRotation);
    }

    /// <summary>The bones' pose now becomes their rest pose; bones destroyed since binding are skipped.</summary>
    public void TakeRest()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].IsDestroyed) continue;
            _poses[i].RestPosition = _bones[i].LocalPosition;
            _poses[i].RestRotation = _bones[i].LocalRotation;
        }
    }

    public void RestoreRest()
    {
        for (var i = 0; i < _bones.Length; i++)
        {
            if (_bones[i].IsDestroyed) continue;
            _bones[i].LocalPosition = _poses[i].RestPosition;
            _bones[i].LocalRotation = _poses[i].RestRotation;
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
    private sealed class ClipBinding(int[] slots, int cursors)
    {
        // Made with the binding, as a level is made, not the first time the clip plays.
        private int[] _cursors = new int[cursors];

        public int[] Slots { get; } = slots;

        /// <summary>The cursors for <paramref name="sampler"/>'s groups, more of them if keys set since have made more groups.</summary>
        public Span<int> CursorsFor(ClipSampler sampler)
        {
            if (_cursors.Length < sampler.CursorCount) Array.Resize(ref _cursors, sampler.CursorCount);
            return _cursors.AsSpan(0, sampler.CursorCount);
        }
    }

    /// <summary>What the clips mixed so far give one bone, and the weight they gave it.</summary>
    private struct Sum
    {
        public Vec3 Position;
        public float PositionWeight;
        public Quat Rotation;
        public float RotationWeight;
    }

    /// <summary>A bone's rest pose, the pose last mixed for it, and what the clips key on it.</summary>
    private struct BonePose
    {
        public Vec3 RestPosition;
        public Quat RestRotation;
        public Vec3 MixedPosition;
        public Quat MixedRotation;
        public bool AnimatesPosition;
        public bool AnimatesRotation;
    }
}
