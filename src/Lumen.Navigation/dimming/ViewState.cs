namespace LumenNavigation;

/// <summary>The popup and overlay types being activated; either may be empty.</summary>
public readonly record struct ViewState(string Popup, string Overlay);
