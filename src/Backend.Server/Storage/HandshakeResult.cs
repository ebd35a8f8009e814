namespace Backend.Server.Storage;

/// <summary>What the handshake reply carries besides the return code and server time.</summary>
public sealed record HandshakeResult(
    long PlayerId,
    string GameSettingsJson,
    string RemoteSettingsJson,
    AbAssignment? AbTest,
    int? QualitySetting);
