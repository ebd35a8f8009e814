namespace Sdk.Facebook;

/// <summary>What the real SDK may do on its own, made to happen on request (tests, trying the game).</summary>
public static class FacebookSimulation
{
    /// <summary>When set, the next <see cref="FB.Init"/> ends without initialising.</summary>
    public static bool FailInitialization { get; set; }

    /// <summary>The SDK's screen covers the game.</summary>
    public static void HideGame() => FB.RaiseHideGame(false);

    /// <summary>The SDK's screen goes away and the game shows again.</summary>
    public static void ShowGame() => FB.RaiseHideGame(true);

    /// <summary>Back to the state at process start: no SDK state, no calls recorded, no simulation.</summary>
    internal static void ResetForTests()
    {
        FailInitialization = false;
        FB.ResetForTests();
        FacebookRecorder.ResetForTests();
    }
}
