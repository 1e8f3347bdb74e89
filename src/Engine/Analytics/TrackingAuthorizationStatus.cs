namespace Engine.Analytics;

/// <summary>The four answers a platform gives to a tracking-authorisation request.</summary>
public enum TrackingAuthorizationStatus
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}
