using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using PColor = OldHouse.Platform.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Draws the world as the active camera sees it. Static renderers are merged, per material and
/// per 16 m cell, into meshes when a scene loads; everything else is drawn one by one with a
/// cached mesh of its shape. Geometry stays in engine space (left-handed); the view matrix
/// mirrors z into OpenGL's right-handed eye space, and meshes are wound to match.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    // Wide enough that the village's ground, trees and fences make a few hundred draws rather than twice that
    // (each costs tens of microseconds here); a room's chunks are still culled apart by storey and distance.
    const float CellSize = 16f;
    // Resting things are fewer and smaller than the house around them: a wider cell keeps their draws few.
    const float RestCellSize = 16f;
    // A storey: so the basement, the rooms and the attic above one another are culled apart.
    const float CellHeight = 3f;
    public const int MaxLights = 8;

    readonly GameHost host;
    readonly Materials materials;
    readonly TextDraw text;
    Shader shader;
    Material material;
    readonly int locUvScale, locEmissive, locAmbient, locLightCount, locLightPos, locLightColor, locLightRange,
        locViewPos, locFogColor, locFogDensity, locVignette, locExposure, locScreen;
    // The baked shader of the static chunks, in its variants: solid with flat faces only, solid with curved
    // shapes (their light is in the vertex colours), and see-through.
    sealed class BakedProgram
    {
        public readonly Shader shader;
        public Material material;
        public readonly int fog, fogDensity, vignette, screen;

        public BakedProgram(bool solid, bool vertexLight)
        {
            shader = Raylib.LoadShaderFromMemory(Shaders.Baked(Shaders.BakedVertex, solid, vertexLight), Shaders.Baked(Shaders.BakedFragment, solid, vertexLight));
            if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the baked shader did not compile (OpenGL 3.3 is required)");
            material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            fog = Raylib.GetShaderLocation(shader, "fogDisplay");
            fogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
            vignette = Raylib.GetShaderLocation(shader, "vignette");
            screen = Raylib.GetShaderLocation(shader, "screenMap");
        }
    }
    readonly BakedProgram bakedFlat, bakedVertexLit, bakedSeeThrough;

    // Merged static geometry.
    sealed class Batch
    {
        public Mesh mesh;
        public bool uploaded;
        public Vector3 min, max;
        public Materials.Material mat;
        public bool transparent;
        // It holds curved shapes, lit per vertex: its shader reads the vertex colours.
        public bool vertexLit;
        public readonly List<MeshRenderer> members = new();
        public bool dirty;
        public int triangles;
        // Its light: layout, atlas, and a pending rebake after a light that reaches it changed.
        // Holds moving objects at rest, rather than static geometry.
        public bool resting;
        public (int mat, int cx, int cy, int cz) restKey;
        public int restVertices;
        public readonly List<MeshRenderer> joining = new();
        public ChunkLight? light;
        public Texture2D lightMap;
        public bool rebake, baking;
        public int generation;
        // Counts the light changes that reached it, so that a bake started before the last one is not shown.
        public int lightVersion;
    }

    // What the renderer keeps on a static renderer it merged.
    sealed class Merged
    {
        public Batch batch = null!;
        public int version, revision;
        public bool included;
        // Its box's faces that lie against other static boxes (left out), and the boxes whose faces it hides.
        public int hidden;
        public List<MeshRenderer>? covering;
    }

    // What it keeps on a renderer it draws one by one.
    sealed class Single
    {
        public string materialName = "";
        public Materials.Material mat;
        // Frames since it last moved or changed; at RestFrames it joins its cell's resting batch.
        public int still;
        public bool joining;
        public int index = -1;
    }

    // A moving object that has stood still this long is merged into a small batch of its cell.
    const int RestFrames = 60;
    // Objects that come to rest per frame at most.
    const int RestsPerFrame = 16;
    int restsThisFrame;

    readonly List<Batch> batches = new();
    // Renderers drawn one by one (never the merged ones), and the resting batches by cell.
    readonly List<MeshRenderer> singles = new();
    readonly Dictionary<(int mat, int cx, int cy, int cz), Batch> restingBatches = new();
    readonly MeshBuilder builder = new();
    readonly Mesh[] unitMeshes = new Mesh[5];
    readonly Dictionary<int, Mesh> capsules = new();

    // Per frame.
    public Matrix4x4 view, projection, viewProjection;
    public Vector3 cameraPosition;
    public Frustum frustum;
    // The lights of the object being drawn (the few that reach it), and what the shader holds now.
    readonly Vector3[] lightPos = new Vector3[MaxLights], lightColor = new Vector3[MaxLights];
    readonly float[] lightRange = new float[MaxLights];
    readonly float[] lightScore = new float[MaxLights];
    readonly int[] lightIndex = new int[MaxLights], uploadedIndex = new int[MaxLights];
    public int lightCount;
    int uploadedCount = -1;
    float uploadedEmissive = -1;
    Vector3 uploadedUvScale = new(-1);
    // The lights as last baked, to see which changed.
    // One per light: what was baked of it, and whether it keeps changing (then the bake holds it as it was).
    sealed class LightEntry
    {
        public Light light = null!;
        public bool on;              // baked into the chunks
        public BakeLight state;      // as baked
        public bool lit;             // as last seen
        public BakeLight seen;
        public int changing, quiet;  // frames in a row it changed, and it did not
        public bool moving;
    }
    readonly List<LightEntry> bakedLights = new();
    // The static boxes that stop baked light; stale once one of them went, moved or was switched.
    readonly StaticOccluders occluders = new();
    bool occludersStale;
    readonly Dictionary<Light, LightEntry> lightEntries = new(ReferenceEqualityComparer.Instance);
    // A light that changes this many frames in a row (a flicker, a moving lamp) is not rebaked until it rests this long.
    const int MovingFrames = 3, SettledFrames = 30, QuietFrames = 2;
    // Rebakes running on the thread pool; each is uploaded when done, a few per frame.
    readonly List<(Batch batch, int generation, int lightVersion, Task<(Color[] texels, Color[] colors)> task)> rebakes = new();
    // Texels and vertices in one piece of the first bake's work.
    const int BakePart = 4096;
    // A chunk rebuilt in play is cut finer: the frame waits for it.
    const int RebuildPart = 1024;
    // Light maps uploaded per frame at most (one at least): an upload copies the texels, and waits for the frame
    // being drawn if that uses the texture.
    const int RebakeTexelsPerFrame = 1 << 18;
    public int trianglesDrawn;

    readonly bool baseline;
    Material baselineMaterial;

    public SceneRenderer(GameHost host, Materials materials, TextDraw text, bool baseline = false)
    {
        this.host = host;
        this.baseline = baseline;
        baselineMaterial = Raylib.LoadMaterialDefault();
        this.materials = materials;
        this.text = text;
        shader = Raylib.LoadShaderFromMemory(Shaders.Vertex, Shaders.Fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the lighting shader did not compile (OpenGL 3.3 is required)");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        locUvScale = Loc("uvScale"); locEmissive = Loc("emissive"); locAmbient = Loc("ambient"); locLightCount = Loc("lightCount");
        locLightPos = Loc("lightPos"); locLightColor = Loc("lightColor"); locLightRange = Loc("lightRange"); locViewPos = Loc("viewPos");
        locFogColor = Loc("fogColor"); locFogDensity = Loc("fogDensity"); locVignette = Loc("vignette"); locExposure = Loc("exposure");
        locScreen = Loc("screenSize");
        bakedFlat = new BakedProgram(solid: true, vertexLight: false);
        bakedVertexLit = new BakedProgram(solid: true, vertexLight: true);
        bakedSeeThrough = new BakedProgram(solid: false, vertexLight: true);
        for (int i = 0; i < 5; i++)
        {
            builder.Clear();
            builder.AddUnit((PrimitiveShape)i);
            unitMeshes[i] = builder.Upload();
        }
        host.renderables.watched = true;
        host.SceneLoaded += OnSceneLoaded;
        host.SceneUnloading += OnSceneUnloading;
    }

    int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    public int batchCount => batches.Count;

    // --- merging --------------------------------------------------------------------------------

    // The merge waits for the first drawn frame, after the scene's components have started: lights they
    // switch or set at start are then in the first bake rather than rebaked chunk by chunk.
    bool mergePending;
    void OnSceneLoaded(Scene s) => mergePending = true;
    void OnSceneUnloading(Scene s) => ReleaseBatches();

    /// <summary>Merges every renderer not merged yet (the whole scene on its first drawn frame) and bakes the light of the new chunks.</summary>
    public void MergeStatic()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        DrawStats.Note("merge");
        // Shade, tint and glow are baked into the light map, so one texture and one cell make one chunk.
        var groups = new Dictionary<(int mat, bool transparent, int cx, int cy, int cz), List<MeshRenderer>>();
        foreach (var r in host.renderables.renderers)
        {
            if (!r.gameObject.isStatic || r.rendererData != null || !r.isActiveAndEnabled) continue;
            var m = materials.Get(r.material);
            var p = r.transform.position;
            var key = (m.index, r.color.a < 0.99f, (int)MathF.Floor(p.X / CellSize),
                (int)MathF.Floor(p.Y / CellHeight), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        var made = new List<Batch>();
        foreach (var (key, list) in groups)
        {
            var mat = materials.Get(list[0].material);
            Batch? b = null;
            int verts = 0;
            foreach (var r in list)
            {
                int cost = MeshBuilder.VertexCost(r.shape);
                if (b == null || verts + cost > MeshBuilder.MaxVertices)
                {
                    b = new Batch { mat = mat, transparent = key.transparent };
                    batches.Add(b);
                    made.Add(b);
                    verts = 0;
                }
                b.members.Add(r);
                r.rendererData = new Merged { batch = b, version = r.transform.version, revision = r.revision, included = true };
                verts += cost;
            }
        }
        HideCoveredFaces(groups.Values);
        occludersStale = true;
        // Moving things stand still when a scene starts: they begin in their cells' resting batches rather
        // than drawn one by one for their first second. The first to move leaves, as it would later.
        foreach (var r in host.renderables.renderers)
        {
            if (r.rendererData != null || r.destroyed || !r.isActiveAndEnabled || !MayRest(r)) continue;
            var m = materials.Get(r.material);
            var p = r.transform.position;
            var key = (m.index, (int)MathF.Floor(p.X / RestCellSize), (int)MathF.Floor(p.Y / CellHeight), (int)MathF.Floor(p.Z / RestCellSize));
            if (!restingBatches.TryGetValue(key, out var b))
            {
                b = new Batch { mat = m, resting = true, restKey = key };
                restingBatches[key] = b;
                batches.Add(b);
                made.Add(b);
            }
            int cost = MeshBuilder.VertexCost(r.shape);
            if (b.restVertices + cost > MeshBuilder.MaxVertices) continue;
            b.restVertices += cost;
            b.members.Add(r);
            r.rendererData = new Merged { batch = b, version = r.transform.version, revision = r.revision, included = true };
        }
        foreach (var r in host.renderables.renderers)
            if (r.rendererData == null && !r.destroyed) AddSingle(r);
        if (made.Count == 0) return;
        // Geometry on this thread (it reads the scene), light on all cores, uploads back here.
        SnapshotLights();
        var lights = ActiveBakeLights();
        var (ambient, exposure) = BakeSettings();
        var built = new MeshBuilderOutput[made.Count];
        for (int i = 0; i < made.Count; i++) built[i] = BuildGeometry(made[i]);
        var blocking = Occluders();
        long tGeometry = sw.ElapsedMilliseconds;
        var baked = new (Color[] texels, Color[] colors)[made.Count];
        // Cut into runs of faces of like size, so that the biggest chunk does not hold up the rest.
        var parts = new List<(int chunk, int first, int end)>();
        var runs = new List<(int first, int end)>();
        for (int i = 0; i < made.Count; i++)
        {
            if (made[i].light is not { } l) continue;
            baked[i] = l.Targets();
            runs.Clear();
            l.Parts(BakePart, runs);
            foreach (var (first, end) in runs) parts.Add((i, first, end));
        }
        Parallel.For(0, parts.Count, k =>
        {
            var (i, first, end) = parts[k];
            made[i].light!.BakeFaces(first, end, lights, blocking, ambient, exposure, baked[i]);
        });
        long tBake = sw.ElapsedMilliseconds - tGeometry;
        long texels = 0;
        foreach (var b in made) if (b.light != null) texels += b.light.width * (long)b.light.height;
        int tris = 0;
        for (int i = 0; i < made.Count; i++)
        {
            Upload(made[i], built[i], baked[i]);
            tris += made[i].triangles;
        }
        Log.Info($"merged and baked static geometry into {made.Count} meshes ({tris} triangles, {lights.Length} lights, {blocking.count} boxes stopping light) in {sw.ElapsedMilliseconds} ms (geometry {tGeometry} ms, light {tBake} ms, {texels / 1024} k texels)");
    }

    /// <summary>
    /// Leaves out the faces of static boxes that lie whole against other static boxes (the two halves of a
    /// wall between rooms): never seen, but shaded whenever the one behind is drawn first.
    /// </summary>
    void HideCoveredFaces(IEnumerable<List<MeshRenderer>> groups)
    {
        var boxes = new List<HiddenFaces.Box>();
        var owners = new List<MeshRenderer>();
        foreach (var list in groups)
            foreach (var r in list)
                if (r.shape == PrimitiveShape.Box && WorldBox(r, out var min, out var max))
                {
                    boxes.Add(new HiddenFaces.Box(min, max, r.isActiveAndEnabled && r.color.a >= 0.99f));
                    owners.Add(r);
                }
        var links = new List<(int hidden, int by)>();
        var masks = HiddenFaces.Find(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(boxes), links);
        for (int i = 0; i < masks.Length; i++) ((Merged)owners[i].rendererData!).hidden = masks[i];
        foreach (var (hidden, by) in links)
        {
            var rec = (Merged)owners[by].rendererData!;
            (rec.covering ??= new List<MeshRenderer>()).Add(owners[hidden]);
        }
    }

    /// <summary>A box renderer's extent in the world, when it stands square to the world's axes.</summary>
    static bool WorldBox(MeshRenderer r, out Vector3 min, out Vector3 max)
    {
        var t = r.transform;
        var rot = t.rotation;
        min = max = default;
        foreach (var axis in (ReadOnlySpan<Vector3>)[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ])
        {
            var a = Vector3.Abs(Vector3.Transform(axis, rot));
            if (MathF.Max(a.X, MathF.Max(a.Y, a.Z)) < 0.99999f) return false;
        }
        var place = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.center) * Matrix4x4.CreateScale(t.lossyScale)
                    * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(t.position);
        var p = Vector3.Transform(new Vector3(-0.5f), place);
        var q = Vector3.Transform(new Vector3(0.5f), place);
        min = Vector3.Min(p, q);
        max = Vector3.Max(p, q);
        return true;
    }

    /// <summary>Shows again the faces a static box hid, once it has gone, moved or been switched off.</summary>
    static void Uncover(Merged rec)
    {
        if (rec.covering == null) return;
        foreach (var other in rec.covering)
            if (other.rendererData is Merged m && m.hidden != 0)
            {
                m.hidden = 0;
                m.batch.dirty = true;
            }
        rec.covering = null;
    }

    // A chunk's vertices between building and uploading.
    sealed record MeshBuilderOutput(Vector3[] positions, Vector3[] normals, Vector2[] uvs, Vector2[] uv2s, ushort[] indices);

    MeshBuilderOutput BuildGeometry(Batch b)
    {
        b.dirty = false;
        b.generation++;
        builder.Clear();
        foreach (var r in b.members)
        {
            var rec = (Merged)r.rendererData!;
            rec.included = r.isActiveAndEnabled;
            if (!rec.included) continue;
            var mat = materials.Get(r.material);
            // The tint goes into the light map; the vertex keeps only the alpha.
            var c = r.color;
            var tint = Vector3.Clamp(new Vector3(c.r, c.g, c.b) * mat.shade, Vector3.Zero, Vector3.One);
            builder.AddWorld(r, new Color((byte)255, (byte)255, (byte)255, (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255)), mat.metres, tint, mat.mean, rec.hidden);
        }
        b.triangles = builder.triangleCount;
        b.vertexLit = false;
        foreach (var f in builder.faces) b.vertexLit |= !f.quad;
        if (builder.vertexCount == 0) { b.light = null; return new MeshBuilderOutput([], [], [], [], []); }
        b.min = builder.boundsMin;
        b.max = builder.boundsMax;
        b.light = ChunkLight.Layout(builder);
        return new MeshBuilderOutput(builder.positions.ToArray(), builder.normals.ToArray(), builder.uvs.ToArray(), builder.uv2s.ToArray(), builder.indices.ToArray());
    }

    unsafe void Upload(Batch b, MeshBuilderOutput g, (Color[] texels, Color[] colors) baked)
    {
        if (b.uploaded)
        {
            Raylib.UnloadMesh(b.mesh);
            Raylib.UnloadTexture(b.lightMap);
            b.uploaded = false;
        }
        if (b.light == null) return;
        b.mesh = MeshBuilder.Upload(g.positions, g.normals, baked.colors, g.uvs, g.uv2s, g.indices);
        fixed (Color* p = baked.texels)
        {
            var img = new Raylib_cs.Image { Data = p, Width = b.light.width, Height = b.light.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            b.lightMap = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(b.lightMap, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(b.lightMap, TextureWrap.Clamp);
        b.uploaded = true;
    }

    static Color Tint(PColor c, float shade) => new(
        (byte)Math.Clamp(c.r * shade * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * shade * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * shade * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <summary>Rebuilds one chunk at once (a member was switched off or on, or left it).</summary>
    void Rebuild(Batch b)
    {
        DrawStats.Note(b.resting ? "rest-rebuild" : "rebuild");
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var g = BuildGeometry(b);
        var (ambient, exposure) = BakeSettings();
        var baked = b.light?.BakeOnAllCores(ActiveBakeLights(), Occluders(), ambient, exposure, RebuildPart) ?? ([], []);
        Upload(b, g, baked);
        b.rebake = false;
        var ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (ms > 2) Log.Info($"rebuilt a {(b.resting ? "resting" : "static")} chunk of {b.members.Count} renderers ({b.triangles} triangles) in {ms:0.0} ms");
    }

    (Vector3 ambient, float exposure) BakeSettings()
    {
        var rs = host.activeScene.renderSettings;
        return (Linear(rs.ambient), rs.exposure);
    }

    ShadowedLight[] ActiveBakeLights()
    {
        Occluders();
        var list = new List<ShadowedLight>();
        foreach (var e in bakedLights) if (e.on) list.Add(occluders.Shadowed(e.light, e.state));
        return list.ToArray();
    }

    /// <summary>The static boxes that stop light, taken again from the static chunks if one of them changed.</summary>
    LightOccluders Occluders()
    {
        if (occludersStale)
        {
            occludersStale = false;
            occluders.Rebuild(StaticMembers());
        }
        return occluders.boxes;
    }

    IEnumerable<MeshRenderer> StaticMembers()
    {
        foreach (var b in batches)
            if (!b.resting)
                foreach (var r in b.members) yield return r;
    }

    /// <summary>
    /// A static renderer went, moved or was switched: if it stops light (or did), the occluders are taken
    /// again and the lights around it rebaked, so a broken wall lets the light through.
    /// </summary>
    void StaticBoxChanged(MeshRenderer r)
    {
        bool was = occluders.Bounds(r, out var min, out var max);
        bool now = !r.destroyed && StaticOccluders.Occludes(r);
        if (!was && !now) return;
        occludersStale = true;
        if (!was)
        {
            var box = StaticOccluders.BoxOf(r);
            var reach = box.half.Length();
            (min, max) = (box.centre - new Vector3(reach), box.centre + new Vector3(reach));
        }
        foreach (var e in bakedLights)
            if (e.on && e.state.Reaches(min, max)) MarkReached(e.state);
    }

    static bool Lit(Light l) => l.isActiveAndEnabled && l.intensity > 0 && l.range > 0;

    void SnapshotLights()
    {
        bakedLights.Clear();
        lightEntries.Clear();
        foreach (var l in host.renderables.lights)
        {
            bool lit = Lit(l);
            var state = BakeLight.From(l);
            var e = new LightEntry { light = l, on = lit, state = state, lit = lit, seen = state };
            bakedLights.Add(e);
            lightEntries[l] = e;
        }
    }

    /// <summary>
    /// Lights switched, moved or recoloured since the bake mark the chunks they reach (before and after)
    /// for a rebake, which runs on the thread pool one chunk at a time and is uploaded when done.
    /// </summary>
    void CheckLights()
    {
        var lights = host.renderables.lights;
        bool same = lights.Count == bakedLights.Count;
        for (int i = 0; same && i < lights.Count; i++) same = ReferenceEquals(lights[i], bakedLights[i].light);
        if (!same)
        {
            // Lights came or went: keep what is known of the others; the new ones are seen as just switched on.
            var kept = new HashSet<Light>(lights, ReferenceEqualityComparer.Instance);
            foreach (var e in bakedLights)
                if (!kept.Contains(e.light)) { if (e.on) MarkReached(e.state); lightEntries.Remove(e.light); }
            bakedLights.Clear();
            foreach (var l in lights)
            {
                if (!lightEntries.TryGetValue(l, out var e)) lightEntries[l] = e = new LightEntry { light = l };
                bakedLights.Add(e);
            }
        }
        for (int i = 0; i < bakedLights.Count; i++)
        {
            var e = bakedLights[i];
            bool lit = Lit(e.light);
            var now = BakeLight.From(e.light);
            bool changed = lit != e.lit || (lit && now != e.seen);
            e.lit = lit;
            e.seen = now;
            if (changed) { e.quiet = 0; if (++e.changing >= MovingFrames) e.moving = true; }
            else { if (e.quiet < int.MaxValue) e.quiet++; e.changing = 0; }
            // One bake per change, once the light holds still: a switch after a few frames, a flickering or
            // moving light (which keeps the light it was baked with meanwhile) once it has settled.
            if (e.quiet < (e.moving ? SettledFrames : QuietFrames)) continue;
            e.moving = false;
            bool bake = lit;
            if (bake == e.on && (!bake || now == e.state)) continue;
            if (e.on) MarkReached(e.state);
            if (bake) MarkReached(now);
            e.on = bake;
            e.state = now;
        }
        long uploaded = 0;
        for (int i = rebakes.Count - 1; i >= 0 && uploaded < RebakeTexelsPerFrame; i--)
        {
            var (b, generation, lightVersion, task) = rebakes[i];
            if (!task.IsCompleted) continue;
            rebakes.RemoveAt(i);
            b.baking = false;
            // A chunk rebuilt meanwhile was baked again by its rebuild; one whose lights changed again
            // while it baked is baked once more rather than shown with the light before.
            if (task.IsCompletedSuccessfully && b.generation == generation && b.lightVersion == lightVersion && b.uploaded)
            {
                UpdateLight(b, task.Result);
                uploaded += task.Result.texels.Length;
            }
        }
        ShadowedLight[]? lightsNow = null;
        foreach (var b in batches)
        {
            if (!b.rebake || b.baking || b.light == null) continue;
            b.rebake = false;
            b.baking = true;
            lightsNow ??= ActiveBakeLights();
            var (ambient, exposure) = BakeSettings();
            rebakes.Add((b, b.generation, b.lightVersion, StartBake(b.light, lightsNow, Occluders(), ambient, exposure)));
        }
    }

    // Its own method so that the lambda's captures are made only for a chunk really rebaked, not for
    // every batch the loop looks at.
    static Task<(Color[] texels, Color[] colors)> StartBake(ChunkLight chunk, ShadowedLight[] lights, LightOccluders blocking, Vector3 ambient, float exposure) =>
        Task.Run(() => chunk.Bake(lights, blocking, ambient, exposure));

    void MarkReached(in BakeLight l)
    {
        foreach (var b in batches)
            if (b.light != null && b.light.ReachedBy(l)) { b.rebake = true; b.lightVersion++; }
    }

    unsafe void UpdateLight(Batch b, (Color[] texels, Color[] colors) baked)
    {
        DrawStats.Note("light-upload");
        fixed (Color* p = baked.texels) Raylib.UpdateTexture(b.lightMap, p);
        // Vertex colours are buffer 3 of a raylib mesh.
        fixed (Color* c = baked.colors) Raylib.UpdateMeshBuffer(b.mesh, 3, c, baked.colors.Length * 4, 0);
    }

    /// <summary>
    /// Goes through the renderers that changed since the last frame (and only those): a merged one that
    /// moved or changed its look leaves its batch and is drawn on its own until it rests again; one that
    /// was switched off or on, or destroyed, makes its batch rebuild. New ones are drawn on their own.
    /// </summary>
    void CheckChanged()
    {
        var changed = host.renderables.changed;
        for (int i = 0; i < changed.Count; i++)
        {
            var r = changed[i];
            r.queued = false;
            switch (r.rendererData)
            {
                case Merged rec:
                    if (r.destroyed || r.transform.version != rec.version || r.revision != rec.revision || r.isActiveAndEnabled != rec.included)
                    {
                        Uncover(rec);
                        if (!rec.batch.resting) StaticBoxChanged(r);
                    }
                    if (r.destroyed)
                    {
                        if (rec.batch.resting) rec.batch.restVertices -= MeshBuilder.VertexCost(r.shape);
                        rec.batch.members.Remove(r);
                        rec.batch.dirty = true;
                        r.rendererData = null;
                    }
                    else if (r.transform.version != rec.version || r.revision != rec.revision)
                    {
                        if (rec.batch.resting) rec.batch.restVertices -= MeshBuilder.VertexCost(r.shape);
                        rec.batch.members.Remove(r);
                        rec.batch.dirty = true;
                        r.rendererData = null;
                        AddSingle(r);
                    }
                    else if (r.isActiveAndEnabled != rec.included) rec.batch.dirty = true;
                    break;
                case Single one:
                    if (r.destroyed) RemoveSingle(r, one);
                    else one.still = 0;
                    break;
                default:
                    if (!r.destroyed) AddSingle(r);
                    break;
            }
        }
        changed.Clear();
        restsThisFrame = 0;
        // A batch that lost or switched a member is rebuilt now (else it would show a ghost); one that only
        // gains members waits its turn, one per frame, while they are still drawn on their own.
        bool joined = false;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            if (b.dirty) { Join(b); Rebuild(b); }
            else if (b.joining.Count > 0 && !joined) { joined = true; Join(b); Rebuild(b); }
        }
    }

    /// <summary>Moves the renderers waiting to join a resting batch into it, unless they moved again meanwhile.</summary>
    void Join(Batch b)
    {
        foreach (var r in b.joining)
        {
            if (r.rendererData is not Single one) continue;
            one.joining = false;
            if (r.destroyed || one.still < RestFrames) continue;
            int cost = MeshBuilder.VertexCost(r.shape);
            if (b.restVertices + cost > MeshBuilder.MaxVertices) { one.still = int.MinValue; continue; }
            b.restVertices += cost;
            RemoveSingle(r, one);
            b.members.Add(r);
            r.rendererData = new Merged { batch = b, version = r.transform.version, revision = r.revision, included = r.isActiveAndEnabled };
        }
        b.joining.Clear();
    }

    void AddSingle(MeshRenderer r)
    {
        var one = new Single { materialName = r.material, mat = materials.Get(r.material), index = singles.Count };
        r.rendererData = one;
        singles.Add(r);
    }

    void RemoveSingle(MeshRenderer r, Single one)
    {
        // Swap with the last, so removal costs the same wherever it sits.
        int last = singles.Count - 1;
        var moved = singles[last];
        singles[one.index] = moved;
        ((Single)moved.rendererData!).index = one.index;
        singles.RemoveAt(last);
        r.rendererData = null;
    }

    // See-through things blend in their own pass; glowing ones keep the lit shader's fog (a batch fogs the
    // displayed colour, which would dim a bright glow the moment it came to rest).
    static bool MayRest(MeshRenderer r) => r.color.a >= 0.99f && !r.emissive;

    /// <summary>A moving object that has stood still long enough joins the resting batch of its cell.</summary>
    void Rest(MeshRenderer r, Single one)
    {
        var p = r.transform.position;
        var key = (one.mat.index, (int)MathF.Floor(p.X / RestCellSize), (int)MathF.Floor(p.Y / CellHeight), (int)MathF.Floor(p.Z / RestCellSize));
        if (!restingBatches.TryGetValue(key, out var b))
        {
            b = new Batch { mat = one.mat, resting = true, restKey = key };
            restingBatches[key] = b;
            batches.Add(b);
        }
        one.joining = true;
        b.joining.Add(r);
    }

    void ReleaseBatches()
    {
        foreach (var (_, _, _, task) in rebakes) { try { task.Wait(); } catch (AggregateException) { } }
        rebakes.Clear();
        foreach (var b in batches)
        {
            if (b.uploaded) { Raylib.UnloadMesh(b.mesh); Raylib.UnloadTexture(b.lightMap); }
            foreach (var r in b.members) r.rendererData = null;
        }
        batches.Clear();
        lightEntries.Clear();
        occluders.Rebuild([]);
        occludersStale = false;
        restingBatches.Clear();
        foreach (var r in singles) r.rendererData = null;
        singles.Clear();
        bakedLights.Clear();
    }

    // --- camera ---------------------------------------------------------------------------------

    /// <summary>Engine world to OpenGL eye space: inverse camera pose, then z mirrored (the camera looks down -z).</summary>
    public static Matrix4x4 ViewMatrix(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var inv);
        return inv * Matrix4x4.CreateScale(1, 1, -1);
    }

    /// <summary>OpenGL perspective (clip z in [-w, w]), row-vector convention; fov is vertical, in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDeg * 0.5f * Mathf.Deg2Rad);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    // --- drawing --------------------------------------------------------------------------------

    /// <summary>Draws the world; the caller has begun drawing and cleared the screen.</summary>
    public void Draw(Camera cam, int width, int height)
    {
        if (mergePending) { mergePending = false; MergeStatic(); }
        CheckChanged();
        CheckLights();
        var t = cam.transform;
        cameraPosition = t.position;
        view = ViewMatrix(cameraPosition, t.rotation);
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 0.1f, cam.farClipPlane);
        projection = Perspective(Math.Clamp(cam.fieldOfView, 1f, 179f), width / (float)Math.Max(1, height), near, far);
        viewProjection = view * projection;
        frustum = Frustum.From(viewProjection);
        if (!baseline) SetFrameUniforms(width, height);

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        DrawStats.Flush();
        trianglesDrawn = 0;

        // Solid things need no blending: on a software rasteriser that saves reading back every pixel they cover.
        if (!baseline) Rlgl.DisableColorBlend();
        DrawPass(transparent: false);
        if (!baseline) Rlgl.EnableColorBlend();
        DrawPass(transparent: true);
        if (!baseline) DrawTexts();
        DrawStats.Flush();
    }

    /// <summary>Leaves 3D mode (so the debug view can draw lines in the same space before it).</summary>
    public void End3D()
    {
        Raylib.EndMode3D();
        DrawStats.Flush();
    }

    void SetFrameUniforms(int width, int height)
    {
        var rs = host.activeScene.renderSettings;
        SetVec3(locAmbient, Linear(rs.ambient));
        SetVec3(locFogColor, Linear(rs.fogColor));
        Raylib.SetShaderValue(shader, locFogDensity, rs.fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locVignette, rs.vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locExposure, rs.exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locScreen, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetVec3(locViewPos, cameraPosition);
        // Each moving object uploads its own lights; the first one of the frame always does.
        uploadedCount = -1;
        uploadedEmissive = -1;
        uploadedUvScale = new Vector3(-1);

        var fog = Linear(rs.fogColor);
        var fogDisplay = new Vector3(MathF.Sqrt(LightBake.ToneMap(fog.X)), MathF.Sqrt(LightBake.ToneMap(fog.Y)), MathF.Sqrt(LightBake.ToneMap(fog.Z)));
        float h = Math.Max(1, height);
        var screenMap = new Vector4(1f / h, 1f / h, 0.5f * width / h, 0.5f);
        foreach (var p in (ReadOnlySpan<BakedProgram>)[bakedFlat, bakedVertexLit, bakedSeeThrough])
        {
            Raylib.SetShaderValue(p.shader, p.fog, fogDisplay, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(p.shader, p.fogDensity, rs.fogDensity, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.shader, p.vignette, rs.vignette, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.shader, p.screen, screenMap, ShaderUniformDataType.Vec4);
        }
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    // Scene lighting values are linear already (they can be brighter than 1).
    static Vector3 Linear(PColor c) => new(c.r, c.g, c.b);

    /// <summary>The lights that reach a sphere, brightest there first, at most <see cref="MaxObjectLights"/>.</summary>
    public const int MaxObjectLights = 4;

    void SelectLights(Vector3 centre, float radius)
    {
        lightCount = 0;
        var lights = host.renderables.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!Lit(l)) continue;
            var p = l.transform.position;
            float d = Vector3.Distance(p, centre);
            if (d - radius >= l.range) continue;
            float near = MathF.Max(0, d - radius);
            float score = -l.intensity / (1f + near * near);
            int at = lightCount;
            if (lightCount == MaxObjectLights)
            {
                if (score >= lightScore[MaxObjectLights - 1]) continue;
                at = MaxObjectLights - 1;
            }
            else lightCount++;
            // Insertion into the sorted list.
            while (at > 0 && lightScore[at - 1] > score)
            {
                lightScore[at] = lightScore[at - 1]; lightPos[at] = lightPos[at - 1];
                lightColor[at] = lightColor[at - 1]; lightRange[at] = lightRange[at - 1]; lightIndex[at] = lightIndex[at - 1];
                at--;
            }
            lightScore[at] = score;
            lightPos[at] = p;
            lightColor[at] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            lightRange[at] = l.range;
            lightIndex[at] = i;
        }
    }

    /// <summary>Sends the selected lights unless the shader holds them already (neighbouring objects share theirs).</summary>
    void UploadLights()
    {
        if (lightCount == uploadedCount)
        {
            bool same = true;
            for (int i = 0; same && i < lightCount; i++) same = lightIndex[i] == uploadedIndex[i];
            // Lights that moved this frame are caught by the first upload of the next frame.
            if (same) return;
        }
        Raylib.SetShaderValue(shader, locLightCount, lightCount, ShaderUniformDataType.Int);
        if (lightCount > 0)
        {
            Raylib.SetShaderValueV(shader, locLightPos, lightPos.AsSpan(), ShaderUniformDataType.Vec3, lightCount);
            Raylib.SetShaderValueV(shader, locLightColor, lightColor.AsSpan(), ShaderUniformDataType.Vec3, lightCount);
            Raylib.SetShaderValueV(shader, locLightRange, lightRange.AsSpan(), ShaderUniformDataType.Float, lightCount);
        }
        uploadedCount = lightCount;
        Array.Copy(lightIndex, uploadedIndex, lightCount);
    }

    unsafe void SetMaterial(Materials.Material m, Color tint)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = tint;
    }

    // Visible batches in drawing order, reused every frame.
    int[] order = new int[64];
    float[] orderKey = new float[64];

    void DrawPass(bool transparent)
    {
        var identity = Matrix4x4.Identity;
        var eye = cameraPosition;
        int n = 0;
        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (!b.uploaded || b.transparent != transparent || !frustum.Visible(b.min, b.max)) continue;
            if (n == order.Length) { Array.Resize(ref order, n * 2); Array.Resize(ref orderKey, n * 2); }
            // Nearest first for solid geometry, so the depth test spares the pixels behind it;
            // farthest first for see-through geometry, so it blends over what is behind.
            var c = (b.min + b.max) * 0.5f;
            float d = Vector3.DistanceSquared(Vector3.Clamp(eye, b.min, b.max), eye) + Vector3.DistanceSquared(c, eye) * 0.01f;
            orderKey[n] = transparent ? -d : d;
            order[n++] = i;
        }
        Array.Sort(orderKey, order, 0, n);
        for (int k = 0; k < n; k++)
        {
            var b = batches[order[k]];
            if (baseline) Raylib.DrawMesh(b.mesh, baselineMaterial, identity);
            else
            {
                var program = transparent ? bakedSeeThrough : b.vertexLit ? bakedVertexLit : bakedFlat;
                unsafe
                {
                    program.material.Maps[(int)MaterialMapIndex.Albedo].Texture = b.mat.texture;
                    program.material.Maps[(int)MaterialMapIndex.Metalness].Texture = b.lightMap;
                }
                Raylib.DrawMesh(b.mesh, program.material, identity);
            }
            DrawStats.Mesh();
            trianglesDrawn += b.triangles;
        }

        for (int i = singles.Count - 1; i >= 0; i--)
        {
            var r = singles[i];
            var one = (Single)r.rendererData!;
            if (!r.isActiveAndEnabled) continue;
            bool seeThrough = r.color.a < 0.99f;
            // It waits for its batch's rebuild, drawn on its own until then.
            if (!transparent && MayRest(r) && ++one.still >= RestFrames && !one.joining && restsThisFrame < RestsPerFrame) { restsThisFrame++; Rest(r, one); }
            if (seeThrough != transparent || r.color.a <= 0.001f) continue;
            var tr = r.transform;
            var scale = tr.lossyScale;
            var full = r.size * scale;
            var centre = tr.TransformPoint(r.center);
            if (!frustum.Visible(centre, full.Length() * 0.5f)) continue;

            if (!ReferenceEquals(one.materialName, r.material)) { one.materialName = r.material; one.mat = materials.Get(r.material); }
            var model = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.center) * Matrix4x4.CreateScale(scale)
                        * Matrix4x4.CreateFromQuaternion(tr.rotation) * Matrix4x4.CreateTranslation(tr.position);
            var mesh = MeshFor(r.shape, full);
            if (baseline)
            {
                unsafe { baselineMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = Tint(r.color, one.mat.shade); }
                Raylib.DrawMesh(mesh, baselineMaterial, Matrix4x4.Transpose(model));
                DrawStats.Mesh();
                trianglesDrawn += mesh.TriangleCount;
                continue;
            }
            SetMaterial(one.mat, Tint(r.color, one.mat.shade));
            var uvScale = new Vector3(MathF.Abs(full.X), MathF.Abs(full.Y), MathF.Abs(full.Z)) / one.mat.metres;
            if (uvScale != uploadedUvScale) { SetVec3(locUvScale, uvScale); uploadedUvScale = uvScale; }
            float emissive = r.emissive ? 1f : 0f;
            if (emissive != uploadedEmissive) { Raylib.SetShaderValue(shader, locEmissive, emissive, ShaderUniformDataType.Float); uploadedEmissive = emissive; }
            if (!r.emissive)
            {
                SelectLights(centre, full.Length() * 0.5f);
                UploadLights();
            }
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(model));
            DrawStats.Mesh();
            trianglesDrawn += mesh.TriangleCount;
        }
    }

    Mesh MeshFor(PrimitiveShape shape, Vector3 full)
    {
        if (shape != PrimitiveShape.Capsule) return unitMeshes[(int)shape];
        int key = (int)MathF.Round(MeshBuilder.CapsuleAspect(full) * 10f);
        if (!capsules.TryGetValue(key, out var m))
        {
            builder.Clear();
            DrawStats.Note("capsule-mesh");
            builder.AddUnit(PrimitiveShape.Capsule, key / 10f);
            capsules[key] = m = builder.Upload();
        }
        return m;
    }

    // --- 3D text --------------------------------------------------------------------------------

    void DrawTexts()
    {
        var texts = host.renderables.texts;
        if (texts.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < texts.Count; i++)
        {
            var tm = texts[i];
            if (!tm.isActiveAndEnabled || tm.text.Length == 0) continue;
            var tr = tm.transform;
            var p = tr.position;
            if (!frustum.Visible(p, tm.characterSize * (tm.text.Length + 2))) continue;
            text.Cover(tm.text);
            var world = Matrix4x4.CreateScale(tr.lossyScale) * Matrix4x4.CreateFromQuaternion(tr.rotation) * Matrix4x4.CreateTranslation(p);
            text.Draw3D(tm.text, world, tm.characterSize, tm.anchor, LitColor(tm.color, p, -tr.forward));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        DrawStats.Flush();
    }

    /// <summary>The shader's lighting, fog and tone map for one point, for things drawn without it (3D text).</summary>
    public Color LitColor(PColor c, Vector3 p, Vector3 normal)
    {
        var rs = host.activeScene.renderSettings;
        var albedo = new Vector3(MathF.Pow(c.r, 2.2f), MathF.Pow(c.g, 2.2f), MathF.Pow(c.b, 2.2f));
        var lit = Linear(rs.ambient);
        SelectLights(p, 0.5f);
        for (int i = 0; i < lightCount; i++)
        {
            var L = lightPos[i] - p;
            float d = L.Length();
            L /= MathF.Max(d, 1e-4f);
            float w = Math.Clamp(1f - MathF.Pow(d / lightRange[i], 4f), 0f, 1f);
            // Text is thin: light from either side reads on it.
            lit += lightColor[i] * MathF.Max(MathF.Abs(Vector3.Dot(normal, L)), 0.25f) * (w * w) / (1f + d * d);
        }
        var col = albedo * lit * rs.exposure;
        float fog = 1f - MathF.Exp(-rs.fogDensity * Vector3.Distance(cameraPosition, p));
        col = Vector3.Lerp(col, Linear(rs.fogColor), fog);
        col /= Vector3.One + col;
        return new Color((byte)(MathF.Pow(col.X, 1 / 2.2f) * 255), (byte)(MathF.Pow(col.Y, 1 / 2.2f) * 255), (byte)(MathF.Pow(col.Z, 1 / 2.2f) * 255),
            (byte)(Math.Clamp(c.a, 0, 1) * 255));
    }

    public void Dispose()
    {
        host.SceneLoaded -= OnSceneLoaded;
        host.SceneUnloading -= OnSceneUnloading;
        ReleaseBatches();
        foreach (var m in unitMeshes) Raylib.UnloadMesh(m);
        foreach (var m in capsules.Values) Raylib.UnloadMesh(m);
        capsules.Clear();
        Raylib.UnloadShader(shader);
        Raylib.UnloadShader(bakedFlat.shader);
        Raylib.UnloadShader(bakedVertexLit.shader);
        Raylib.UnloadShader(bakedSeeThrough.shader);
    }
}
