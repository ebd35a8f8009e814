/*
 * Makes a salted, deliberately slow hash of a game secret for storage and later checks a presented
 * secret against it. Both paths go through Derive; Verify repeats it with the salt, iteration
 * count and output length of the stored record, so records made with other settings still check.
 */
using System.Security.Cryptography;
using System.Text;
using Backend.Server.Storage;

namespace Backend.Server.Security;

/// <summary>Salted PBKDF2-HMAC-SHA-256 of game secrets, compared in constant time.</summary>
public static class SecretHasher
{
    /// <summary>Iterations for new hashes. Each stored hash keeps its own count, so this can be raised later.</summary>
    public const int DefaultIterations = 100_000;

    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    public static StoredSecret Hash(string secret, int iterations = DefaultIterations)
    {
        ArgumentException.ThrowIfNullOrEmpty(secret);
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, 1);
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new StoredSecret(salt, Derive(secret, salt, iterations, HashBytes), iterations);
    }

    public static bool Verify(string secret, StoredSecret stored)
    {
        ArgumentNullException.ThrowIfNull(stored);
        // An empty stored hash must fail here, since two empty arrays compare as equal, and Pbkdf2
        // throws on an iteration count below 1.
        if (string.IsNullOrEmpty(secret) || stored.Hash.Length == 0 || stored.Iterations < 1)
        {
            return false;
        }

        var candidate = Derive(secret, stored.Salt, stored.Iterations, stored.Hash.Length);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    private static byte[] Derive(string secret, byte[] salt, int iterations, int length) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(secret), salt, iterations, HashAlgorithmName.SHA256, length);
}
