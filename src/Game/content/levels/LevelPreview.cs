using Engine;
using Engine.Cameras;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Game.Scripts.Behaviours;

namespace Game.Content.Levels;

/// <summary>
/// A scene that shows one level as the player first sees it, from the level camera under its sky:
/// the file given with <see cref="LevelFile"/>, else the first of the list. A designer checks a change
/// here; a broken file is reported in the log and leaves the scene empty.
/// </summary>
public static class LevelPreview
{
    public const string SceneName = "Levels";

    /// <summary>The level file to show; null shows the first level of the list.</summary>
    public static string? LevelFile { get; set; }

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FarClip = 150f;
        // The level's own cameras drive the view, as in the game.
        camera.GameObject.AddComponent<CameraBrain>();

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.8f;
        sun.Transform.EulerAngles = new Vec3(50f, -35f, 0f);
        RenderSettings.AmbientColor = new Color(0.40f, 0.43f, 0.50f);

        var list = LevelFile is { } file ? LevelCatalog.LoadSingle(file) : LevelCatalog.Load();
        if (list.Names.Count == 0 || TemplateRegistry.Load(LevelCatalog.TemplatePath(list.Names[0])) is not { } template) return;
        EngineObject.Instantiate(template).GetComponent<LevelBehaviour>()?.Initialize(null);
    }
}
