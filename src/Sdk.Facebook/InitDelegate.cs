namespace Sdk.Facebook;

/// <summary>Called once when initialisation has ended, successfully or not (see <see cref="FB.IsInitialized"/>).</summary>
public delegate void InitDelegate();
