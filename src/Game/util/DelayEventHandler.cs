/// <summary>A one-shot timer on an object: one pending delay at a time, counted down in game time.</summary>
public class DelayEventHandler : Behaviour
{
    /// <summary>What a delay calls when it is over.</summary>
    public delegate void OnTimeOverEventHandler();

    public OnTimeOverEventHandler? onTimerOver;
    public float timer;
    public bool start;

    /// <summary>Arms the timer, replacing a pending delay; a time of zero or less arms nothing, so it cancels.</summary>
    public void Delay(float timer_, OnTimeOverEventHandler? handler)
    {
        timer = timer_;
        onTimerOver = handler;
        if (timer_ > 0f)
        {
            start = true;
            updatesEachFrame = true;
        }
    }

    protected override void Update()
    {
        if (!start || timer <= 0f || onTimerOver is null)
        {
            // Nothing pending: asleep until a delay is armed.
            updatesEachFrame = false;
            return;
        }

        timer -= Time.deltaTime;
        if (timer <= 0f)
        {
            start = false;
            onTimerOver();
        }
    }
}
