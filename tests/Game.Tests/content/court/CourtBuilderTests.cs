/*
 * Checks what CourtBuilder makes of a court definition: the objects under a level root, the sky
 * handed to the LevelBehaviour on that root, and the light that takes effect when a level is
 * instantiated. The tests work in the fixture's world, which is disposed after each test. The
 * lighting test builds its template in a second world and instantiates it in the first. It also
 * saves the ambient colour and puts it back, because RenderSettings holds it statically.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scene;
using Game.Content.Court;
using Game.Content.Levels;
using Game.Scripts.Behaviours;

namespace Game.Tests.Content.Court;

public sealed class CourtBuilderTests : IDisposable
{
    private readonly World _world = new();

    public static TheoryData<CourtSurface> Surfaces() => [.. Enum.GetValues<CourtSurface>()];

    [Theory]
    [MemberData(nameof(Surfaces))]
    public void A_court_of_any_surface_stands_on_solid_ground_with_every_prop_and_hands_its_sky_to_the_level(CourtSurface surface)
    {
        // One prop of each kind stands along x = 8, spaced 2 m apart from z = -8, so the third is
        // at z = -4.
        var court = new CourtDefinition
        {
            Surface = surface,
            Props = [.. PropBuilder.Kinds.Select((kind, i) => new PropDefinition(kind, new Vec3(8f, 0f, -8f + 2f * i), Yaw: 30f, Scale: 1.2f))],
        };
        var root = new GameObject("Level");
        var level = root.AddComponent<LevelBehaviour>();

        CourtBuilder.Build(root.Transform, court);

        var objects = root.GetComponentsInChildren<Transform>().Select(t => t.GameObject).ToList();
        var ground = Assert.Single(objects, o => o.CompareTag("Ground"));
        Assert.Equal(Layers.Ground, ground.Layer);
        // The centre height plus half the box's height is its top face, which must lie at 0; a box
        // 1 m high would need its centre at -0.5.
        Assert.Equal(0f, ground.Transform.Position.Y + ground.GetComponent<BoxCollider>()!.Size.Y / 2f, 3);
        var props = objects.Single(o => o.Name == "Props").Transform;
        // Both lists are sorted, so each kind must appear exactly once as a child's name, in any
        // order.
        Assert.Equal(PropBuilder.Kinds.Order(), Enumerable.Range(0, props.ChildCount).Select(i => props.GetChild(i).GameObject.Name).Order());
        Assert.All(objects.Where(o => o.GetComponent<MeshRenderer>() is not null), o => Assert.True(float.IsFinite(o.Transform.Position.Length()), o.Name));
        Assert.Equal(new SkyGradient(court.SkyHorizon!.Value, court.SkyZenith!.Value), level.Skybox);
    }

    [Fact]
    public void A_court_without_a_sky_leaves_the_level_to_its_solid_background()
    {
        var root = new GameObject("Level");
        var level = root.AddComponent<LevelBehaviour>();
        // A sky is set beforehand so that the null below can only come from the builder clearing
        // it.
        level.Skybox = new SkyGradient(Color.White, Color.Black);

        CourtBuilder.Build(root.Transform, new CourtDefinition { SkyHorizon = null, SkyZenith = null });

        Assert.Null(level.Skybox);
    }

    [Fact]
    public void A_level_created_in_the_scene_lights_it_with_its_courts_sun_and_ambient_light()
    {
        var ambient = RenderSettings.AmbientColor;
        var sun = new GameObject("Sun").AddComponent<Light>();
        var light = new LightDefinition { SunColor = Color.Red, SunIntensity = 0.4f, SunHeight = 20f, SunHeading = 45f, AmbientColor = Color.Blue };
        try
        {
            GameObject template;
            // The template world is current only inside this block. Building there must leave the
            // ambient colour alone; only the Instantiate call further down may apply the light.
            using (World.Use(World.CreateTemplateWorld()))
            {
                template = new GameObject("Level");
                CourtBuilder.Build(template.Transform, new CourtDefinition { Light = light });
            }
            Assert.Equal(ambient, RenderSettings.AmbientColor);

            EngineObject.Instantiate(template);

            Assert.Equal((Color.Red, 0.4f, Color.Blue), (sun.Color, sun.Intensity, RenderSettings.AmbientColor));
            // SunHeight becomes the pitch and SunHeading the yaw, so 20 and 45 come back as (20,
            // 45, 0), give or take rounding.
            Assert.True(Vec3.Distance(new Vec3(20f, 45f, 0f), sun.Transform.EulerAngles) < 0.01f, $"The sun points {sun.Transform.EulerAngles}.");
        }
        finally
        {
            RenderSettings.AmbientColor = ambient;
        }
    }

    public void Dispose() => _world.Dispose();
}
