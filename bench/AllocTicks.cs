/*
 * Listens to the .NET runtime's own GC events and, while Armed is set, prints the type named by
 * each allocation tick with the number last put in Frame.
 */
using System.Diagnostics.Tracing;

namespace Bench;

internal sealed class AllocTicks : EventListener
{
    public bool Armed;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Allocation ticks are verbose events, so a lower level here would silence them.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (Armed && e.EventName == "GCAllocationTick_V4" && e.Payload is not null)
        {
            var i = e.PayloadNames!.IndexOf("TypeName");
            Console.WriteLine($"alloc tick at frame {Frame}: {e.Payload[i]}");
        }
    }

    public static int Frame;
}
