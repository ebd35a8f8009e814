using Engine.Scene;

namespace Engine.Rendering;

/// <summary>A straight line between two world points, its colour and width blending from start to end, solid or dashed.</summary>
public sealed class LineRenderer : Behaviour
{
    private readonly Vec3[] _positions = new Vec3[2];
    private float _dashLength;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public float StartWidth { get; set; } = 0.05f;

    public float EndWidth { get; set; } = 0.05f;

    /// <summary>Length of each dash and of each gap between them, in world units; 0 draws the line solid.</summary>
    public float DashLength
    {
        get => _dashLength;
        set => _dashLength = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A dash length is 0 (solid) or a positive length.");
    }

    public int PositionCount => _positions.Length;

    public Vec3 GetPosition(int index) => _positions[CheckIndex(index)];

    public void SetPosition(int index, Vec3 position) => _positions[CheckIndex(index)] = position;

    private static int CheckIndex(int index) =>
        index is 0 or 1 ? index : throw new ArgumentOutOfRangeException(nameof(index), index, "A line has a start (0) and an end (1).");
}
