using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Backend.Server.Security;

/// <summary>
/// Decides who may see the status page: loopback callers (unless the server requires the token
/// everywhere) and callers presenting the admin token as "Authorization: Bearer TOKEN" or as the
/// password of HTTP Basic authentication (so a browser can ask for it). Compared in constant time.
/// </summary>
public sealed class AdminTokenGuard
{
    private readonly byte[]? _tokenDigest;
    private readonly bool _allowLoopbackWithoutToken;

    public AdminTokenGuard(string? adminToken, bool allowLoopbackWithoutToken)
    {
        _tokenDigest = string.IsNullOrEmpty(adminToken) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(adminToken));
        _allowLoopbackWithoutToken = allowLoopbackWithoutToken;
    }

    /// <summary>Whether a token is configured at all.</summary>
    public bool HasToken => _tokenDigest is not null;

    public bool IsAllowed(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var remote = context.Connection.RemoteIpAddress;
        if (_allowLoopbackWithoutToken && remote is not null && System.Net.IPAddress.IsLoopback(remote))
        {
            return true;
        }

        return _tokenDigest is not null && PresentedToken(context) is { } token
            && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(token)), _tokenDigest);
    }

    private static string? PresentedToken(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            return header["Bearer ".Length..].Trim();
        }

        if (header.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var decoded = Encoding.UTF8.GetString(Convert.FromBase64String(header["Basic ".Length..].Trim()));
                var colon = decoded.IndexOf(':', StringComparison.Ordinal);
                return colon < 0 ? null : decoded[(colon + 1)..];
            }
            catch (FormatException)
            {
                return null;
            }
        }

        return null;
    }
}
