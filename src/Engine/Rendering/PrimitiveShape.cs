namespace Engine.Rendering;

/// <summary>The built-in meshes, each one unit across before the object's scale (a capsule stands two tall, like the default capsule collider; a plane lies flat, 10 by 10).</summary>
public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
}
