using System.Numerics;
using Engine.Raylib.Rendering.Meshes;
using Engine.Rendering;

namespace Engine.Raylib.Rendering;

/// <summary>One mesh renderer as this frame draws it: its GL-space model matrix, world box and distance from the eye.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Matrix4x4 Model;
    public Bounds Bounds;
    public float EyeDistanceSquared;
    public bool Translucent;
    public MeshDetail Detail;

    /// <summary>Opaque items near to far, so that the depth test spares hidden pixels their shading; then translucent ones far to near, so that they blend over what lies behind.</summary>
    /// <remarks>A delegate kept once: sorting with a comparer object would make a new delegate every frame.</remarks>
    public static readonly Comparison<DrawItem> DrawOrder = static (a, b) =>
    {
        if (a.Translucent != b.Translucent) return a.Translucent ? 1 : -1;
        return a.Translucent
            ? b.EyeDistanceSquared.CompareTo(a.EyeDistanceSquared)
            : a.EyeDistanceSquared.CompareTo(b.EyeDistanceSquared);
    };
}
