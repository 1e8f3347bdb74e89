namespace Engine.Analytics;

/// <summary>Hears the answer to a tracking-authorisation request: exactly one of these is called, once.</summary>
public interface ITrackingAuthorizationListener
{
    /// <summary>The user was not asked, or did not decide.</summary>
    void NotDetermined();

    /// <summary>Tracking is restricted on this device.</summary>
    void Restricted();

    /// <summary>The user said no.</summary>
    void Denied();

    /// <summary>The user said yes.</summary>
    void Authorized();
}
