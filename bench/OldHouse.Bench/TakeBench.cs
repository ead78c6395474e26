using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// Taking things in the chapter-1 house: a press and a release on an item within reach, then the frame in
/// which the hand swaps (the previous item put down at the drop point, the put-down sound); and a frame
/// while an item is held, which must allocate nothing.
/// </summary>
[ShortRunJob]
public class TakeBench : HostBench
{
    GameObject axe = null!, crowbar = null!;
    bool next;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(5);
        host.LoadScene("game");
        axe = host.Find("gm_axe")!;
        crowbar = host.Find("gm_crowbar")!;
        crowbar.transform.position = axe.transform.position + new Vector3(0.4f, 0, 0);
        GameConsole.Teleport(host.Find("FPSController")!, axe.transform.position + new Vector3(0, 0.2f, -1.2f));
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
        for (int i = 0; i < 4; i++) Take();
        if (VariblesGlobal.SelectObject != "Axe" || host.Find("gm_crowbar") == null || host.Find("gm_axe") != null)
            throw new InvalidOperationException($"the takes did not swap: holding '{VariblesGlobal.SelectObject}'");
    }

    // The two items take turns: each take puts the other one down within reach.
    void Take()
    {
        var item = next ? axe : crowbar;
        next = !next;
        host.ui.DirectPress(item, Vector2.Zero, true);
        host.ui.DirectPress(item, Vector2.Zero, false);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
    }

    [Benchmark]
    public void TakeAndSwapFrames() => Take();

    [Benchmark]
    public void FrameHoldingAnItem() => host.Step(1f / 60f);
}
