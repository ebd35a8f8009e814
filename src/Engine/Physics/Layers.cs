namespace Engine.Physics;

/// <summary>
/// The named physics layers. Every object sits on one layer (<see cref="Scene.GameObject.Layer"/>);
/// ray casts pick the layers they see with a <see cref="LayerMask"/>.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int BodyPart = 1;
    public const int Ground = 2;
    public const int Ball = 3;

    private static readonly string[] Names = ["Default", "BodyPart", "Ground", "Ball"];

    /// <summary>The layer called <paramref name="name"/>, or -1 when there is none.</summary>
    public static int NameToLayer(string name) => Array.IndexOf(Names, name);

    /// <summary>The name of <paramref name="layer"/>, or the empty string for an unnamed layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < (uint)Names.Length ? Names[layer] : "";
}
