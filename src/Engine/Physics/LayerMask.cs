namespace Engine.Physics;

/// <summary>A set of layers as a bit mask: bit n stands for layer n.</summary>
public readonly record struct LayerMask(int Value)
{
    public const int Everything = ~0;

    public static implicit operator int(LayerMask mask) => mask.Value;

    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => Contains(Value, layer);

    internal static bool Contains(int mask, int layer) => (uint)layer < 32 && (mask & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; an unknown name is a mistake in the caller and is reported as one.</summary>
    public static int GetMask(params ReadOnlySpan<string> layerNames)
    {
        var mask = 0;
        foreach (var name in layerNames)
        {
            var layer = Layers.NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"There is no physics layer called '{name}'.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }
}
