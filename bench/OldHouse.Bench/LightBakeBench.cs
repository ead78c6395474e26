/*
 * Times baking light onto the box faces of a loaded scene, with and without occluders, and
 * separately the building of those occluders. Setup turns each eligible static box into six
 * rectangles and keeps the lights with some intensity and range. It builds the occluders before
 * the light arrays, because the shadowed array is made from them. Both bakes share one loop that
 * reuses its buffers for every face, so it cannot run on several threads at once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// The light bake of every face of a scene's static boxes at 4 texels a metre, on one thread: with nothing
/// stopping the light, and with the static boxes stopping it (the occluders built once per bake, and the
/// bake itself). The window's bake runs the same arithmetic on all cores.
/// </summary>
[ShortRunJob, MedianColumn]
public class LightBakeBench
{
    [Params("game", "game2")] public string scene = "game";

    BenchHost bench = null!;
    readonly List<MeshRenderer> statics = new();
    readonly List<(Vector3 origin, Vector3 u, Vector3 v, Vector3 n, int w, int h)> faces = new();
    readonly List<(Light light, BakeLight state)> lights = new();
    StaticOccluders occluders = new();
    ShadowedLight[] shadowed = [], unshadowed = [];
    /// <summary>
    /// Sized for the largest face Texels allows, 48 by 48, so that cap and this size must change
    /// together; each face writes over the last.
    /// </summary>
    readonly Vector3[] into = new Vector3[48 * 48];
    readonly LightBake.FaceScratch scratch = new();
    readonly List<ShadowedLight> near = new();

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(3);
        bench.host.LoadScene(scene);
        bench.host.Step(1f / 60f);
        foreach (var r in bench.host.renderables.renderers)
        {
            if (!r.gameObject.isStatic || !r.isActiveAndEnabled || r.shape != PrimitiveShape.Box || r.emissive) continue;
            statics.Add(r);
            var b = StaticOccluders.BoxOf(r);
            Span<Vector3> axes = [Vector3.Transform(Vector3.UnitX, b.rotation), Vector3.Transform(Vector3.UnitY, b.rotation), Vector3.Transform(Vector3.UnitZ, b.rotation)];
            Span<float> half = [b.half.X, b.half.Y, b.half.Z];
            for (int a = 0; a < 3; a++)
                for (int s = -1; s <= 1; s += 2)
                {
                    var n = axes[a] * s;
                    // The remainder picks the two axes lying in the face: for a = 1 (Y), u runs
                    // along Z and v along X, each a full edge long.
                    var u = axes[(a + 1) % 3] * (2 * half[(a + 1) % 3]);
                    var v = axes[(a + 2) % 3] * (2 * half[(a + 2) % 3]);
                    // The origin is a corner: out from the centre by half[a], then back by half of
                    // each edge.
                    faces.Add((b.centre + n * half[a] - u * 0.5f - v * 0.5f, u, v, n, Texels(u.Length()), Texels(v.Length())));
                }
        }
        foreach (var l in bench.host.renderables.lights)
            if (l.isActiveAndEnabled && l.intensity > 0 && l.range > 0) lights.Add((l, BakeLight.From(l)));
        BuildOccluders();
        shadowed = lights.Select(l => occluders.Shadowed(l.light, l.state)).ToArray();
        unshadowed = lights.Select(l => ShadowedLight.Unshadowed(l.state)).ToArray();
    }

    /// <summary>
    /// For example, 2 m gives 8 + 1 = 9 texels, 0.1 m gives 1 + 1 = 2, and anything over 11.75 m
    /// stays at 48.
    /// </summary>
    static int Texels(float metres) => Math.Clamp((int)MathF.Ceiling(metres * 4f) + 1, 2, 48);

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    [Benchmark]
    public void BuildOccluders()
    {
        occluders = new StaticOccluders();
        occluders.Rebuild(statics);
    }

    [Benchmark(Baseline = true)]
    public float BakeUnshadowed() => Bake(unshadowed, LightOccluders.None);

    [Benchmark]
    public float BakeShadowed() => Bake(shadowed, occluders.boxes);

    float Bake(ShadowedLight[] all, LightOccluders blocking)
    {
        float sum = 0;
        foreach (var f in faces)
        {
            near.Clear();
            // Lights on or behind the face's plane give a dot product of zero or less and are left
            // out.
            foreach (var l in all)
                if (l.light.Reaches(Vector3.Min(f.origin, f.origin + f.u + f.v) - Vector3.One, Vector3.Max(f.origin, f.origin + f.u + f.v) + Vector3.One)
                    && Vector3.Dot(f.n, l.light.position - f.origin) > 0) near.Add(l);
            // The span looks straight into the list's storage, so near must not grow while the
            // face is baked.
            LightBake.Face(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(near), blocking, new Vector3(0.05f),
                f.origin, f.u, f.v, f.n, f.w, f.h, into, scratch);
            sum += into[0].X;
        }
        return sum;
    }
}
