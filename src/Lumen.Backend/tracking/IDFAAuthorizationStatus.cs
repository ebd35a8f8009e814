namespace LumenGM.Models;

/// <summary>The advertising-tracking permission as the platform reports it.</summary>
public enum IDFAAuthorizationStatus
{
    /// <summary>The platform has no such permission.</summary>
    NotNecessary = -1,
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
