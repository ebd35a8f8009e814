using Engine;
using Engine.Rendering;
using Engine.Scene;

namespace Dodgeball;

/// <summary>A small lit court with a few shapes, standing in for the game until it exists.</summary>
public static class DemoScene
{
    public const string Name = "Demo";

    public static void Build(World world)
    {
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vec3(0f, 7f, -12f);
        camera.Transform.LookAt(new Vec3(0f, 0f, 2f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.EulerAngles = new Vec3(50f, -30f, 0f);

        Shape("Court", PrimitiveShape.Plane, new Vec3(0f, 0f, 0f), new Vec3(1.2f, 1f, 2f), new Color(0.16f, 0.55f, 0.36f));
        Shape("Ball", PrimitiveShape.Sphere, new Vec3(-2f, 0.5f, 0f), Vec3.One, new Color(0.9f, 0.2f, 0.2f)).AddComponent<Spinner>();
        Shape("Crate", PrimitiveShape.Box, new Vec3(2f, 0.5f, 1f), Vec3.One, new Color(0.85f, 0.65f, 0.3f)).AddComponent<Spinner>();
        Shape("Post", PrimitiveShape.Cylinder, new Vec3(0f, 1f, 4f), new Vec3(0.4f, 2f, 0.4f), new Color(0.8f, 0.8f, 0.85f));
    }

    private static GameObject Shape(string name, PrimitiveShape shape, Vec3 position, Vec3 scale, Color color)
    {
        var go = new GameObject(name);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.Material = new Material(color);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        return go;
    }

    private sealed class Spinner : Behaviour
    {
        protected override void Update() => Transform.Rotate(new Vec3(0f, 90f * Engine.Frame.Time.DeltaTime, 0f));
    }
}
