using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using PColor = OldHouse.Platform.Color;

namespace OldHouse.Desktop.Rendering;

/// <summary>
/// Draws the world as the active camera sees it. Static renderers are merged, per material and
/// per 8 m cell, into meshes when a scene loads; everything else is drawn one by one with a
/// cached mesh of its shape. Geometry stays in engine space (left-handed); the view matrix
/// mirrors z into OpenGL's right-handed eye space, and meshes are wound to match.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    const float CellSize = 8f;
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

    // Merged static geometry.
    sealed class Batch
    {
        public Mesh mesh;
        public bool uploaded;
        public Vector3 min, max;
        public Materials.Material mat;
        public bool emissive, transparent;
        public readonly List<MeshRenderer> members = new();
        public bool dirty;
        public int triangles;
    }

    // What the renderer keeps on a static renderer it merged.
    sealed class Merged
    {
        public Batch batch = null!;
        public int version, revision;
        public bool included;
    }

    // What it keeps on a renderer it draws one by one.
    sealed class Single
    {
        public string materialName = "";
        public Materials.Material mat;
    }

    readonly List<Batch> batches = new();
    readonly MeshBuilder builder = new();
    readonly Mesh[] unitMeshes = new Mesh[5];
    readonly Dictionary<int, Mesh> capsules = new();

    // Per frame.
    public Matrix4x4 view, projection, viewProjection;
    public Vector3 cameraPosition;
    public Frustum frustum;
    readonly Vector3[] lightPos = new Vector3[MaxLights], lightColor = new Vector3[MaxLights];
    readonly float[] lightRange = new float[MaxLights];
    readonly float[] lightScore = new float[MaxLights];
    public int lightCount;
    public int trianglesDrawn;

    public SceneRenderer(GameHost host, Materials materials, TextDraw text)
    {
        this.host = host;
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
        for (int i = 0; i < 5; i++)
        {
            builder.Clear();
            builder.AddUnit((PrimitiveShape)i);
            unitMeshes[i] = builder.Upload();
        }
        host.SceneLoaded += OnSceneLoaded;
        host.SceneUnloading += OnSceneUnloading;
    }

    int Loc(string name) => Raylib.GetShaderLocation(shader, name);

    public int batchCount => batches.Count;

    // --- merging --------------------------------------------------------------------------------

    void OnSceneLoaded(Scene s) => MergeStatic();
    void OnSceneUnloading(Scene s) => ReleaseBatches();

    /// <summary>Merges every static renderer not merged yet (the whole scene at load).</summary>
    public void MergeStatic()
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var groups = new Dictionary<(int mat, float shade, bool emissive, bool transparent, int cx, int cy, int cz), List<MeshRenderer>>();
        foreach (var r in host.renderables.renderers)
        {
            if (!r.gameObject.isStatic || r.rendererData != null || !r.isActiveAndEnabled) continue;
            var m = materials.Get(r.material);
            var p = r.transform.position;
            var key = (m.index, m.shade, r.emissive, r.color.a < 0.99f, (int)MathF.Floor(p.X / CellSize),
                (int)MathF.Floor(p.Y / CellHeight), (int)MathF.Floor(p.Z / CellSize));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<MeshRenderer>();
            list.Add(r);
        }
        int made = 0, tris = 0;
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
                    b = new Batch { mat = mat, emissive = key.emissive, transparent = key.transparent, dirty = true };
                    batches.Add(b);
                    made++;
                    verts = 0;
                }
                b.members.Add(r);
                r.rendererData = new Merged { batch = b, version = r.transform.version, revision = r.revision, included = true };
                verts += cost;
            }
        }
        foreach (var b in batches) if (b.dirty) { Rebuild(b); tris += b.triangles; }
        if (made > 0) Log.Info($"merged static geometry into {made} meshes ({tris} triangles) in {sw.ElapsedMilliseconds} ms");
    }

    void Rebuild(Batch b)
    {
        b.dirty = false;
        if (b.uploaded) { Raylib.UnloadMesh(b.mesh); b.uploaded = false; }
        builder.Clear();
        foreach (var r in b.members)
        {
            var rec = (Merged)r.rendererData!;
            rec.included = r.isActiveAndEnabled;
            if (!rec.included) continue;
            builder.AddWorld(r, Tint(r.color, b.mat.shade));
        }
        b.triangles = builder.triangleCount;
        if (builder.vertexCount == 0) return;
        b.min = builder.boundsMin;
        b.max = builder.boundsMax;
        b.mesh = builder.Upload();
        b.uploaded = true;
    }

    static Color Tint(PColor c, float shade) => new(
        (byte)Math.Clamp(c.r * shade * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.g * shade * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.b * shade * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.a * 255f + 0.5f, 0, 255));

    /// <summary>
    /// A merged renderer that moved or changed its look leaves its batch for good and is drawn on its
    /// own; one that was switched off or on makes its batch rebuild.
    /// </summary>
    void CheckBatches()
    {
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            for (int i = b.members.Count - 1; i >= 0; i--)
            {
                var r = b.members[i];
                var rec = (Merged)r.rendererData!;
                if (r.destroyed) { b.members.RemoveAt(i); b.dirty = true; continue; }
                if (r.transform.version != rec.version || r.revision != rec.revision)
                {
                    b.members.RemoveAt(i);
                    r.rendererData = null;
                    b.dirty = true;
                    continue;
                }
                if (r.isActiveAndEnabled != rec.included) b.dirty = true;
            }
            if (b.dirty) Rebuild(b);
        }
    }

    void ReleaseBatches()
    {
        foreach (var b in batches)
        {
            if (b.uploaded) Raylib.UnloadMesh(b.mesh);
            foreach (var r in b.members) r.rendererData = null;
        }
        batches.Clear();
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
        CheckBatches();
        var t = cam.transform;
        cameraPosition = t.position;
        view = ViewMatrix(cameraPosition, t.rotation);
        float near = MathF.Max(0.01f, cam.nearClipPlane), far = MathF.Max(near + 0.1f, cam.farClipPlane);
        projection = Perspective(Math.Clamp(cam.fieldOfView, 1f, 179f), width / (float)Math.Max(1, height), near, far);
        viewProjection = view * projection;
        frustum = Frustum.From(viewProjection);
        SetFrameUniforms(width, height);

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.Zero, Target = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        DrawStats.Flush();
        trianglesDrawn = 0;

        DrawPass(transparent: false);
        DrawPass(transparent: true);
        DrawTexts();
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
        SelectLights();
        SetVec3(locAmbient, Linear(rs.ambient));
        SetVec3(locFogColor, Linear(rs.fogColor));
        Raylib.SetShaderValue(shader, locFogDensity, rs.fogDensity, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locVignette, rs.vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locExposure, rs.exposure, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locScreen, new Vector2(width, height), ShaderUniformDataType.Vec2);
        SetVec3(locViewPos, cameraPosition);
        Raylib.SetShaderValue(shader, locLightCount, lightCount, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(shader, locLightPos, lightPos.AsSpan(), ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, locLightColor, lightColor.AsSpan(), ShaderUniformDataType.Vec3, MaxLights);
        Raylib.SetShaderValueV(shader, locLightRange, lightRange.AsSpan(), ShaderUniformDataType.Float, MaxLights);
    }

    void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);

    // Scene lighting values are linear already (they can be brighter than 1).
    static Vector3 Linear(PColor c) => new(c.r, c.g, c.b);

    /// <summary>The lights that reach nearest the camera (distance minus range), at most eight.</summary>
    void SelectLights()
    {
        lightCount = 0;
        var lights = host.renderables.lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.isActiveAndEnabled || l.intensity <= 0 || l.range <= 0) continue;
            var p = l.transform.position;
            float score = Vector3.Distance(p, cameraPosition) - l.range;
            int at = lightCount;
            if (lightCount == MaxLights)
            {
                if (score >= lightScore[MaxLights - 1]) continue;
                at = MaxLights - 1;
            }
            else lightCount++;
            // Insertion into the sorted list.
            while (at > 0 && lightScore[at - 1] > score)
            {
                lightScore[at] = lightScore[at - 1]; lightPos[at] = lightPos[at - 1];
                lightColor[at] = lightColor[at - 1]; lightRange[at] = lightRange[at - 1];
                at--;
            }
            lightScore[at] = score;
            lightPos[at] = p;
            lightColor[at] = new Vector3(l.color.r, l.color.g, l.color.b) * l.intensity;
            lightRange[at] = l.range;
        }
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
            SetMaterial(b.mat, Color.White);
            SetVec3(locUvScale, new Vector3(1f / b.mat.metres));
            Raylib.SetShaderValue(shader, locEmissive, b.emissive ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.DrawMesh(b.mesh, material, identity);
            DrawStats.Mesh();
            trianglesDrawn += b.triangles;
        }

        var list = host.renderables.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.rendererData is Merged || !r.isActiveAndEnabled) continue;
            if (r.color.a < 0.99f != transparent || r.color.a <= 0.001f) continue;
            var tr = r.transform;
            var scale = tr.lossyScale;
            var full = r.size * scale;
            var centre = tr.TransformPoint(r.center);
            if (!frustum.Visible(centre, full.Length() * 0.5f)) continue;

            if (r.rendererData is not Single one || !ReferenceEquals(one.materialName, r.material))
            {
                one = new Single { materialName = r.material, mat = materials.Get(r.material) };
                r.rendererData = one;
            }
            var model = Matrix4x4.CreateScale(r.size) * Matrix4x4.CreateTranslation(r.center) * Matrix4x4.CreateScale(scale)
                        * Matrix4x4.CreateFromQuaternion(tr.rotation) * Matrix4x4.CreateTranslation(tr.position);
            var mesh = MeshFor(r.shape, full);
            SetMaterial(one.mat, Tint(r.color, one.mat.shade));
            SetVec3(locUvScale, new Vector3(MathF.Abs(full.X), MathF.Abs(full.Y), MathF.Abs(full.Z)) / one.mat.metres);
            Raylib.SetShaderValue(shader, locEmissive, r.emissive ? 1f : 0f, ShaderUniformDataType.Float);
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
    }
}
