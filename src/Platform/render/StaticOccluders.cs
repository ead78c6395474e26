using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// Which of a scene's static renderers stop baked light, and what each light must not be stopped by: the
/// boxes of its own lamp and of what it hangs from, and any box it sits inside. Rebuilt when one of them
/// goes, moves or is switched; the bake reads only the <see cref="boxes"/> it hands out.
/// </summary>
public sealed class StaticOccluders
{
    /// <summary>
    /// Boxes thinner than this across their two larger sides (legs, posts, skirting, books) stop no light: at
    /// 4 texels a metre their shadows would be noise.
    /// </summary>
    public const float MinExtent = 0.25f;

    public LightOccluders boxes { get; private set; } = LightOccluders.None;
    readonly List<MeshRenderer> owners = new();
    readonly List<(Vector3 min, Vector3 max)> bounds = new();
    readonly Dictionary<MeshRenderer, int> index = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<GameObject, List<int>> byObject = new(ReferenceEqualityComparer.Instance);

    /// <summary>A static, opaque, switched-on box with two sides of <see cref="MinExtent"/> or more.</summary>
    public static bool Occludes(MeshRenderer r)
    {
        if (r.shape != PrimitiveShape.Box || !r.gameObject.isStatic || !r.isActiveAndEnabled || r.color.a < 0.99f) return false;
        var e = Vector3.Abs(r.size * r.transform.lossyScale);
        float middle = MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z));
        return middle >= MinExtent;
    }

    /// <summary>The renderer's box in the world.</summary>
    public static LightOccluders.Box BoxOf(MeshRenderer r)
    {
        var t = r.transform;
        var scale = t.lossyScale;
        return new LightOccluders.Box(t.position + Vector3.Transform(r.center * scale, t.rotation), t.rotation, Vector3.Abs(r.size * scale) * 0.5f);
    }

    /// <summary>Takes the boxes among <paramref name="renderers"/> that <see cref="Occludes"/> as the set.</summary>
    public void Rebuild(IEnumerable<MeshRenderer> renderers)
    {
        owners.Clear();
        bounds.Clear();
        index.Clear();
        byObject.Clear();
        var list = new List<LightOccluders.Box>();
        foreach (var r in renderers)
        {
            if (!Occludes(r) || index.ContainsKey(r)) continue;
            var b = BoxOf(r);
            index[r] = owners.Count;
            if (!byObject.TryGetValue(r.gameObject, out var mine)) byObject[r.gameObject] = mine = new List<int>();
            mine.Add(owners.Count);
            owners.Add(r);
            list.Add(b);
            var q = Quaternion.Normalize(b.rotation);
            var reach = Vector3.Abs(Vector3.Transform(Vector3.UnitX, q)) * b.half.X + Vector3.Abs(Vector3.Transform(Vector3.UnitY, q)) * b.half.Y
                        + Vector3.Abs(Vector3.Transform(Vector3.UnitZ, q)) * b.half.Z;
            bounds.Add((b.centre - reach, b.centre + reach));
        }
        boxes = new LightOccluders(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
    }

    /// <summary>Where a renderer of the set stood when it was taken in; false when it is not one of them.</summary>
    public bool Bounds(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        if (index.TryGetValue(r, out int i)) { (min, max) = bounds[i]; return true; }
        min = max = default;
        return false;
    }

    /// <summary>
    /// The light as the bake takes it, with the boxes that must not stop it: those of its own object and what
    /// hangs from it (a lantern's glass), those of the objects it hangs from, and any box its centre is inside.
    /// </summary>
    public ShadowedLight Shadowed(Light light, BakeLight state)
    {
        var own = new List<int>();
        for (var t = light.transform; t != null; t = t.parent) Add(t.gameObject, own);
        var below = new Stack<Transform>();
        for (int i = 0; i < light.transform.childCount; i++) below.Push(light.transform.GetChild(i));
        while (below.Count > 0)
        {
            var t = below.Pop();
            Add(t.gameObject, own);
            for (int i = 0; i < t.childCount; i++) below.Push(t.GetChild(i));
        }
        boxes.Containing(state.position, own);
        own.Sort();
        int n = 0;
        for (int i = 0; i < own.Count; i++) if (i == 0 || own[i] != own[i - 1]) own[n++] = own[i];
        return boxes.Prepare(state, own.GetRange(0, n).ToArray());
    }

    void Add(GameObject g, List<int> into)
    {
        if (byObject.TryGetValue(g, out var mine)) into.AddRange(mine);
    }
}
