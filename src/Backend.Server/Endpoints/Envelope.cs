using System.Globalization;

namespace Backend.Server.Endpoints;

/// <summary>The fields every request starts with: "clientApiVersion", "secretKey", "gameId".</summary>
public sealed record Envelope(decimal ClientApiVersion, string SecretKey, int GameId)
{
    /// <summary>Longest secret accepted; longer ones are malformed, not compared.</summary>
    public const int MaxSecretLength = 512;

    public static Envelope Read(FormFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var versionText = fields.RequiredString("clientApiVersion", 16);
        if (!decimal.TryParse(versionText, NumberStyles.Float, CultureInfo.InvariantCulture, out var version))
        {
            throw FieldException.For("clientApiVersion", "is not a number");
        }

        // Version 1 is the protocol of this server; 1.x stays compatible.
        if (version < 1 || version >= 2)
        {
            throw FieldException.For("clientApiVersion", "is not a supported version (1)");
        }

        var secret = fields.RequiredString("secretKey", MaxSecretLength);
        var gameId = fields.RequiredInt32("gameId", min: 1);
        return new Envelope(version, secret, gameId);
    }
}
