using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Purrlo.Engine.Headless;
using Purrlo.Engine.Raylib;

namespace Purrlo.Bench;

/// <summary>
/// The micro-benchmarks, measured by BenchmarkDotNet: it warms each case up until its timings are steady, runs
/// enough iterations for a stable mean and reports allocations per operation, so figures no longer swing with
/// the iteration count. In-process (no separate build). usage: micro [BenchmarkDotNet filter args, e.g. --filter *Protocol*]
/// </summary>
public sealed class MicroBench : IBench
{
    public string Name => "micro";
    public string Description => "BenchmarkDotNet: wire build/decode, one headless engine frame, atlas packing (warmed to steady state)";

    public int Run(string[] args)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(BenchmarkDotNet.Diagnosers.MemoryDiagnoser.Default)
            .WithOptions(ConfigOptions.DisableOptimizationsValidator);
        var summaries = BenchmarkSwitcher.FromTypes([typeof(ProtocolMicro), typeof(EngineFrameMicro), typeof(AtlasBookMicro)])
            .Run(args.Length == 0 ? ["--filter", "*"] : args, config);
        return summaries.Any(s => s.HasCriticalValidationErrors) ? 1 : 0;
    }
}

[MemoryDiagnoser]
public class ProtocolMicro
{
    byte[] _catMsgs = [];
    byte[] _items = [];

    [GlobalSetup]
    public void Setup()
    {
        _catMsgs = ProtocolBench.BuildCatMsgs(100);
        _items = ProtocolBench.BuildBasicItems(200);
    }

    [Benchmark] public void CatMsgs100_VerifyAndRead() => ProtocolBench.DecodeCatMsgs(_catMsgs, verify: true);
    [Benchmark] public void BasicItems200_VerifyAndRead() => ProtocolBench.DecodeBasicItems(_items, verify: true);
    [Benchmark] public void UseItem_Build() => ProtocolBench.BuildUseItem();
}

/// <summary>One frame of the 2,000-node scene on the headless host (update, layout, draw walk).</summary>
[MemoryDiagnoser]
public class EngineFrameMicro
{
    HeadlessHost? _host;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        _host.Renderer.Record = false;
        EngineBench.BuildScene();
        for (int i = 0; i < 300; i++) _host.RunFrame();
    }

    [Benchmark] public void Frame() => _host!.RunFrame();

    [GlobalCleanup] public void Cleanup() => _host?.Dispose();
}

/// <summary>The glyph atlas's bookkeeping when full: placing a glyph that empties the oldest page.</summary>
[MemoryDiagnoser]
public class AtlasBookMicro
{
    AtlasBook _book = new(2048, 8);

    [IterationSetup]
    public void Setup() => _book = new AtlasBook(2048, 8);

    [Benchmark(OperationsPerInvoke = 4096)]
    public void Place4096Glyphs()
    {
        for (int i = 0; i < 4096; i++)
        {
            _book.TryAllocate(40, 48, true, out _, out _, out _);
            if ((i & 255) == 0) _book.NextFrame();
        }
    }
}
