using Engine.Diagnostics;
using Engine.Scene;
using Engine.Templates;

namespace Game.Content.Levels;

/// <summary>The level names in play order, and what was wrong with the files left out.</summary>
public sealed record LevelList(IReadOnlyList<string> Names, IReadOnlyList<LevelError> Errors);

/// <summary>
/// The game's levels as files: reads the index and every level file it names, checks each, builds it
/// once to check the built level too, and registers each good one as the template "Levels/Level_" +
/// its name. A bad file costs its own level and is reported; it never stops the others.
/// </summary>
public static class LevelCatalog
{
    public const string TemplatePrefix = "Levels/Level_";

    public const string IndexFile = "index.json";

    /// <summary>Where the level files are copied beside the game.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "content", "levels");

    public static string TemplatePath(string name) => TemplatePrefix + name;

    /// <summary>
    /// The game's levels, as the level builder makes them, from <paramref name="folder"/> (the game's own
    /// folder when null). With <paramref name="buildNow"/> false each level is built and its built form
    /// checked when it is first played, so that start-up reads the files only; a level that then fails
    /// its check is reported and treated as missing, which the level loop skips with a notice.
    /// </summary>
    public static LevelList Load(string? folder = null, bool buildNow = true) => Load(LevelBuilder.Build, folder, buildNow);

    /// <summary>One level file on its own, as the level builder makes it.</summary>
    public static LevelList LoadSingle(string path) => LoadSingle(path, LevelBuilder.Build);

    /// <summary>The levels of <paramref name="folder"/>'s index (the game's own folder when null), each built by <paramref name="build"/>.</summary>
    public static LevelList Load(Func<LevelDefinition, GameObject> build, string? folder = null, bool buildNow = true)
    {
        ArgumentNullException.ThrowIfNull(build);
        folder ??= Folder;
        var errors = new List<LevelError>();
        var files = ReadText(Path.Combine(folder, IndexFile), IndexFile, errors) is { } index
            ? LevelFileReader.ReadIndex(IndexFile, index, errors) ?? []
            : [];
        if (errors.Count == 0 && files.Count == 0)
            errors.Add(new LevelError(IndexFile, "levels", "names no level files"));

        var names = new List<string>();
        var fileOfName = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            // The index names files beside it, never a path elsewhere.
            if (file.Length == 0 || file != Path.GetFileName(file) || file is "." or "..")
            {
                errors.Add(new LevelError(IndexFile, $"levels[{i}]", $"'{file}' must be the name of a file in the levels folder"));
                continue;
            }
            if (!File.Exists(Path.Combine(folder, file)))
            {
                errors.Add(new LevelError(IndexFile, $"levels[{i}]", $"names '{file}', which is not in the levels folder"));
                continue;
            }
            if (LoadFile(Path.Combine(folder, file), build, errors, buildNow) is not { } level) continue;
            if (fileOfName.TryGetValue(level.Name, out var first))
            {
                errors.Add(new LevelError(file, "name", $"'{level.Name}' is already the name of {first}; each level needs its own"));
                continue;
            }
            fileOfName[level.Name] = file;
            names.Add(level.Name);
        }
        return Report(new LevelList(names, errors));
    }

    /// <summary>One level file on its own (a designer trying a change), built by <paramref name="build"/>.</summary>
    public static LevelList LoadSingle(string path, Func<LevelDefinition, GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(build);
        var errors = new List<LevelError>();
        var level = LoadFile(path, build, errors, buildNow: true);
        return Report(new LevelList(level is null ? [] : [level.Name], errors));
    }

    /// <summary>The level in the file at <paramref name="path"/>, read and validated; null with the faults added to <paramref name="errors"/>.</summary>
    public static LevelDefinition? Read(string path, List<LevelError> errors)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(errors);
        var file = Path.GetFileName(path);
        if (ReadText(path, file, errors) is not { } text) return null;
        if (LevelFileReader.Read(file, text, errors) is not { } level) return null;
        var faults = LevelValidator.Validate(level, file);
        errors.AddRange(faults);
        return faults.Count == 0 ? level : null;
    }

    /// <summary>Reads, checks and registers one file, and builds it now when asked; null when any of it fails.</summary>
    private static LevelDefinition? LoadFile(string path, Func<LevelDefinition, GameObject> build, List<LevelError> errors, bool buildNow)
    {
        if (Read(path, errors) is not { } level) return null;
        var file = Path.GetFileName(path);
        if (!buildNow)
        {
            TemplateRegistry.Register(TemplatePath(level.Name), () => BuildChecked(build, level, file));
            return level;
        }

        string? failure = null;
        var templatePath = TemplatePath(level.Name);
        TemplateRegistry.Register(templatePath, () =>
        {
            try { return build(level); }
            catch (Exception e)
            {
                failure = e.Message;
                throw;
            }
        });
        if (TemplateRegistry.Load(templatePath) is not { } template)
            return Failed(errors, new LevelError(file, "", $"could not be built: {failure ?? "its builder returned no level"}"));
        var faults = LevelTemplateCheck.Check(template, level, file);
        errors.AddRange(faults);
        return faults.Count == 0 ? level : null;
    }

    /// <summary>The built level, or an exception naming every fault of its built form.</summary>
    private static GameObject BuildChecked(Func<LevelDefinition, GameObject> build, LevelDefinition level, string file)
    {
        var template = build(level);
        var faults = LevelTemplateCheck.Check(template, level, file);
        if (faults.Count == 0) return template;
        foreach (var fault in faults) PlatformLog.Error($"Level left out: {fault}");
        throw new InvalidDataException(string.Join("; ", faults));
    }

    private static string? ReadText(string path, string file, List<LevelError> errors)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add(new LevelError(file, "", e is FileNotFoundException or DirectoryNotFoundException
                ? $"is missing from {Path.GetDirectoryName(Path.GetFullPath(path))}"
                : $"could not be read ({e.Message})"));
            return null;
        }
    }

    private static LevelDefinition? Failed(List<LevelError> errors, LevelError error)
    {
        errors.Add(error);
        return null;
    }

    private static LevelList Report(LevelList list)
    {
        foreach (var error in list.Errors) PlatformLog.Error($"Level left out: {error}");
        return list;
    }
}
