using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>What a benchmark on a headless host shares: the allocations and the median reported, the host let go at the end.</summary>
[MemoryDiagnoser]
[MedianColumn]
public abstract class HostBench
{
    /// <summary>Made by the benchmark's own set-up, with its seed and content.</summary>
    private protected BenchHost bench = null!;
    protected GameHost host => bench.host;

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();
}
