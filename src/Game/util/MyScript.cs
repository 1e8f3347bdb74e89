using Engine.Analytics;

/// <summary>
/// Starts the analytics service when the game starts. On iOS the user is first asked for tracking authorisation,
/// and the service starts on whichever answer arrives; elsewhere it starts at once.
/// </summary>
public class MyScript : Behaviour, ITrackingAuthorizationListener
{
    public void NotDetermined() => AnalyticsService.Initialize();

    public void Restricted() => AnalyticsService.Initialize();

    public void Denied() => AnalyticsService.Initialize();

    public void Authorized() => AnalyticsService.Initialize();

    protected override void Start()
    {
        if (Application.platform == RuntimePlatform.IPhonePlayer)
        {
            AnalyticsService.RequestTrackingAuthorization(this);
        }
        else
        {
            AnalyticsService.Initialize();
        }
    }
}
