using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// A headless frame of the chapter-1 house with the player walking in circles on the stick and
/// looking round with the mouse: the rig, its controller and look, the touch controls, physics.
/// </summary>
[ShortRunJob]
public class HouseFrameBench : HostBench
{
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(3);
        host.LoadScene("game");
        host.input.cursorLocked = true;
        for (int i = 0; i < 240; i++) Frame();
    }

    void Frame()
    {
        frame++;
        float a = frame * 0.02f;
        host.input.moveAxis = new Vector2(MathF.Sin(a), MathF.Cos(a));
        host.input.mouseDelta = new Vector2(2, 0);
        host.Step(1f / 60f);
    }

    [Benchmark]
    public void WalkingFrame() => Frame();
}
