using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// The first-person hand's frame with an item held, in the chapter-1 house, looking at the axe within reach:
/// the held-item step, the pose rig (sway, blend) and the crosshair's look-up, each called as a frame calls it.
/// </summary>
[ShortRunJob]
public class HandBench : HostBench
{
    // A tool, a key, the tablet (its code text), the stun gun (its charges label) and a two-handed item.
    [Params("Axe", "KeyGreen", "Code", "Pistol", "jerrycan")]
    public string item = "Axe";

    Behaviour hand = null!, rig = null!, crosshair = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(3);
        var host = bench.host;
        host.LoadScene("game");
        host.input.cursorLocked = true;
        host.Step(1f / 60f);
        host.console.Execute("goto -97.4 0.92 -94.6");
        host.console.Execute("look 90 33.2");
        VariblesGlobal.Ammo = 3;
        VariblesGlobal.SelectObject = item;
        for (int i = 0; i < 60; i++) host.Step(1f / 60f);
        hand = GameObject.Find("FPSController")!.GetComponent<MeHuman>()!;
        rig = GameObject.Find("FPSHand2")!.GetComponent<PoseRig>()!;
        crosshair = GameObject.Find("Crosshair")!.GetComponent<Crosshair>()!;
    }

    [Benchmark]
    public void HandStep()
    {
        hand.CallUpdate();
        rig.CallUpdate();
        crosshair.CallUpdate();
    }

    [Benchmark]
    public void CrosshairCheck() => crosshair.CallUpdate();
}
