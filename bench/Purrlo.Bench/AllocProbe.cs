using System.Diagnostics.Tracing;
using Purrlo.Engine;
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

    /// <summary>A probe when PURRLO_BENCH_ALLOC=1 (the measurement then runs longer to gather samples), else null.</summary>
    public static AllocProbe? FromEnvironment() => Environment.GetEnvironmentVariable("PURRLO_BENCH_ALLOC") == "1" ? new AllocProbe() : null;

    /// <summary>Prints the sampled types, most frequent first.</summary>
    public void Print()
    {
        foreach (var (t, n) in Types.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  alloc sample x{n}: {t}");
    }

    /// <summary>With PURRLO_BENCH_LOG=1, the log lines written since <paramref name="from"/>, grouped by their text up to the first digit.</summary>
    public static void PrintLog(MemoryLogSink log, int from) => PrintLog(log.Lines.Select(l => l.Text).ToArray(), from);

    public static void PrintLog(IReadOnlyList<string> lines, int from)
    {
        if (Environment.GetEnvironmentVariable("PURRLO_BENCH_LOG") != "1") return;
        Console.WriteLine($"  log lines: {lines.Count - from}");
        foreach (var g in lines.Skip(from).GroupBy(l => new string(l.TakeWhile(ch => !char.IsDigit(ch)).ToArray())).OrderByDescending(g => g.Count()).Take(8))
            Console.WriteLine($"  log x{g.Count()}: {g.Key}");
    }
}
