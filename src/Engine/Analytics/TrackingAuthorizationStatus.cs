namespace Engine.Analytics;

/// <summary>The four answers a platform gives to a tracking-authorisation request.</summary>
public enum TrackingAuthorizationStatus
{
    /// <summary>The user was not asked, or did not decide.</summary>
    NotDetermined = 0,

    /// <summary>Tracking is restricted on this device.</summary>
    Restricted = 1,

    /// <summary>The user said no.</summary>
    Denied = 2,

    /// <summary>The user said yes.</summary>
    Authorized = 3,
}
