using System.Diagnostics.Tracing;
namespace Purrlo.Bench;
/// <summary>Samples the types being allocated (the runtime's allocation ticks), for finding who allocates in a loop.</summary>
sealed class AllocProbe : EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Types = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName?.StartsWith("GCAllocationTick") == true)
        {
            var i = e.PayloadNames!.IndexOf("TypeName");
            var t = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
            var k = e.PayloadNames!.IndexOf("AllocationKind");
            if (k >= 0 && Convert.ToInt32(e.Payload![k]) == 1) t = "(large) " + t;
            Types.AddOrUpdate(t, 1, (_, n) => n + 1);
        }
    }
}
