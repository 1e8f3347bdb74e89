namespace Engine;

public sealed partial class World
{
    // Behaviours asleep until a game time, soonest first; at most one entry each (Behaviour._wakeAt).
    private readonly List<(double Due, Behaviour Sleeper)> _timedWakes = new(32);

    /// <summary>Behaviours waiting for a game time now.</summary>
    internal int TimedWakeCount => _timedWakes.Count;

    internal void ScheduleWake(Behaviour b, double due)
    {
        if (b._wakeAt == due)
        {
            return;
        }

        CancelWake(b);
        b._wakeAt = due;

        // Nearly always near the end: most waits are of about the same length.
        var list = _timedWakes;
        var at = list.Count;
        while (at > 0 && list[at - 1].Due > due)
        {
            at--;
        }

        list.Insert(at, (due, b));
    }

    internal void CancelWake(Behaviour b)
    {
        if (double.IsNaN(b._wakeAt))
        {
            return;
        }

        b._wakeAt = double.NaN;
        var list = _timedWakes;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Sleeper, b))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    // Before the frame's callbacks: a behaviour whose time has come runs in this frame as if it had never slept.
    private void WakeTimedSleepers()
    {
        var list = _timedWakes;
        if (list.Count == 0 || list[0].Due > Time.timeAsDouble)
        {
            return;
        }

        var now = Time.timeAsDouble;
        var n = 0;
        while (n < list.Count && list[n].Due <= now)
        {
            n++;
        }

        for (var i = 0; i < n; i++)
        {
            var b = list[i].Sleeper;
            b._wakeAt = double.NaN;
            WakeList.Wake(b);
        }

        list.RemoveRange(0, n);
    }
}
