/*
 * Builds one piece of scenery from a level's PropDefinition. Build looks the kind up in a table of
 * methods, makes a root object that carries the position, turn and scale, and lets the chosen
 * method hang its shapes under it. Those methods work in the root's local space with the foot at y
 * = 0, so they know nothing of where the prop stands. Each gets an optional colour and falls back
 * to its own when that is null. Patterns are computed from loop indices, not random numbers, so a
 * prop looks the same in every build.
 */
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Levels;
using static Game.Content.Court.CourtShapes;

namespace Game.Content.Court;

/// <summary>
/// The scenery around a court, each kind built from a few shapes about its foot at the origin, about a
/// metre or two in size, facing +z before its turn. A prop's colour, when the level gives one, replaces
/// the colour that tells one of its kind from another (a flag's cloth, a stand's seats, a crate's wood).
/// </summary>
public static class PropBuilder
{
    private static readonly Color Wood = new(0.66f, 0.47f, 0.28f);
    private static readonly Color DarkWood = new(0.42f, 0.29f, 0.17f);
    private static readonly Color Metal = new(0.78f, 0.79f, 0.82f);
    private static readonly Color Leaves = new(0.22f, 0.50f, 0.22f);
    private static readonly Color Needles = new(0.12f, 0.34f, 0.22f);
    private static readonly Color Bark = new(0.40f, 0.27f, 0.16f);
    private static readonly Color Orange = new(0.98f, 0.45f, 0.10f);
    private static readonly Color Snow = new(0.95f, 0.97f, 1f);
    private static readonly Color BallRed = new(0.88f, 0.14f, 0.16f);

    /// <summary>The crowd on a stand wears these, seat by seat.</summary>
    private static readonly Color[] Crowd =
    [
        new(0.90f, 0.30f, 0.25f), new(0.20f, 0.45f, 0.85f), new(0.98f, 0.80f, 0.20f), new(0.25f, 0.70f, 0.40f),
        new(0.95f, 0.95f, 0.95f), new(0.60f, 0.30f, 0.70f), new(0.15f, 0.15f, 0.20f),
    ];

    /// <summary>
    /// Keys are matched ordinally, so "Bench" does not find "bench". A new kind needs only a method
    /// and an entry here: Kinds and the error text in Build read the same table.
    /// </summary>
    private static readonly Dictionary<string, Action<Transform, Color?>> Builders = new(StringComparer.Ordinal)
    {
        ["bench"] = Bench,
        ["post"] = Post,
        ["crate"] = Crate,
        ["cone"] = Cone,
        ["tree"] = Tree,
        ["pine"] = Pine,
        ["palm"] = Palm,
        ["stand"] = Stand,
        ["flag"] = Flag,
        ["floodlight"] = Floodlight,
        ["umbrella"] = Umbrella,
        ["snowman"] = Snowman,
        ["ballrack"] = BallRack,
    };

    /// <summary>The kinds a level file may name.</summary>
    public static IReadOnlyCollection<string> Kinds => Builders.Keys;

    public static GameObject Build(Transform parent, PropDefinition prop)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(prop);
        // The kind is checked before anything is created, so an unknown one throws without leaving
        // an empty object under the parent.
        if (!Builders.TryGetValue(prop.Kind, out var build))
            throw new ArgumentException($"'{prop.Kind}' is not a prop kind; the kinds are {string.Join(", ", Kinds)}.", nameof(prop));
        var root = Group(parent, prop.Kind, prop.Position);
        root.Transform.LocalEulerAngles = new Vec3(0f, prop.Yaw, 0f);
        // One factor serves all three axes; uneven scaling here would skew the turned parts
        // inside, such as palm fronds.
        root.Transform.LocalScale = new Vec3(prop.Scale);
        build(root.Transform, prop.Color);
        return root;
    }

    /// <summary>
    /// The back stands at -z, so whoever sits here faces +z. A given colour paints seat and back,
    /// while the legs stay dark.
    /// </summary>
    private static void Bench(Transform t, Color? color)
    {
        var wood = color ?? Wood;
        Shape(t, "Seat", PrimitiveShape.Box, new Vec3(0f, 0.45f, 0f), new Vec3(2.2f, 0.08f, 0.42f), wood);
        Shape(t, "Back", PrimitiveShape.Box, new Vec3(0f, 0.8f, -0.19f), new Vec3(2.2f, 0.3f, 0.05f), wood);
        foreach (var x in (float[])[-0.95f, 0.95f])
            Shape(t, "Leg", PrimitiveShape.Box, new Vec3(x, 0.22f, 0f), new Vec3(0.08f, 0.44f, 0.38f), DarkWood, castsShadow: false);
    }

    private static void Post(Transform t, Color? color)
    {
        Shape(t, "Pole", PrimitiveShape.Cylinder, new Vec3(0f, 0.6f, 0f), new Vec3(0.16f, 1.2f, 0.16f), color ?? Metal);
        Shape(t, "Cap", PrimitiveShape.Sphere, new Vec3(0f, 1.22f, 0f), new Vec3(0.2f), color ?? Metal, castsShadow: false);
    }

    /// <summary>
    /// The slats are 0.84 wide around a 0.8 box, so they stand out 0.02 on each side and do not
    /// flicker against its faces.
    /// </summary>
    private static void Crate(Transform t, Color? color)
    {
        var wood = color ?? Wood;
        Shape(t, "Box", PrimitiveShape.Box, new Vec3(0f, 0.4f, 0f), new Vec3(0.8f), wood);
        // Slats across two faces read as a crate rather than a block.
        foreach (var y in (float[])[0.2f, 0.6f])
            Shape(t, "Slat", PrimitiveShape.Box, new Vec3(0f, y, 0f), new Vec3(0.84f, 0.08f, 0.84f), Shade(wood, Color.Black, 0.25f), castsShadow: false);
    }

    /// <summary>
    /// Four pieces stacked without gaps, each narrower than the last: base to 0.04, foot to 0.24,
    /// band to 0.36, tip to 0.52. Changing one height means moving those above it. The band stays
    /// white whatever the colour.
    /// </summary>
    private static void Cone(Transform t, Color? color)
    {
        var orange = color ?? Orange;
        Shape(t, "Base", PrimitiveShape.Box, new Vec3(0f, 0.02f, 0f), new Vec3(0.42f, 0.04f, 0.42f), orange, castsShadow: false);
        Shape(t, "Foot", PrimitiveShape.Cylinder, new Vec3(0f, 0.14f, 0f), new Vec3(0.3f, 0.2f, 0.3f), orange);
        Shape(t, "Band", PrimitiveShape.Cylinder, new Vec3(0f, 0.3f, 0f), new Vec3(0.22f, 0.12f, 0.22f), Color.White, castsShadow: false);
        Shape(t, "Tip", PrimitiveShape.Cylinder, new Vec3(0f, 0.44f, 0f), new Vec3(0.13f, 0.16f, 0.13f), orange, castsShadow: false);
    }

    /// <summary>
    /// The main crown reaches down to 1.8 and the trunk up to 2.2, so they overlap and no gap
    /// shows. The two smaller crowns are a darker and a lighter shade of the same leaves and cast
    /// no shadow.
    /// </summary>
    private static void Tree(Transform t, Color? color)
    {
        var leaves = color ?? Leaves;
        Shape(t, "Trunk", PrimitiveShape.Cylinder, new Vec3(0f, 1.1f, 0f), new Vec3(0.3f, 2.2f, 0.3f), Bark);
        Shape(t, "Crown", PrimitiveShape.Sphere, new Vec3(0f, 2.9f, 0f), new Vec3(2.4f, 2.2f, 2.4f), leaves);
        Shape(t, "Crown", PrimitiveShape.Sphere, new Vec3(0.6f, 2.4f, 0.3f), new Vec3(1.5f), Shade(leaves, Color.Black, 0.12f), castsShadow: false);
        Shape(t, "Crown", PrimitiveShape.Sphere, new Vec3(-0.5f, 3.5f, -0.2f), new Vec3(1.3f), Shade(leaves, Color.White, 0.08f), castsShadow: false);
    }

    private static void Pine(Transform t, Color? color)
    {
        var needles = color ?? Needles;
        Shape(t, "Trunk", PrimitiveShape.Cylinder, new Vec3(0f, 0.6f, 0f), new Vec3(0.26f, 1.2f, 0.26f), Bark);
        for (var i = 0; i < 4; i++)
        {
            // Widths run 2.2, 1.7, 1.2, 0.7 from the bottom up. Layers are 1.1 high but only 0.85
            // apart, so they overlap by 0.25; only the lowest and widest casts a shadow.
            var size = 2.2f - i * 0.5f;
            Shape(t, "Boughs", PrimitiveShape.Sphere, new Vec3(0f, 1.3f + i * 0.85f, 0f), new Vec3(size, 1.1f, size), needles, castsShadow: i == 0);
        }
    }

    private static void Palm(Transform t, Color? color)
    {
        var leaves = color ?? Leaves;
        // A trunk of segments leaning a little further each time.
        var top = Vec3.Zero;
        // Here top is the joint where the next segment starts. Each segment is centred half a step
        // above it and is 0.76 long for a 0.7 rise, which hides the joints as the lean grows by 4
        // degrees. After six steps top is at y = 4.2, z = 0.9, where the fronds attach.
        for (var i = 0; i < 6; i++)
        {
            var segment = Shape(t, "Trunk", PrimitiveShape.Cylinder, top + new Vec3(0f, 0.35f, 0.03f * i), new Vec3(0.28f - i * 0.02f, 0.76f, 0.28f - i * 0.02f), Shade(Bark, Color.White, 0.2f + 0.08f * (i % 2)));
            segment.Transform.LocalEulerAngles = new Vec3(4f * i, 0f, 0f);
            top += new Vec3(0f, 0.7f, 0.06f * i);
        }
        for (var i = 0; i < 6; i++)
        {
            // An unscaled group at the trunk's top takes the turn of 60 degrees per frond, so the
            // leaf inside needs only its offset along z and its 18 degree droop.
            var frond = Group(t, "Frond", top);
            frond.Transform.LocalEulerAngles = new Vec3(0f, i * 60f, 0f);
            Shape(frond.Transform, "Leaf", PrimitiveShape.Sphere, new Vec3(0f, -0.15f, 0.9f), new Vec3(0.5f, 0.08f, 2f), leaves)
                .Transform.LocalEulerAngles = new Vec3(18f, 0f, 0f);
        }
    }

    /// <summary>Bleachers: four rows of seats rising toward -z with a crowd in them, facing +z.</summary>
    private static void Stand(Transform t, Color? color)
    {
        var seats = color ?? new Color(0.22f, 0.38f, 0.70f);
        const int rows = 4;
        const float width = 6f;
        for (var row = 0; row < rows; row++)
        {
            var y = 0.3f + row * 0.45f;
            var z = -row * 0.7f;
            // Each step is a box from the ground up to its row's height y, 0.3 for the first and
            // 1.65 for the last. Only the last, tallest one casts a shadow.
            Shape(t, "Step", PrimitiveShape.Box, new Vec3(0f, y / 2f, z), new Vec3(width, y, 0.7f), Metal, castsShadow: row == rows - 1);
            Shape(t, "Seats", PrimitiveShape.Box, new Vec3(0f, y + 0.05f, z + 0.1f), new Vec3(width, 0.1f, 0.4f), seats, castsShadow: false);
            // Nine places 0.66 apart run from x = -2.65 to 2.63, inside the width of 6. The test
            // below leaves places 0 and 5 empty in row 0, and 1 and 6 in row 1.
            for (var seat = 0; seat < 9; seat++)
            {
                // Not every seat is taken: a fixed pattern leaves gaps.
                if ((seat * 7 + row * 3) % 5 == 0) continue;
                var x = -width / 2f + 0.35f + seat * 0.66f;
                // Stepping by 3 through seven colours gives neighbours in a row different shirts.
                // A palette of three would dress a whole row alike, so mind the step when changing
                // its length.
                var shirt = Crowd[(seat * 3 + row * 5) % Crowd.Length];
                Shape(t, "Fan", PrimitiveShape.Capsule, new Vec3(x, y + 0.42f, z + 0.05f), new Vec3(0.34f, 0.3f, 0.3f), shirt, castsShadow: false);
                Shape(t, "Head", PrimitiveShape.Sphere, new Vec3(x, y + 0.86f, z + 0.05f), new Vec3(0.22f), new Color(0.86f, 0.68f, 0.54f), castsShadow: false);
            }
        }
    }

    /// <summary>
    /// The cloth starts at x = 0.03, just inside the pole's radius of 0.035, so it looks attached.
    /// The colour goes to the cloth alone.
    /// </summary>
    private static void Flag(Transform t, Color? color)
    {
        Shape(t, "Pole", PrimitiveShape.Cylinder, new Vec3(0f, 1.6f, 0f), new Vec3(0.07f, 3.2f, 0.07f), Metal);
        Shape(t, "Cloth", PrimitiveShape.Box, new Vec3(0.48f, 2.85f, 0f), new Vec3(0.9f, 0.56f, 0.02f), color ?? new Color(0.90f, 0.18f, 0.20f), castsShadow: false);
    }

    /// <summary>A mast with a bank of lamps that glow whatever the light, for night courts.</summary>
    private static void Floodlight(Transform t, Color? color)
    {
        Shape(t, "Mast", PrimitiveShape.Cylinder, new Vec3(0f, 3f, 0f), new Vec3(0.2f, 6f, 0.2f), new Color(0.45f, 0.47f, 0.50f));
        Shape(t, "Frame", PrimitiveShape.Box, new Vec3(0f, 6.1f, 0.05f), new Vec3(1.5f, 0.7f, 0.2f), new Color(0.25f, 0.26f, 0.28f), castsShadow: false);
        // Six lamps in three columns and two rows. The frame's front is at z = 0.15 and the lamps
        // reach 0.21, so they bulge out of it; a given colour tints only them.
        foreach (var x in (float[])[-0.45f, 0f, 0.45f])
            foreach (var y in (float[])[5.95f, 6.25f])
                Shape(t, "Lamp", PrimitiveShape.Sphere, new Vec3(x, y, 0.17f), new Vec3(0.3f, 0.24f, 0.08f), color ?? new Color(1f, 0.97f, 0.82f), castsShadow: false, lit: false);
    }

    /// <summary>
    /// The rings come from nested flattened spheres, each smaller one peaking slightly higher:
    /// canopy 2.425, stripe 2.44, top 2.495. Lowering an inner one by a few hundredths would bury
    /// it.
    /// </summary>
    private static void Umbrella(Transform t, Color? color)
    {
        var canopy = color ?? new Color(0.95f, 0.35f, 0.30f);
        Shape(t, "Pole", PrimitiveShape.Cylinder, new Vec3(0f, 1.1f, 0f), new Vec3(0.05f, 2.2f, 0.05f), Color.White, castsShadow: false);
        Shape(t, "Canopy", PrimitiveShape.Sphere, new Vec3(0f, 2.2f, 0f), new Vec3(2.2f, 0.45f, 2.2f), canopy);
        Shape(t, "Stripe", PrimitiveShape.Sphere, new Vec3(0f, 2.26f, 0f), new Vec3(1.3f, 0.36f, 1.3f), Color.White, castsShadow: false);
        Shape(t, "Top", PrimitiveShape.Sphere, new Vec3(0f, 2.42f, 0f), new Vec3(0.45f, 0.15f, 0.45f), canopy, castsShadow: false);
    }

    /// <summary>
    /// The balls sink into each other a little, and the lowest sits 0.05 below the ground, so no
    /// gaps show. A given colour changes only the scarf.
    /// </summary>
    private static void Snowman(Transform t, Color? color)
    {
        Shape(t, "Base", PrimitiveShape.Sphere, new Vec3(0f, 0.4f, 0f), new Vec3(0.9f), Snow);
        Shape(t, "Body", PrimitiveShape.Sphere, new Vec3(0f, 1.05f, 0f), new Vec3(0.65f), Snow);
        Shape(t, "Head", PrimitiveShape.Sphere, new Vec3(0f, 1.55f, 0f), new Vec3(0.45f), Snow);
        // A cylinder stands along y, so it is turned 90 degrees about x to point forward; its back
        // end lies just inside the head.
        Shape(t, "Nose", PrimitiveShape.Cylinder, new Vec3(0f, 1.55f, 0.27f), new Vec3(0.06f, 0.12f, 0.06f), Orange, castsShadow: false)
            .Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        Shape(t, "Scarf", PrimitiveShape.Cylinder, new Vec3(0f, 1.32f, 0f), new Vec3(0.5f, 0.08f, 0.5f), color ?? new Color(0.85f, 0.15f, 0.20f), castsShadow: false);
        Shape(t, "Hat", PrimitiveShape.Cylinder, new Vec3(0f, 1.85f, 0f), new Vec3(0.32f, 0.3f, 0.32f), new Color(0.12f, 0.12f, 0.14f), castsShadow: false);
    }

    private static void BallRack(Transform t, Color? color)
    {
        Shape(t, "Rail", PrimitiveShape.Box, new Vec3(0f, 0.5f, 0f), new Vec3(1.6f, 0.06f, 0.5f), Metal);
        foreach (var x in (float[])[-0.75f, 0.75f])
            Shape(t, "Leg", PrimitiveShape.Box, new Vec3(x, 0.25f, 0f), new Vec3(0.06f, 0.5f, 0.5f), Metal, castsShadow: false);
        // The balls rest on the rail: its top is at 0.53, and 0.74 less the radius of 0.21 is the
        // same.
        foreach (var x in (float[])[-0.5f, 0f, 0.5f])
            Shape(t, "Ball", PrimitiveShape.Sphere, new Vec3(x, 0.74f, 0f), new Vec3(0.42f), color ?? BallRed);
    }
}
