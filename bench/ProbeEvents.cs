using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Marks the measured frames of the games mode in an event trace, so that the stacks mode can keep the allocations
/// that fell inside a frame's step and drop the autopilot's and the probe's own. Silent without a listener.
/// </summary>
[EventSource(Name = "TinyPizzeria-Probe")]
internal sealed class ProbeEvents : EventSource
{
    public static readonly ProbeEvents Log = new();

    [Event(1)]
    public void StepBegin(long frame)
    {
        if (IsEnabled())
        {
            WriteEvent(1, frame);
        }
    }

    [Event(2)]
    public void StepEnd(long frame, long bytes, long kinds)
    {
        if (IsEnabled())
        {
            WriteEvent(2, frame, bytes, kinds);
        }
    }
}
