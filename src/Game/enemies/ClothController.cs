using Engine.Rendering;
using Engine.Scene;

namespace Game.Scripts.Controllers;

/// <summary>Hands out the squad's colour sets, blue and purple in turn, one per level.</summary>
public sealed class ClothController : Behaviour
{
    [NonSerialized] private int _index = -1;

    public static ClothController? Instance { get; private set; }

    public Material? Blue08 { get; set; }

    public Material? Blue99 { get; set; }

    public Material? Purple08 { get; set; }

    public Material? Purple99 { get; set; }

    protected override void Awake()
    {
        // A level brings its own controller; the colours go on alternating from the one before.
        if (Instance is { } previous) _index = previous._index;
        Instance = this;
    }

    /// <summary>The next colour set: its first and its second material.</summary>
    public Material?[] GetCloth()
    {
        _index++;
        return _index % 2 == 1 ? [Purple08, Purple99] : [Blue08, Blue99];
    }

    /// <summary>Forgets the instance of an earlier world.</summary>
    internal static void ResetForTests() => Instance = null;
}
