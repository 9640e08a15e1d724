/*
 * Subscribes to the .NET runtime's event source within the process and counts method loads by full
 * name in Methods, which can be read while events still arrive.
 */
using System.Diagnostics.Tracing;
namespace Purrlo.Bench;
/// <summary>Names the methods the JIT compiles while it listens (the runtime's method-load events), with their tier.</summary>
sealed class JitProbe : EventListener
{
    public readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> Methods = new();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x10);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        // Looks a field up by name, giving an empty string when the event lacks it.
        string P(string n) { var i = e.PayloadNames!.IndexOf(n); return i >= 0 ? e.Payload![i]?.ToString() ?? "" : ""; }
        var name = P("MethodNamespace") + "::" + P("MethodName");
        // A method loaded twice, for instance when recompiled, counts 2.
        Methods.AddOrUpdate(name, 1, (_, n) => n + 1);
    }
}
