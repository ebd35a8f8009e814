namespace LumenGM;

/// <summary>The game's local configuration, set on the lifecycle controller.</summary>
[Serializable]
public sealed class GameSettings
{
    /// <summary>The app's numeric id in the iOS store.</summary>
    public string AppStoreId { get; set; } = "";

    /// <summary>Whether unfinished progress steps survive a restart.</summary>
    public bool PersistentProgressEnabled { get; set; }

    public bool SubscriptionEnabled => false;

    public bool LegacyMarketingEnabled => true;
}
