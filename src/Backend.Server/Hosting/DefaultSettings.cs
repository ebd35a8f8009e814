namespace Backend.Server.Hosting;

/// <summary>The settings a new game gets until the maker sets its own.</summary>
public static class DefaultSettings
{
    /// <summary>Game settings as the client reads them: progress tracked, legacy session counters, live tune off.</summary>
    public const string GameSettingsJson =
        """{"minClientVersion":0,"trackProgress":true,"pushEnabled":false,"liveTuneEnabled":false,"subscriptionEnabled":false,"leaderboardEnabled":false,"legacyMarketingEnabled":true}""";

    /// <summary>Remote settings: none, so every remote value keeps its default.</summary>
    public const string RemoteSettingsJson = "{}";
}
