/*
 * Builds the JSON bodies that the client tests queue on the scripted responder. Handshake places
 * the text from GameSettings inside its own object as a string, so the client has to parse JSON
 * within JSON. Numbers are widened to long or double before they reach the writer.
 */
using Engine.Serialization;

namespace Lumen.Backend.Tests.Support;

/// <summary>Reply bodies in the backend's format.</summary>
public static class Replies
{
    public const long PlayerId = 4711;

    /// <summary>Game settings with progress tracked and legacy session counters; live tune as asked.</summary>
    public static string GameSettings(bool liveTune = false, bool trackProgress = true, bool legacyMarketing = true, float minClientVersion = 0) =>
        Json.Write(new Dictionary<string, object?>
        {
            ["minClientVersion"] = (double)minClientVersion,
            ["trackProgress"] = trackProgress,
            ["liveTuneEnabled"] = liveTune,
            ["legacyMarketingEnabled"] = legacyMarketing,
        });

    public static ScriptedReply Ok(int returnCode = 0, int status = 200) =>
        new(status, Json.Write(new Dictionary<string, object?> { ["ServerReturnCode"] = (long)returnCode }));

    /// <summary>A successful handshake; <paramref name="extra"/> adds or replaces members.</summary>
    public static ScriptedReply Handshake(string? settings = "{}", string? gameSettings = null, IReadOnlyDictionary<string, object?>? extra = null)
    {
        // The return code and player id are longs here, so a value passed in extra should be a
        // long as well to look the same on the wire.
        var reply = new Dictionary<string, object?>
        {
            ["ServerReturnCode"] = 0L,
            ["playerId"] = PlayerId,
            ["gameSettings"] = gameSettings ?? GameSettings(),
        };
        // Null leaves the member out altogether, which is a different reply from the default "{}",
        // an empty settings object.
        if (settings is not null)
        {
            reply["settings"] = settings;
        }

        // Extra goes in last and by key, so it can replace a member set above, for instance a
        // different "playerId", as well as add new ones.
        foreach (var (key, value) in extra ?? new Dictionary<string, object?>())
        {
            reply[key] = value;
        }

        return new ScriptedReply(200, Json.Write(reply));
    }
}
