using BenchmarkDotNet.Attributes;
using OldHouse.Tests.Performance;

namespace OldHouse.Bench;

/// <summary>
/// One headless game step in steady play (the allocation test's): in the house and in the village the player
/// walking and looking round with the stun gun in the hand while the enemies hunt him; the main menu left to run.
/// </summary>
[ShortRunJob]
public class GameStepBench : HostBench
{
    SteadyPlay play = null!;

    [Params("game", "game2", "main")]
    public string Scene = "game";

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(7);
        play = new SteadyPlay(bench.host, Scene);
    }

    [Benchmark]
    public void SteadyStep() => play.Step();
}
