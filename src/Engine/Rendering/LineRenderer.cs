using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A straight line between two world points, its colour and width blending from start to end.</summary>
public sealed class LineRenderer : Behaviour
{
    private readonly Vec3[] _positions = new Vec3[2];

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float StartWidth { get; set; } = 0.05f;

    public float EndWidth { get; set; } = 0.05f;

    public int PositionCount => _positions.Length;

    public Vec3 GetPosition(int index) => _positions[CheckIndex(index)];

    public void SetPosition(int index, Vec3 position) => _positions[CheckIndex(index)] = position;

    private static int CheckIndex(int index) =>
        index is 0 or 1 ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "A line has a start (0) and an end (1).");
}
