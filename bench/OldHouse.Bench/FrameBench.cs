using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// One headless frame of the benchmark scene (500 static blocks, 50 loose objects turned by a
/// component every frame, five lights, a canvas). Steady-state frames should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    BenchHost bench = null!;
    GameHost host => bench.host;

    /// <summary>Turns and bobs its object, so the transforms of the loose objects change every frame.</summary>
    public sealed class Spinner : Behaviour
    {
        float phase;
        protected override void Update()
        {
            phase += Time.deltaTime;
            transform.Rotate(0, 90f * Time.deltaTime, 0);
            var p = transform.position;
            transform.position = new System.Numerics.Vector3(p.X, 1.5f + 0.3f * MathF.Sin(phase * 2f), p.Z);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(1);
        host.LoadScene("bench-sandbox");
        int movers = 0;
        foreach (var g in host.objects.ToArray())
            if (g.name.StartsWith("Mover", StringComparison.Ordinal)) { g.AddComponent<Spinner>(); movers++; }
        if (movers != 50) throw new InvalidOperationException($"expected 50 movers, found {movers}");
        for (int i = 0; i < 120; i++) host.Step(1f / 60f);
    }

    [Benchmark]
    public void HeadlessFrame() => host.Step(1f / 60f);

    /// <summary>A frame plus what the window's renderer reads from the engine each frame (canvases, rectangles, poses, lights).</summary>
    [Benchmark]
    public float FrameWithRenderReads()
    {
        host.Step(1f / 60f);
        float sum = 0;
        var canvases = host.ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++) sum += Walk(canvases[i].transform);
        var rs = host.renderables.renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if (!r.isActiveAndEnabled) continue;
            var t = r.transform;
            sum += t.TransformPoint(r.center).X + t.rotation.W + t.lossyScale.Y + t.version;
        }
        var ls = host.renderables.lights;
        for (int i = 0; i < ls.Count; i++) sum += ls[i].transform.position.Y;
        return sum;
    }

    static float Walk(Transform t)
    {
        float s = 0;
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt != null) s += rt.screenRect.width;
        for (int i = 0; i < t.childCount; i++) s += Walk(t.GetChild(i));
        return s;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bench.Dispose();
    }
}
