/*
 * Builds form fields as ordered name and value pairs, which TestServer posts url-encoded in the
 * order given. Envelope supplies the leading fields that TestServer.PostAsync puts before a
 * request's own, such as those of Handshake. Numbers are formatted with the invariant culture, so
 * the machine's locale cannot alter the text sent.
 */
using System.Globalization;

namespace Backend.Server.Tests.Support;

/// <summary>The forms the game's backend client sends, field for field and in its order.</summary>
public static class Forms
{
    public static (string, string)[] Envelope(int gameId, string secret) =>
        [("clientApiVersion", "1"), ("secretKey", secret), ("gameId", gameId.ToString(CultureInfo.InvariantCulture))];

    public static (string, string)[] Handshake(string deviceId, string deviceModel = "Pixel 7", string? advertiserId = null)
    {
        var fields = new List<(string, string)>
        {
            ("platform", "2"),
            ("environment", "3"),
            ("deviceId", deviceId),
            ("userAge", "0"),
            ("lang", "English"),
            ("deviceModel", deviceModel),
            ("deviceOs", "Android OS 14 / API-34"),
            ("clientVersion", "1.12"),
        };
        // A null id leaves the field out altogether, giving 10 fields; any other value, even an
        // empty one, is sent between clientVersion and refSource, giving 11.
        if (advertiserId is not null)
        {
            fields.Add(("advertiserId", advertiserId));
        }

        fields.Add(("refSource", "NotIntegrated"));
        fields.Add(("adjustId", "NotIntegrated"));
        return [.. fields];
    }

    public static string Player(long playerId) => playerId.ToString(CultureInfo.InvariantCulture);

    /// <summary>The client's "progress" text: records without white space, fields in the client's order.</summary>
    public static string Progress(params (string Step, int Count, int Duration, int Status)[] records) =>
        "[" + string.Join(",", records.Select(r => string.Create(CultureInfo.InvariantCulture,
            $"{{\"stepName\":\"{r.Step}\",\"stepCount\":{r.Count},\"stepDuration\":{r.Duration},\"status\":{r.Status}}}"))) + "]";
}
