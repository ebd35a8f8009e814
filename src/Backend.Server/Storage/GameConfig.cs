namespace Backend.Server.Storage;

/// <summary>What the server needs of a game on every request, held in memory (see <see cref="ConfigCache"/>).</summary>
internal sealed record GameConfig(
    int GameId,
    StoredSecret Secret,
    string GameSettingsJson,
    string RemoteSettingsJson,
    int? RunningTestId,
    int RunningTestGroups);
