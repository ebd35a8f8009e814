namespace Backend.Server.Storage;

/// <summary>A salted PBKDF2-SHA-256 hash of a game secret; the secret itself is never stored.</summary>
public sealed record StoredSecret(byte[] Salt, byte[] Hash, int Iterations);
