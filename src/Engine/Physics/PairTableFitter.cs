using System.Numerics;
using System.Reflection;
using Jitter2.Collision;

namespace Engine.Physics;

/// <summary>
/// Keeps the physics library's table of broadphase pairs sized to the pairs there are. The library
/// opens that table at 16,384 slots, never shrinks it below that, and walks every slot at each step
/// to find the pairs to test: on our court, with a few hundred pairs, the walk alone cost more than the
/// rest of a step. A quarter full, the walk is next to free. The library has no setting for the size,
/// so its own resize is reached by reflection once. The table works the same at any power-of-two size
/// and still grows by itself as it fills; should a library version lack the member, or the resize not
/// take, the table is left as the library sizes it and the step is only slower.
/// </summary>
internal sealed class PairTableFitter
{
    private const int FewestSlots = 256;

    private static readonly FieldInfo? PairsField =
        typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly MethodInfo? ResizeMethod =
        PairsField?.FieldType.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);

    private readonly DynamicTree _tree;
    private Action<int>? _resize;
    private int _mostPairs;

    public PairTableFitter(DynamicTree tree)
    {
        _tree = tree;
        if (ResizeMethod is not null && PairsField!.GetValue(tree) is { } pairs)
            _resize = ResizeMethod.CreateDelegate<Action<int>>(pairs);
    }

    /// <summary>Slots for <paramref name="pairs"/> pairs: a quarter full at most, so probes stay short.</summary>
    public static int SlotsFor(int pairs) => (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(FewestSlots, pairs * 4));

    /// <summary>
    /// Shrinks the table to what <see cref="SlotsFor"/> gives for the most pairs seen so far, once it
    /// has more than twice that: at the start, and after each of the library's growths. Sized for the
    /// most pairs rather than the pairs of the moment, the table is not made again each time a level
    /// comes and goes. Growth is left to the library, which makes a table of 16,384 slots or more once
    /// this one is half full, that is when the pairs have doubled over the most seen before.
    /// </summary>
    public void Fit()
    {
        if (_resize is null) return;
        var (slots, count) = _tree.HashSetInfo;
        _mostPairs = Math.Max(_mostPairs, count);
        var fitting = SlotsFor(_mostPairs);
        if (slots <= fitting * 2) return;
        _resize(fitting);
        // A resize that did not take means the member no longer does what it did: stop asking.
        var (resized, _) = _tree.HashSetInfo;
        if (resized != fitting) _resize = null;
    }
}
