namespace Sdk.Facebook;

/// <summary>Called when the SDK's own screens hide the game (false) or show it again (true).</summary>
public delegate void HideGameDelegate(bool isGameShown);
