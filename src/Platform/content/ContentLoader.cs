/*
 * Turns JSON scene and resource files into definitions, then builds game objects from them.
 * ParseObject recurses through children and, by way of LoadResource, through prefabs; it converts
 * values up front, so malformed content fails before its objects are made. Building has two passes
 * that share a BuildContext: Build creates the tree and queues builders and references, then
 * FinishBuild runs the builders and sets the references. BuildScene leaves its objects asleep,
 * while Instantiate wakes what it made. Each BeginBuild needs one matching EndBuild, and a failed
 * build is undone with DiscardFrom.
 */
using System.Numerics;
using System.Text.Json;

namespace OldHouse.Platform;

/// <summary>An object of a scene or resource file, converted once at load; instances are built from it.</summary>
internal sealed class ObjectDef
{
    /// <summary>
    /// The file as Rel writes it, such as "content/scenes/House.json"; used in messages.
    /// </summary>
    public string file = "";
    public string name = "GameObject";
    /// <summary>Path inside its file, for messages: "House/Kitchen/table45".</summary>
    public string path = "";
    /// <summary>
    /// The cached definition itself, shared by every object that names the same resource, so it
    /// must not be changed after loading. Build makes it first and lays this object's own settings
    /// over it.
    /// </summary>
    public ObjectDef? prefab;
    /// <summary>
    /// From here to rotation, null means the file did not give the key, and Build then leaves what
    /// the prefab or a new object already has.
    /// </summary>
    public string? tag;
    public int? layer;
    public bool? active;
    public bool? isStatic;
    public Vector3? position, scale;
    public Quaternion? rotation;
    public ComponentDef[] components = [];
    public ObjectDef[] children = [];
    /// <summary>
    /// Filled only when prefab is set; ParseObject refuses "set" on anything else.
    /// </summary>
    public OverrideDef[] overrides = [];
}

internal sealed class ComponentDef(BindingPlan plan, string path, SettingValue[] values)
{
    public readonly BindingPlan plan = plan;
    /// <summary>"object/path:Type", for messages.</summary>
    public readonly string path = path;
    /// <summary>
    /// Converted once and shared by all instances; Apply calls Make on each value for every
    /// component it fills.
    /// </summary>
    public readonly SettingValue[] values = values;
}

/// <summary>A prefab instance's "set": a setting of a component of the prefab's root or of a child.</summary>
internal sealed class OverrideDef(string key, string? child, Type type, SettingValue value)
{
    /// <summary>
    /// The whole key as written, child part included, kept for messages only.
    /// </summary>
    public readonly string key = key;
    /// <summary>
    /// Path below the prefab's root, or null when the setting is on the root itself.
    /// </summary>
    public readonly string? child = child;
    public readonly Type type = type;
    public readonly SettingValue value = value;
}

/// <summary>
/// Reads scenes and resources (JSON under content/) into definitions and builds objects from them.
/// Every mistake names the file, the object's path and the setting.
/// </summary>
internal sealed class ContentLoader
{
    readonly GameHost host;
    public readonly string root;
    readonly ComponentRegistry registry;
    readonly ContentBinder binder;
    /// <summary>
    /// Resources by path, guarded by locking the dictionary itself. Entries are added only after a
    /// complete read and are not removed here, so a changed file is not read again once cached.
    /// </summary>
    readonly Dictionary<string, ObjectDef> resourceCache = new(StringComparer.Ordinal);
    // Build contexts not in use; a builder may instantiate while another build runs, so each build takes its own.
    readonly Stack<BuildContext> freeContexts = new();

    /// <summary>
    /// Each level of "children" costs two levels of JSON depth, the array and the object in it, so
    /// the parser's default limit of 64 would stop at about thirty nested objects.
    /// </summary>
    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 256 };

    sealed class BuildContext
    {
        /// <summary>
        /// References wait here because the object they name may be built later in the same tree,
        /// or by a builder.
        /// </summary>
        public readonly List<PendingRef> pending = new();
        public readonly List<IContentBuilder> builders = new();
        /// <summary>
        /// Root objects only; children are reached through their transforms.
        /// </summary>
        public readonly List<GameObject> made = new();
        public void Clear() { pending.Clear(); builders.Clear(); made.Clear(); }
    }

    /// <summary>
    /// A reference still to be set. The file and path say where it was written, for messages; scope
    /// is the object whose tree root is handed to the name search.
    /// </summary>
    readonly record struct PendingRef(Component target, SettingPlan setting, ReferenceValue value, string file, string path, GameObject scope);

    public ContentLoader(GameHost host, string root, ComponentRegistry registry)
    {
        this.host = host;
        this.root = root;
        this.registry = registry;
        // The lambda reads host.audio when a clip is asked for, not while the loader is being
        // constructed.
        binder = new ContentBinder(registry, name => host.audio.GetClip(name));
    }

    /// <summary>
    /// Finds the content folder: the environment variable decides alone when set, otherwise each
    /// start folder is searched upwards and the first match wins. From /app/bin/Debug it tries
    /// /app/bin/Debug/content, then /app/bin/content, then /app/content. Null when nothing matches.
    /// </summary>
    public static string? FindContentRoot(string? start = null)
    {
        var env = Environment.GetEnvironmentVariable("OLDHOUSE_CONTENT");
        if (!string.IsNullOrEmpty(env))
            // Named on purpose: running the repository's content instead would hide the mistake.
            return Directory.Exists(env) ? Path.GetFullPath(env)
                : throw new DirectoryNotFoundException($"OLDHOUSE_CONTENT is '{env}', which is not a folder");
        foreach (var s in new[] { start, AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            if (s == null) continue;
            for (var d = new DirectoryInfo(s); d != null; d = d.Parent)
            {
                var c = Path.Combine(d.FullName, "content");
                // Asking for the scenes folder inside keeps an unrelated folder called "content"
                // from ending the search.
                if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
            }
        }
        return null;
    }

    /// <summary>
    /// Only joins the parts; callers check the name with SafeSceneName before the file is opened.
    /// </summary>
    public string ScenePath(string name) => Path.Combine(root, "scenes", name + ".json");
    public string ResourcePath(string path) => Path.Combine(root, "resources", path + ".json");
    /// <summary>
    /// A badly formed name gives false here, whereas BuildScene throws for it.
    /// </summary>
    public bool SceneExists(string name) => SafeSceneName(name) && File.Exists(ScenePath(name));
    public bool ResourceExists(string path) => SafeResourcePath(path) && File.Exists(ResourcePath(path));

    /// <summary>
    /// Scenes lie flat in one folder, so no separator is allowed at all.
    /// </summary>
    static bool SafeSceneName(string name) =>
        name.Length > 0 && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..");

    /// <summary>
    /// Unlike scene names, '/' is allowed for subfolders: "props/lamp" passes, while "../lamp",
    /// "/lamp" and "props\lamp" do not.
    /// </summary>
    static bool SafeResourcePath(string path) =>
        path.Length > 0 && !path.Contains("..") && !Path.IsPathRooted(path) && path.IndexOf('\\') < 0;

    /// <summary>
    /// Relative to the parent of the root, so messages keep the folder's own name: with root
    /// /game/content, /game/content/scenes/House.json becomes "content/scenes/House.json". A root
    /// without a parent is measured from itself.
    /// </summary>
    string Rel(string full) => Path.GetRelativePath(Path.GetDirectoryName(root) ?? root, full).Replace('\\', '/');

    /// <summary>Parses a file; the document lives only while the converter reads it.</summary>
    T ReadFile<T>(string full, Func<JsonElement, string, T> convert)
    {
        var rel = Rel(full);
        if (!File.Exists(full)) throw new ContentException(rel, "", "file not found");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(File.ReadAllText(full), JsonOptions); }
        catch (JsonException ex) { throw new ContentException(rel, "", "not valid JSON: " + ex.Message); }
        using (doc) return convert(doc.RootElement, rel);
    }

    // Scenes

    /// <summary>
    /// Builds the named scene into a hidden scene beside the running one. Nothing is awake yet; on a mistake
    /// nothing of it is left and the running scene is untouched.
    /// </summary>
    public List<GameObject> BuildScene(string name, Scene scene)
    {
        var full = ScenePath(name);
        // Checked before the file is touched; the path above serves only the message until then.
        if (!SafeSceneName(name)) throw new ContentException(Rel(full), "", "bad scene name");
        // The whole file is converted to definitions before the runtime is touched, so a parsing
        // mistake needs no rollback of objects.
        var defs = ReadFile(full, (json, file) =>
        {
            if (json.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a scene is a JSON object");
            foreach (var p in json.EnumerateObject())
                if (p.Name is not ("name" or "objects" or "settings" or "comment"))
                    throw new ContentException(file, "", $"unknown scene key '{p.Name}'");
            if (json.TryGetProperty("settings", out var settings))
            {
                try
                {
                    if (settings.ValueKind != JsonValueKind.Object) throw new ValueError("expected an object");
                    // References are refused because no object of the scene exists yet for a name
                    // to find.
                    foreach (var v in binder.BindAll(BindingPlan.For(typeof(RenderSettings)), settings, allowRefs: false))
                        v.setting.Set(scene.renderSettings, v.value.Make());
                }
                catch (ValueError ex) { throw new ContentException(file, "settings", ex.Message); }
            }
            var list = new List<ObjectDef>();
            if (json.TryGetProperty("objects", out var objects))
            {
                if (objects.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "'objects' must be an array");
                foreach (var o in objects.EnumerateArray()) list.Add(ParseObject(o, file, "", null));
            }
            return list;
        });

        var rt = host.runtime;
        var ctx = BeginBuild();
        // Marks where this build starts, so that on failure DiscardFrom can drop what came after
        // it and leave earlier objects alone.
        int first = rt.objectCount;
        rt.staging = scene;
        scene.hidden = true;
        try
        {
            foreach (var d in defs) ctx.made.Add(Build(d, null, ctx));
            FinishBuild(ctx);
            // A copy is returned because the finally block clears ctx.made and puts the context
            // back for reuse.
            return new List<GameObject>(ctx.made);
        }
        catch
        {
            rt.DiscardFrom(first);
            throw;
        }
        finally
        {
            // Cleared on success and on failure alike, so objects made later are not staged into
            // this scene.
            rt.staging = null;
            EndBuild(ctx);
        }
    }

    // Resources

    public ObjectDef LoadResource(string path) => LoadResource(path, null);

    /// <summary>The resource's definition, converted once; <paramref name="chain"/> is the prefabs being read around it.</summary>
    ObjectDef LoadResource(string path, List<string>? chain)
    {
        // The lock covers the lookup only, not the reading. Two threads that miss together each
        // read the file, and the later result replaces the earlier one.
        lock (resourceCache)
            if (resourceCache.TryGetValue(path, out var cached)) return cached;
        return ReadResource(path, chain);
    }

    // Apart from LoadResource: the lambda here captures its parameter, which would cost every lookup an object.
    ObjectDef ReadResource(string path, List<string>? chain)
    {
        if (!SafeResourcePath(path)) throw new ContentException("content/resources", path, "bad resource path");
        // The chain holds the resources being read right now, outermost first. With a, b, c in it
        // and b asked for again, the message is "prefab cycle b > c > b". It is a ValueError
        // because the file and object are not known here; ParseObject adds them.
        if (chain != null && chain.Contains(path))
            throw new ValueError("prefab cycle " + string.Join(" > ", chain.Skip(chain.IndexOf(path))) + " > " + path);
        chain ??= new List<string>();
        chain.Add(path);
        try
        {
            var def = ReadFile(ResourcePath(path), (json, file) => ParseObject(json, file, "", chain));
            // Stored only once its nested prefabs are read too; a resource that failed is not
            // remembered and is read again at the next request.
            lock (resourceCache) resourceCache[path] = def;
            return def;
        }
        finally { chain.RemoveAt(chain.Count - 1); }
    }

    /// <summary>
    /// Creates an instance of a definition, placed, named and parented before it wakes. All or nothing: when
    /// a reference or a builder fails, no part of it stays behind.
    /// </summary>
    public GameObject Instantiate(ObjectDef def, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        var rt = host.runtime;
        // Only instances without a parent are taken from the pool. One that is taken skips the
        // whole build and needs just its placement and waking; a null position or rotation leaves
        // the pose it came back with.
        if (parent == null && host.audio.oneShotPool.Take(def, rt, host.time.frameCount) is { } again)
        {
            if (position != null) again.transform.position = position.Value;
            if (rotation != null) again.transform.rotation = rotation.Value;
            rt.WakeTree(again);
            return again;
        }
        var ctx = BeginBuild();
        int first = rt.objectCount;
        GameObject go;
        (Vector3 position, Quaternion rotation) asMade;
        try
        {
            go = Build(def, parent, ctx);
            // Noted before the caller's placement is applied, so the pool receives the pose the
            // definition gives, not the one wanted for this call.
            asMade = (go.transform.localPosition, go.transform.localRotation);
            // Set after Build has parented the object, and through position rather than
            // localPosition, so the caller's value is a world position even under a parent.
            if (position != null) go.transform.position = position.Value;
            if (rotation != null) go.transform.rotation = rotation.Value;
            ctx.made.Add(go);
            FinishBuild(ctx);
        }
        catch
        {
            rt.DiscardFrom(first);
            EndBuild(ctx);
            throw;
        }
        // Ends the build before waking: code that runs on waking may instantiate too, and must
        // find the loading count lowered and this context free for use.
        EndBuild(ctx);
        if (parent == null) host.audio.oneShotPool.Made(def, go, asMade.position, asMade.rotation);
        rt.WakeTree(go);
        return go;
    }

    BuildContext BeginBuild()
    {
        // A count rather than a flag, because builds nest: an inner one that ends must not report
        // the outer one as finished.
        host.runtime.loading++;
        return freeContexts.Count > 0 ? freeContexts.Pop() : new BuildContext();
    }

    void EndBuild(BuildContext ctx)
    {
        host.runtime.loading--;
        // Emptied before it goes back, so the next build does not run these builders or set these
        // references a second time.
        ctx.Clear();
        freeContexts.Push(ctx);
    }

    /// <summary>Runs the builders, then binds references now that every object of the tree exists.</summary>
    void FinishBuild(BuildContext ctx)
    {
        // A builder may add objects with builders of their own.
        for (int i = 0; i < ctx.builders.Count; i++)
        {
            var b = ctx.builders[i];
            // The cast holds because Build queues only components here.
            var c = (Component)b;
            try
            {
                b.Build();
                // Needed although Build has marked the tree already: that happened before this
                // builder created its objects.
                if (c.gameObject.isStatic) MarkStatic(c.gameObject); // what it built is static like itself
            }
            catch (ContentException) { throw; }
            catch (Exception ex)
            {
                // The source is the definition the object was first created from, so for a prefab
                // instance the file named is the prefab's. An object made by code may have no
                // source and shows "?".
                throw new ContentException(c.gameObject.source?.file ?? "?", c.gameObject.path, $"{c.GetType().Name} could not build: {ex.Message}");
            }
        }
        // Comes after the builders so that a reference may name an object one of them created.
        foreach (var r in ctx.pending) r.setting.Set(r.target, Resolve(r));
    }

    /// <summary>
    /// Gives the value for one setting: a single name becomes one object, while a list becomes an
    /// array of the element type that MakeCollection turns into what the setting holds.
    /// </summary>
    object? Resolve(in PendingRef r)
    {
        var elem = r.setting.element;
        if (!r.value.many) return ResolveOne(r, r.value.names[0], elem);
        // Created through Array because the element type is known only at run time; the array
        // keeps the order of the names.
        var a = Array.CreateInstance(elem, r.value.names.Length);
        for (int i = 0; i < a.Length; i++) a.SetValue(ResolveOne(r, r.value.names[i], elem), i);
        return r.setting.MakeCollection(a);
    }

    object? ResolveOne(in PendingRef r, string? name, Type type)
    {
        // A null name is a deliberate empty reference and stays null, also as an entry in a list.
        if (name == null) return null;
        // The root is read now, after parenting, so for an instance created under a parent it is
        // the top of the parent's tree.
        var go = host.runtime.FindForContent(name, r.scope.transform.root.gameObject);
        if (go == null) throw new ContentException(r.file, r.path, $"'{r.setting.name}': no object named '{name}'");
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.transform;
        return go.GetComponent(type) ?? throw new ContentException(r.file, r.path, $"'{r.setting.name}': '{name}' has no {type.Name}");
    }

    // Parsing

    ObjectDef ParseObject(JsonElement e, string file, string parentPath, List<string>? chain)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentPath, "an object must be a JSON object");
        var d = new ObjectDef { file = file };
        // Prefab and name are read ahead of the other keys, whatever their order in the file,
        // because messages need the object's path and "set" needs to know whether there is a
        // prefab.
        string? prefabPath = null;
        if (e.TryGetProperty("prefab", out var pn))
        {
            if (pn.ValueKind != JsonValueKind.String) throw new ContentException(file, parentPath, "'prefab' must be a text");
            prefabPath = pn.GetString()!;
            // An instance without a name takes the last part of the prefab path, "lamp" for
            // "props/lamp"; an explicit name replaces it.
            d.name = Path.GetFileName(prefabPath);
        }
        if (e.TryGetProperty("name", out var n))
        {
            if (n.ValueKind != JsonValueKind.String) throw new ContentException(file, parentPath, "'name' must be a text");
            d.name = n.GetString()!;
        }
        var path = d.path = Join(parentPath, d.name);
        if (prefabPath != null)
        {
            // The chain goes along so that a cycle through several files is noticed. Failures are
            // wrapped once more, so the message leads from this object down to the mistake inside
            // the prefab.
            try { d.prefab = LoadResource(prefabPath, chain); }
            catch (ContentException ex) { throw new ContentException(file, path, $"prefab '{prefabPath}': {ex.Message}"); }
            catch (ValueError ex) { throw new ContentException(file, path, $"prefab '{prefabPath}': {ex.Message}"); }
        }
        var components = new List<ComponentDef>();
        var children = new List<ObjectDef>();
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            try
            {
                // If a key occurs twice, the later value replaces the earlier, except that a
                // second "components" or "children" adds to the first.
                switch (p.Name)
                {
                    case "name": case "prefab": case "comment": break;
                    case "tag": d.tag = (string)ContentBinder.ConvertPlain(v, typeof(string)); break;
                    case "layer": d.layer = ParseLayer(v); break;
                    case "active": d.active = (bool)ContentBinder.ConvertPlain(v, typeof(bool)); break;
                    case "static": d.isStatic = (bool)ContentBinder.ConvertPlain(v, typeof(bool)); break;
                    case "position": d.position = (Vector3)ContentBinder.ConvertPlain(v, typeof(Vector3)); break;
                    // Written as Euler angles in degrees and kept as a quaternion, so instances
                    // need no conversion.
                    case "rotation": d.rotation = Mathf.Euler((Vector3)ContentBinder.ConvertPlain(v, typeof(Vector3))); break;
                    case "scale":
                        // A single number scales all axes alike: 2 becomes (2, 2, 2).
                        var s = v.ValueKind == JsonValueKind.Number ? new Vector3((float)ContentBinder.ConvertPlain(v, typeof(float))) : (Vector3)ContentBinder.ConvertPlain(v, typeof(Vector3));
                        // Negative axes mirror and are fine; a zero axis makes the object and its colliders flat.
                        if (s.X == 0 || s.Y == 0 || s.Z == 0) throw new ValueError("an axis of 0 flattens the object");
                        d.scale = s;
                        break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Bad(file, path, "'components' must be an array");
                        foreach (var c in v.EnumerateArray()) components.Add(ParseComponent(c, file, path));
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Bad(file, path, "'children' must be an array");
                        foreach (var c in v.EnumerateArray()) children.Add(ParseObject(c, file, path, chain));
                        break;
                    case "set":
                        if (v.ValueKind != JsonValueKind.Object) throw Bad(file, path, "'set' must be an object");
                        if (prefabPath == null) throw Bad(file, path, "'set' is only for prefab instances");
                        d.overrides = ParseOverrides(v, file, path);
                        break;
                    default: throw Bad(file, path, $"unknown key '{p.Name}'");
                }
            }
            catch (ValueError ex) { throw Bad(file, path, $"'{p.Name}': {ex.Message}"); }
        }
        d.components = components.ToArray();
        d.children = children.ToArray();
        return d;
    }

    ComponentDef ParseComponent(JsonElement c, string file, string path)
    {
        // The type must be known first because it selects the plan by which every other key is
        // bound.
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tp) || tp.ValueKind != JsonValueKind.String)
            throw Bad(file, path, "a component needs a \"type\"");
        var typeName = tp.GetString()!;
        if (!registry.TryGet(typeName, out var type)) throw Bad(file, path, $"unknown component type '{typeName}'");
        var plan = registry.Plan(type);
        var where = path + ":" + typeName;
        if (plan.declarationError != null) throw Bad(file, where, plan.declarationError);
        // "type" is skipped because it is not a setting of the component.
        try { return new ComponentDef(plan, where, binder.BindAll(plan, c, allowRefs: true, skip: "type")); }
        catch (ValueError ex) { throw Bad(file, where, ex.Message); }
    }

    OverrideDef[] ParseOverrides(JsonElement set, string file, string path)
    {
        var list = new List<OverrideDef>();
        foreach (var p in set.EnumerateObject())
        {
            // "Child/Path>Component.field" reaches into the prefab; "Component.field" is on its root.
            var key = p.Name;
            // Worked example: "Door.Left>Lamp.color" splits at the first '>' into child
            // "Door.Left" and "Lamp.color", then at the first '.' into type "Lamp" and setting
            // "color". Cutting off the child first is what lets child names contain dots.
            string? child = null;
            int gt = key.IndexOf('>');
            if (gt >= 0) { child = key[..gt]; key = key[(gt + 1)..]; }
            int dot = key.IndexOf('.');
            // Refuses both a missing dot and a leading one, which would leave the type name empty.
            if (dot <= 0) throw Bad(file, path, $"set '{p.Name}': expected Component.field");
            var typeName = key[..dot];
            if (!registry.TryGet(typeName, out var type)) throw Bad(file, path, $"set '{p.Name}': unknown component type '{typeName}'");
            // Only the type and value are checked now; whether the prefab has that child and
            // component shows in ApplyOverride, once it is built.
            try { list.Add(new OverrideDef(p.Name, child, type, binder.Bind(registry.Plan(type), key[(dot + 1)..], p.Value, allowRefs: true))); }
            catch (ValueError ex) { throw Bad(file, path + ":" + typeName, ex.Message); }
        }
        return list.ToArray();
    }

    // "Debris" is Physics.DebrisLayer.
    static readonly string[] LayerNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", "", "", "Debris"];

    /// <summary>
    /// The layer number is the name's index in the table, so "Water" is 4 and "Debris" is 9. Case
    /// matters. Empty entries are unnamed layers and are passed over, so an empty name gives -1
    /// like any unknown one.
    /// </summary>
    public static int LayerFromName(string s)
    {
        for (int i = 0; i < LayerNames.Length; i++)
            if (LayerNames[i].Length > 0 && LayerNames[i] == s) return i;
        return -1;
    }

    static int ParseLayer(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            // Layers are bits of a 32-bit mask.
            if (!v.TryGetInt32(out var n) || n < 0 || n > 31) throw new ValueError("a layer is 0 to 31");
            return n;
        }
        if (v.ValueKind != JsonValueKind.String) throw new ValueError("expected a layer name or number");
        var s = v.GetString()!;
        int l = LayerFromName(s);
        if (l < 0) throw new ValueError($"unknown layer '{s}'");
        return l;
    }

    static ContentException Bad(string file, string path, string msg) => new(file, path, msg);

    // Building

    GameObject Build(ObjectDef d, Transform? parent, BuildContext ctx)
    {
        GameObject go;
        if (d.prefab != null)
        {
            // Recursion reaches the innermost definition without a prefab, which alone creates the
            // object. Each outer definition then applies its settings to that same object, so the
            // outermost value wins.
            go = Build(d.prefab, parent, ctx);
            go.name = d.name;
        }
        else
        {
            // Created asleep, like the components below, so nothing wakes before its settings,
            // children and references are in place.
            go = new GameObject(d.name, host.runtime, awakeNow: false);
            go.source = d;
            if (parent != null) go.transform.SetParent(parent, false);
        }

        if (d.tag != null) go.tag = d.tag;
        if (d.layer != null) go.layer = d.layer.Value;
        if (d.isStatic != null) go.isStatic = d.isStatic.Value;
        if (d.position != null) go.transform.localPosition = d.position.Value;
        if (d.rotation != null) go.transform.localRotation = d.rotation.Value;
        if (d.scale != null) go.transform.localScale = d.scale.Value;

        foreach (var cd in d.components)
        {
            Component comp;
            // Reflection wraps an exception thrown by the component's constructor; the inner one
            // holds the real message.
            try { comp = registry.Create(cd.plan.type); }
            catch (System.Reflection.TargetInvocationException ex) { throw Bad(d.file, cd.path, $"could not be created: {ex.InnerException?.Message}"); }
            host.runtime.Attach(go, comp, awakeNow: false);
            Apply(comp, cd.values, d.file, cd.path, go, ctx);
            // Only queued, since a builder should see its settings, overrides and children
            // complete. An object's builders are queued before those of the children its own
            // definition adds.
            if (comp is IContentBuilder b) ctx.builders.Add(b);
        }
        // Runs before this definition's own children are built, so "set" reaches children that
        // come from the prefab, not ones added beside it.
        foreach (var o in d.overrides) ApplyOverride(go, o, d, ctx);
        foreach (var ch in d.children) Build(ch, go.transform, ctx);

        // Static marks whole subtrees: a static room makes its walls static.
        if (go.isStatic) MarkStatic(go);
        if (d.active == false) go.SetActive(false);
        return go;
    }

    static void Apply(Component comp, SettingValue[] values, string file, string path, GameObject scope, BuildContext ctx)
    {
        foreach (var v in values) Apply(comp, v, file, path, scope, ctx);
    }

    /// <summary>
    /// Sets a plain value at once and queues a reference. The queue keeps its order, so a reference
    /// given in an override is set after the prefab's own and replaces it.
    /// </summary>
    static void Apply(Component comp, in SettingValue v, string file, string path, GameObject scope, BuildContext ctx)
    {
        if (v.value is ReferenceValue r) { ctx.pending.Add(new PendingRef(comp, v.setting, r, file, path, scope)); return; }
        try { v.setting.Set(comp, v.value.Make()); }
        catch (Exception ex) when (ex is not ContentException)
        {
            // A property that refuses the value: a content mistake like any other, not a crash in play.
            throw Bad(file, path, $"'{v.setting.name}': {ex.Message}");
        }
    }

    void ApplyOverride(GameObject go, OverrideDef o, ObjectDef d, BuildContext ctx)
    {
        var target = go;
        if (o.child != null)
        {
            // Searched in the built tree, because the child may come from a prefab nested inside
            // the prefab.
            var t = go.transform.Find(o.child);
            if (t == null) throw Bad(d.file, d.path, $"set '{o.key}': no child '{o.child}'");
            target = t.gameObject;
        }
        Component? comp = null;
        foreach (var c in target.components)
            if (c.GetType() == o.type) { comp = c; break; }
        if (comp == null) throw Bad(d.file, d.path, $"set '{o.key}': the prefab has no {o.type.Name}");
        // The scope is the instance's root, not the child that holds the component.
        Apply(comp, o.value, d.file, d.path + ":" + o.type.Name, go, ctx);
    }

    /// <summary>
    /// Marks the object and everything below it; it only sets the flag and never clears it.
    /// </summary>
    static void MarkStatic(GameObject go)
    {
        go.isStatic = true;
        foreach (var c in go.transform.children) MarkStatic(c.gameObject);
    }

    /// <summary>
    /// A top-level object has an empty parent path and gets no leading slash: "" and "House" give
    /// "House", then "House" and "Kitchen" give "House/Kitchen".
    /// </summary>
    static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;
}
