using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// A headless frame of the chapter-1 house (Ghost mode, the player standing in the kitchen) with no broken
/// pieces, and with fifty that fell and came to rest: resting bodies sleep, so they should cost nothing.
/// </summary>
public class DebrisFrameBench : HostBench
{
    [Params(0, 50)]
    public int Pieces;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(3);
        VariblesGlobal.GameMode = 0;
        host.LoadScene("game");
        var kitchen = host.Find("room_kitchen")!.transform.position;
        GameConsole.Teleport(host.Find("FPSController")!, kitchen);
        int made = 0;
        for (int i = 0; made < Pieces; i++)
        {
            var at = kitchen + new Vector3(-3f + 1.6f * (i % 4), 0.2f, -1.5f + 1.4f * (i / 4));
            var remains = EngineObject.Instantiate(i % 2 == 0 ? "BoxEmu" : "BochkaEmu", at, Quaternion.Identity);
            made += remains.GetComponentsInChildren<Rigidbody>().Length;
        }
        // Ten seconds to fall, settle and go to sleep.
        for (int i = 0; i < 600; i++) host.Step(1f / 60f);
        int bodies = 0;
        foreach (var go in host.objects)
            if (go.layer == Platform.Physics.DebrisLayer && go.GetComponent<Rigidbody>() != null) bodies++;
        Console.WriteLine($"// {made} pieces made, {bodies} still with a body after 10 s");
    }

    [Benchmark]
    public void Frame() => host.Step(1f / 60f);
}

/// <summary>The frame in which the player breaks a barrel: the noise, the pieces and the sound made, their first step.</summary>
[MaxColumn]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40, invocationCount: 1)]
public class BarrelBreakBench : HostBench
{
    ActionBochka barrel = null!;
    Vector3 at;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(3);
        VariblesGlobal.GameMode = 0;
        host.LoadScene("game");
        at = host.Find("room_kitchen")!.transform.position + new Vector3(1.5f, -0.92f, 0);
        GameConsole.Teleport(host.Find("FPSController")!, at + new Vector3(-2f, 0.92f, 0));
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
    }

    [IterationSetup]
    public void NewBarrel()
    {
        // The last barrel's pieces go, so every break happens in the same house.
        foreach (var go in host.objects)
            if (go.name == "BochkaEmu" && go.transform.parent == null) EngineObject.Destroy(go);
        var b = EngineObject.Instantiate("props/barrel", at, Quaternion.Identity);
        barrel = b.AddComponent<ActionBochka>();
        host.Step(1f / 60f);
    }

    [Benchmark]
    public void BreakingFrame()
    {
        barrel.TakeObject();
        host.Step(1f / 60f);
    }
}
