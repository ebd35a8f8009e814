using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Templates;
using Game.Content.Court;
using Game.Scripts.Behaviours;

namespace Game.Content.Levels;

/// <summary>
/// A scene that shows one level as the player first sees it, from the level camera under its sky:
/// the file given with <see cref="LevelFile"/>, else the first of the list. A designer checks a change
/// here; a broken file is reported and leaves the court empty.
/// </summary>
public static class LevelPreview
{
    public const string SceneName = "Levels";

    /// <summary>The level file to show; null shows the first level of the list.</summary>
    public static string? LevelFile { get; set; }

    /// <summary>
    /// What builds the shown level. The court alone until the whole level (the people, their balls and
    /// cameras) is assembled by the game's level builder, which then takes this place.
    /// </summary>
    public static Func<LevelDefinition, GameObject> Builder { get; set; } = Courtside;

    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var errors = new List<LevelError>();
        var file = LevelFile ?? FirstOfList(errors);
        var level = file is null ? null : LevelCatalog.Read(file, errors);
        foreach (var error in errors) PlatformLog.Error($"Level not shown: {error}");
        var rig = (level?.Cameras ?? new CameraDefinition()).Level;

        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.FieldOfView = rig.FieldOfView;
        camera.FarClip = 150f;
        camera.Transform.Position = rig.Offset;
        camera.Transform.LookAt(rig.LookOffset);

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.8f;
        sun.Transform.EulerAngles = new Vec3(50f, -35f, 0f);
        RenderSettings.AmbientColor = new Color(0.40f, 0.43f, 0.50f);

        if (level is null) return;
        var path = LevelCatalog.TemplatePath(level.Name);
        TemplateRegistry.Register(path, () => Builder(level));
        if (TemplateRegistry.Load(path) is not { } template) return;
        EngineObject.Instantiate(template).GetComponent<LevelBehaviour>()?.Initialize(null);
    }

    private static string? FirstOfList(List<LevelError> errors)
    {
        var index = Path.Combine(LevelCatalog.Folder, LevelCatalog.IndexFile);
        if (!File.Exists(index))
        {
            errors.Add(new LevelError(LevelCatalog.IndexFile, "", $"is missing from {LevelCatalog.Folder}"));
            return null;
        }
        var first = LevelFileReader.ReadIndex(LevelCatalog.IndexFile, File.ReadAllText(index), errors)?.FirstOrDefault();
        return first is null ? null : Path.Combine(LevelCatalog.Folder, first);
    }

    private static GameObject Courtside(LevelDefinition level)
    {
        var root = new GameObject("Level_" + level.Name);
        root.AddComponent<LevelBehaviour>();
        CourtBuilder.Build(root.Transform, level.Court);
        return root;
    }
}
