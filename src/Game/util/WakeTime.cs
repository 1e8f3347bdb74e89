/// <summary>When a behaviour that waits out an interval of game time should be woken to act on time.</summary>
public static class WakeTime
{
    /// <summary>
    /// A game time a little ahead of <paramref name="since"/> + <paramref name="interval"/>. Waits are tested in single
    /// precision (the time now minus the time of the last act, against the interval), so a wake at the exact sum could
    /// come a frame late; one that comes early finds the interval not yet over and sleeps again.
    /// </summary>
    public static double Before(float since, float interval)
    {
        var due = (double)since + interval;
        return due - 1e-3 - (4d * (MathF.BitIncrement((float)due) - (float)due));
    }
}
