using System.Numerics;

namespace Engine.Raylib.Rendering;

/// <summary>An axis-aligned box; <see cref="Empty"/> holds nothing until a point or box is added.</summary>
internal readonly record struct Bounds(Vec3 Min, Vec3 Max)
{
    public static Bounds Empty => new(new Vec3(float.PositiveInfinity), new Vec3(float.NegativeInfinity));

    public bool IsEmpty => Min.X > Max.X;

    public Bounds Add(Bounds other) => new(Vec3.Min(Min, other.Min), Vec3.Max(Max, other.Max));

    /// <summary>The box around this box's eight corners after <paramref name="matrix"/> (row-vector order).</summary>
    public Bounds Transform(Matrix4x4 matrix)
    {
        var result = Empty;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vec3((corner & 1) == 0 ? Min.X : Max.X, (corner & 2) == 0 ? Min.Y : Max.Y, (corner & 4) == 0 ? Min.Z : Max.Z);
            var q = Vec3.Transform(p, matrix);
            result = new Bounds(Vec3.Min(result.Min, q), Vec3.Max(result.Max, q));
        }
        return result;
    }
}
