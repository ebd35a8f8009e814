using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Levels;
using Game.Scripts.Behaviours;
using static Game.Content.Court.CourtShapes;

namespace Game.Content.Court;

/// <summary>
/// Builds the ground, the court with its surface and white lines, what lies around it (a hall, the sea, snow
/// banks), the scenery and the solid floor under a level, hands the court's sky to the level root and
/// lights the scene for it once the level is created.
/// </summary>
public static class CourtBuilder
{
    public const float LineWidth = 0.1f;

    /// <summary>The ground around the court reaches this far beyond it; the camera never sees its edge.</summary>
    private const float GroundReach = 140f;

    private static readonly Color SeaColor = new(0.16f, 0.50f, 0.74f);
    private static readonly Color FoamColor = new(0.93f, 0.96f, 0.98f);

    /// <summary>Builds <paramref name="court"/> under <paramref name="levelRoot"/>; the floor is tagged "Ground" on layer Ground.</summary>
    public static void Build(Transform levelRoot, CourtDefinition court)
    {
        ArgumentNullException.ThrowIfNull(levelRoot);
        ArgumentNullException.ThrowIfNull(court);
        var root = Group(levelRoot, "Court", Vec3.Zero).Transform;
        BuildFloor(root, court);
        BuildSurface(root, court);
        BuildLines(root, court);
        BuildSurroundings(root, court);
        var props = Group(root, "Props", Vec3.Zero).Transform;
        foreach (var prop in court.Props) PropBuilder.Build(props, prop);

        // What falls lands on solid ground: one slab under all of it, its top at the court.
        var ground = Group(root, "Ground", new Vec3(0f, -0.5f, 0f));
        ground.Tag = LevelTemplateCheck.GroundTag;
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vec3(court.Width + 4f * court.OutOfBoundsMargin, 1f, court.Length + 4f * court.OutOfBoundsMargin);

        if (levelRoot.GameObject.GetComponent<LevelBehaviour>() is { } level)
            level.Skybox = Sky(court);
        root.GameObject.AddComponent<CourtLighting>().Light = court.Light;
    }

    /// <summary>The court's sky, or none when the level clears to a solid background.</summary>
    public static SkyGradient? Sky(CourtDefinition court) =>
        court is { SkyHorizon: { } horizon, SkyZenith: { } zenith } ? new SkyGradient(horizon, zenith) : null;

    private static void BuildFloor(Transform root, CourtDefinition court)
    {
        // A plane is 10 m across before its scale.
        Shape(root, "Surround", PrimitiveShape.Plane, Vec3.Zero, new Vec3(2f * GroundReach / 10f, 1f, 2f * GroundReach / 10f), court.SurroundColor, castsShadow: false);
        // Pale loose ground only darkens a little where it is trodden; painted floors have a darker border.
        var apron = Shade(court.FloorColor, Color.Black, court.Surface is CourtSurface.Sand or CourtSurface.Snow ? 0.08f : 0.22f);
        Shape(root, "Apron", PrimitiveShape.Plane, new Vec3(0f, 0.004f, 0f), new Vec3((court.Width + 3f) / 10f, 1f, (court.Length + 3f) / 10f), apron, castsShadow: false);
        Shape(root, "Floor", PrimitiveShape.Plane, new Vec3(0f, 0.008f, 0f), new Vec3(court.Width / 10f, 1f, court.Length / 10f), court.FloorColor, castsShadow: false);
    }

    /// <summary>What the floor is made of shows in its pattern: planks, mown stripes, ripples of sand or snow.</summary>
    private static void BuildSurface(Transform root, CourtDefinition court)
    {
        const float y = 0.01f;
        var surface = Group(root, "Surface", Vec3.Zero).Transform;
        switch (court.Surface)
        {
            case CourtSurface.Wood:
                // Planks run along the court, every other one a shade darker.
                const float plank = 0.5f;
                var planks = (int)MathF.Floor(court.Width / plank);
                for (var i = 1; i < planks; i += 2)
                {
                    var x = -court.Width / 2f + (i + 0.5f) * plank;
                    Shape(surface, "Plank", PrimitiveShape.Box, new Vec3(x, y, 0f), new Vec3(plank, 0.002f, court.Length), Shade(court.FloorColor, Color.Black, 0.07f), castsShadow: false);
                }
                break;
            case CourtSurface.Grass:
                // The mower's stripes run across the court.
                const float stripe = 1.5f;
                var stripes = (int)MathF.Floor(court.Length / stripe);
                for (var i = 0; i < stripes; i += 2)
                {
                    var z = -court.Length / 2f + (i + 0.5f) * stripe;
                    Shape(surface, "Stripe", PrimitiveShape.Box, new Vec3(0f, y, z), new Vec3(court.Width, 0.002f, stripe), Shade(court.FloorColor, Color.White, 0.08f), castsShadow: false);
                }
                break;
            case CourtSurface.Sand or CourtSurface.Snow:
                // Footprints and ripples: soft strokes of a shade, spread evenly on a fixed pattern so every build looks alike.
                var shade = Shade(court.FloorColor, court.Surface == CourtSurface.Sand ? new Color(0.55f, 0.40f, 0.22f) : new Color(0.55f, 0.65f, 0.80f), 0.07f);
                const int strokes = 12;
                for (var i = 0; i < strokes; i++)
                {
                    var x = (Fraction(i * 0.618f + 0.3f) - 0.5f) * (court.Width - 1.5f);
                    var z = ((i + 0.5f) / strokes - 0.5f) * (court.Length - 1.5f);
                    var stroke = Shape(surface, "Ripple", PrimitiveShape.Sphere, new Vec3(x, y, z), new Vec3(1.2f + Fraction(i * 0.27f), 0.004f, 0.3f), shade, castsShadow: false);
                    stroke.Transform.LocalEulerAngles = new Vec3(0f, Fraction(i * 0.37f) * 180f, 0f);
                }
                break;
        }
    }

    /// <summary>Side lines, end lines, the centre line and an attack line a third of the way into each half.</summary>
    private static void BuildLines(Transform root, CourtDefinition court)
    {
        const float y = 0.014f;
        var lines = Group(root, "Lines", Vec3.Zero).Transform;
        var across = new Vec3(court.Width + LineWidth, 0.004f, LineWidth);
        var along = new Vec3(LineWidth, 0.004f, court.Length + LineWidth);
        foreach (var z in (float[])[-court.Length / 2f, court.Length / 2f])
            Shape(lines, "End line", PrimitiveShape.Box, new Vec3(0f, y, z), across, court.LineColor, castsShadow: false);
        Shape(lines, "Centre line", PrimitiveShape.Box, new Vec3(0f, y, 0f), across, court.LineColor, castsShadow: false);
        foreach (var x in (float[])[-court.Width / 2f, court.Width / 2f])
            Shape(lines, "Side line", PrimitiveShape.Box, new Vec3(x, y, 0f), along, court.LineColor, castsShadow: false);
        foreach (var z in (float[])[-court.Length / 6f, court.Length / 6f])
            Shape(lines, "Attack line", PrimitiveShape.Box, new Vec3(0f, y, z), across with { X = court.Width }, Shade(court.LineColor, court.FloorColor, 0.35f), castsShadow: false);
    }

    /// <summary>The setting a surface belongs to: the hall around a wooden floor, the sea beyond a beach, banks of snow.</summary>
    private static void BuildSurroundings(Transform root, CourtDefinition court)
    {
        var around = Group(root, "Surroundings", Vec3.Zero).Transform;
        var halfWidth = court.Width / 2f;
        var halfLength = court.Length / 2f;
        switch (court.Surface)
        {
            case CourtSurface.Wood:
                // Three walls of a hall; the near side stays open for the camera.
                var wall = Shade(court.SurroundColor, Color.White, 0.35f);
                var trim = Shade(court.SurroundColor, Color.Black, 0.35f);
                const float height = 7f;
                var back = halfLength + 7f;
                var side = halfWidth + 7f;
                Shape(around, "Back wall", PrimitiveShape.Box, new Vec3(0f, height / 2f, back), new Vec3(2f * side, height, 0.3f), wall, castsShadow: false);
                foreach (var x in (float[])[-side, side])
                {
                    Shape(around, "Side wall", PrimitiveShape.Box, new Vec3(x, height / 2f, 0f), new Vec3(0.3f, height, 2f * back), wall, castsShadow: false);
                    Shape(around, "Skirting", PrimitiveShape.Box, new Vec3(x - MathF.Sign(x) * 0.16f, 0.5f, 0f), new Vec3(0.05f, 1f, 2f * back), trim, castsShadow: false);
                }
                Shape(around, "Skirting", PrimitiveShape.Box, new Vec3(0f, 0.5f, back - 0.16f), new Vec3(2f * side, 1f, 0.05f), trim, castsShadow: false);
                // A row of high windows along the back wall shows the sky outside: bright by day, dark at night.
                var outside = Shade(court.SkyHorizon ?? new Color(0.80f, 0.90f, 0.98f), Color.White, 0.25f);
                for (var x = -side + 3f; x < side - 2f; x += 4f)
                    Shape(around, "Window", PrimitiveShape.Box, new Vec3(x + 1f, height - 1.8f, back - 0.17f), new Vec3(2.4f, 1.4f, 0.04f), outside, castsShadow: false, lit: false);
                break;
            case CourtSurface.Sand:
                var shore = halfLength + 10f;
                Shape(around, "Sea", PrimitiveShape.Plane, new Vec3(0f, 0.02f, shore + GroundReach / 2f), new Vec3(2f * GroundReach / 10f, 1f, GroundReach / 10f), SeaColor, castsShadow: false);
                Shape(around, "Surf", PrimitiveShape.Box, new Vec3(0f, 0.02f, shore), new Vec3(2f * GroundReach, 0.01f, 0.6f), FoamColor, castsShadow: false);
                break;
            case CourtSurface.Snow:
                // Banks of shovelled snow behind the far end and along the sides.
                for (var i = 0; i < 9; i++)
                {
                    var t = i / 8f;
                    var size = 1.6f + Fraction(i * 0.43f) * 1.4f;
                    Shape(around, "Snow bank", PrimitiveShape.Sphere, new Vec3((t - 0.5f) * (court.Width + 6f), 0f, halfLength + 3.5f + Fraction(i * 0.61f)), new Vec3(size * 1.6f, size * 0.8f, size), court.SurroundColor);
                }
                foreach (var x in (float[])[-halfWidth - 4f, halfWidth + 4f])
                    for (var i = 0; i < 4; i++)
                        Shape(around, "Snow bank", PrimitiveShape.Sphere, new Vec3(x, 0f, halfLength - 2f - i * 4f), new Vec3(2.2f, 1.1f, 3.4f), court.SurroundColor);
                break;
        }
    }

    private static float Fraction(float value) => value - MathF.Floor(value);
}
