using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace OldHouse.Platform;

/// <summary>Parsed object definition from a scene or resource file.</summary>
internal sealed class ObjectDef
{
    public string file = "";
    public string name = "GameObject";
    public string? prefab;
    public string? tag;
    public int? layer;
    public bool? active;
    public bool? isStatic;
    public Vector3? position, rotation, scale;
    public readonly List<JsonElement> components = new();
    public readonly List<ObjectDef> children = new();
    public JsonElement? set;
}

/// <summary>
/// Reads scenes and resources (JSON under content/) and builds objects from them.
/// Every mistake names the file and the object's path.
/// </summary>
internal sealed class ContentLoader
{
    readonly GameHost host;
    public readonly string root;
    readonly ComponentRegistry registry;
    readonly Dictionary<string, ObjectDef> resourceCache = new(StringComparer.Ordinal);
    readonly Dictionary<string, JsonDocument> docs = new();

    static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    // References to objects by name are bound once the tree exists.
    readonly List<PendingRef> pending = new();
    readonly List<IContentBuilder> builders = new();

    record struct PendingRef(object target, MemberInfo member, Type type, JsonElement value, string file, string path, GameObject scope);

    public ContentLoader(GameHost host, string root, ComponentRegistry registry)
    {
        this.host = host;
        this.root = root;
        this.registry = registry;
    }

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
                if (Directory.Exists(Path.Combine(c, "scenes"))) return c;
            }
        }
        return null;
    }

    public string ScenePath(string name) => Path.Combine(root, "scenes", name + ".json");
    public string ResourcePath(string path) => Path.Combine(root, "resources", path + ".json");
    public bool SceneExists(string name) => File.Exists(ScenePath(name));
    public bool ResourceExists(string path) => SafeResourcePath(path) && File.Exists(ResourcePath(path));

    static bool SafeResourcePath(string path) =>
        path.Length > 0 && !path.Contains("..") && !Path.IsPathRooted(path) && path.IndexOf('\\') < 0;

    string Rel(string full) => Path.GetRelativePath(Path.GetDirectoryName(root) ?? root, full).Replace('\\', '/');

    JsonElement ReadJson(string full)
    {
        var rel = Rel(full);
        if (!File.Exists(full)) throw new ContentException(rel, "", "file not found");
        try
        {
            var doc = JsonDocument.Parse(File.ReadAllText(full), JsonOptions);
            lock (docs) docs[full] = doc;
            return doc.RootElement;
        }
        catch (JsonException ex) { throw new ContentException(rel, "", "not valid JSON: " + ex.Message); }
    }

    // Scenes

    /// <summary>Builds the named scene into the (already emptied) active scene.</summary>
    public void LoadScene(string name, Scene scene)
    {
        var full = ScenePath(name);
        var file = Rel(full);
        if (name.Length == 0 || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
            throw new ContentException(file, "", "bad scene name");
        var json = ReadJson(full);
        if (json.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "a scene is a JSON object");
        foreach (var p in json.EnumerateObject())
            if (p.Name is not ("name" or "objects" or "settings" or "comment"))
                throw new ContentException(file, "", $"unknown scene key '{p.Name}'");
        if (json.TryGetProperty("settings", out var settings))
            BindFields(scene.renderSettings, settings, file, "settings", null, allowRefs: false);

        var defs = new List<ObjectDef>();
        if (json.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "'objects' must be an array");
            foreach (var o in objects.EnumerateArray()) defs.Add(ParseObject(o, file, ""));
        }

        BuildAndWake(made =>
        {
            foreach (var d in defs) made.Add(Build(d, null, ""));
        });
    }

    /// <summary>
    /// Builds object trees with waking held back, runs the builders, binds references, then wakes
    /// every tree; on a mistake nothing half-bound is left pending.
    /// </summary>
    List<GameObject> BuildAndWake(Action<List<GameObject>> build)
    {
        var rt = host.runtime;
        var made = new List<GameObject>();
        rt.loading++;
        try
        {
            build(made);
            RunBuilders();
            ResolvePending();
        }
        catch
        {
            pending.Clear();
            builders.Clear();
            throw;
        }
        finally { rt.loading--; }
        foreach (var g in made) rt.WakeTree(g);
        return made;
    }

    // Resources

    public ObjectDef LoadResource(string path)
    {
        lock (resourceCache)
            if (resourceCache.TryGetValue(path, out var cached)) return cached;
        if (!SafeResourcePath(path)) throw new ContentException("content/resources", path, "bad resource path");
        var full = ResourcePath(path);
        var file = Rel(full);
        var json = ReadJson(full);
        var def = ParseObject(json, file, "");
        lock (resourceCache) resourceCache[path] = def;
        return def;
    }

    /// <summary>Creates an instance of a parsed definition (a resource) and wakes it.</summary>
    public GameObject InstantiateDefinition(ObjectDef def, string? overrideName, Transform? parent) =>
        BuildAndWake(made =>
        {
            var go = Build(def, parent, "");
            if (overrideName != null) go.name = overrideName;
            made.Add(go);
        })[0];

    // Parsing

    ObjectDef ParseObject(JsonElement e, string file, string parentPath)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, parentPath, "an object must be a JSON object");
        var d = new ObjectDef { file = file };
        if (e.TryGetProperty("name", out var n)) d.name = n.GetString() ?? d.name;
        else if (e.TryGetProperty("prefab", out var pn) && pn.ValueKind == JsonValueKind.String)
            d.name = Path.GetFileName(pn.GetString() ?? d.name);
        var path = parentPath.Length == 0 ? d.name : parentPath + "/" + d.name;
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            try
            {
                switch (p.Name)
                {
                    case "name": if (v.ValueKind != JsonValueKind.String) throw Bad(file, path, "'name' must be a text"); break;
                    case "comment": break;
                    case "prefab": d.prefab = v.GetString(); break;
                    case "tag": d.tag = v.GetString(); break;
                    case "layer": d.layer = ParseLayer(v); break;
                    case "active": d.active = v.GetBoolean(); break;
                    case "static": d.isStatic = v.GetBoolean(); break;
                    case "position": d.position = (Vector3)Convert(v, typeof(Vector3))!; break;
                    case "rotation": d.rotation = (Vector3)Convert(v, typeof(Vector3))!; break;
                    case "scale":
                        d.scale = v.ValueKind == JsonValueKind.Number ? new Vector3(v.GetSingle()) : (Vector3)Convert(v, typeof(Vector3))!;
                        break;
                    case "components":
                        if (v.ValueKind != JsonValueKind.Array) throw Bad(file, path, "'components' must be an array");
                        foreach (var c in v.EnumerateArray()) d.components.Add(c);
                        break;
                    case "children":
                        if (v.ValueKind != JsonValueKind.Array) throw Bad(file, path, "'children' must be an array");
                        foreach (var c in v.EnumerateArray()) d.children.Add(ParseObject(c, file, path));
                        break;
                    case "set":
                        if (v.ValueKind != JsonValueKind.Object) throw Bad(file, path, "'set' must be an object");
                        d.set = v;
                        break;
                    default: throw Bad(file, path, $"unknown key '{p.Name}'");
                }
            }
            catch (Exception ex) when (ex is InvalidOperationException or FormatException or ValueError)
            {
                throw Bad(file, path, $"'{p.Name}': {ex.Message}");
            }
        }
        if (d.set != null && d.prefab == null) throw Bad(file, path, "'set' is only for prefab instances");
        return d;
    }

    static readonly string[] LayerNames = ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI"];

    public static int LayerFromName(string s)
    {
        for (int i = 0; i < LayerNames.Length; i++)
            if (LayerNames[i].Length > 0 && LayerNames[i] == s) return i;
        return -1;
    }

    static int ParseLayer(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number) return v.GetInt32();
        var s = v.GetString() ?? "";
        int l = LayerFromName(s);
        if (l < 0) throw new ValueError($"unknown layer '{s}'");
        return l;
    }

    static ContentException Bad(string file, string path, string msg) => new(file, path, msg);

    // Building

    GameObject Build(ObjectDef d, Transform? parent, string parentPath)
    {
        GameObject go;
        string path;
        if (d.prefab != null)
        {
            ObjectDef pdef;
            try { pdef = LoadResource(d.prefab); }
            catch (ContentException ex)
            {
                throw new ContentException(d.file, Join(parentPath, d.name), $"prefab '{d.prefab}': {ex.Message}");
            }
            go = Build(pdef, parent, parentPath);
            go.name = d.name;
            path = Join(parentPath, d.name);
        }
        else
        {
            go = new GameObject(d.name, host.runtime, awakeNow: false);
            go.source = d;
            path = Join(parentPath, d.name);
            if (parent != null) go.transform.SetParent(parent, false);
        }

        if (d.tag != null) go.tag = d.tag;
        if (d.layer != null) go.layer = d.layer.Value;
        if (d.isStatic != null) go.isStatic = d.isStatic.Value;
        if (d.position != null) go.transform.localPosition = d.position.Value;
        if (d.rotation != null) go.transform.localEulerAngles = d.rotation.Value;
        if (d.scale != null) go.transform.localScale = d.scale.Value;

        foreach (var c in d.components) AddComponentFromJson(go, c, d.file, path);
        if (d.set != null) ApplyOverrides(go, d.set.Value, d.file, path);
        foreach (var ch in d.children) Build(ch, go.transform, path);

        // Static marks whole subtrees: a static room makes its walls static.
        if (go.isStatic) MarkStatic(go);
        if (d.active == false) go.SetActive(false);
        return go;
    }

    static void MarkStatic(GameObject go)
    {
        go.isStatic = true;
        foreach (var c in go.transform.children) MarkStatic(c.gameObject);
    }

    static string Join(string a, string b) => a.Length == 0 ? b : a + "/" + b;

    void AddComponentFromJson(GameObject go, JsonElement c, string file, string path)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tp) || tp.ValueKind != JsonValueKind.String)
            throw Bad(file, path, "a component needs a \"type\"");
        var typeName = tp.GetString()!;
        if (!registry.TryGet(typeName, out var type)) throw Bad(file, path, $"unknown component type '{typeName}'");
        Component comp;
        try { comp = (Component)Activator.CreateInstance(type)!; }
        catch (TargetInvocationException ex) { throw Bad(file, path, $"{typeName} could not be created: {ex.InnerException?.Message}"); }
        host.runtime.Attach(go, comp, awakeNow: false);
        BindFields(comp, c, file, path + ":" + typeName, go, allowRefs: true, skip: "type");
        if (comp is IContentBuilder b) builders.Add(b);
    }

    void ApplyOverrides(GameObject go, JsonElement set, string file, string path)
    {
        foreach (var p in set.EnumerateObject())
        {
            // "Child/Path>Component.field" reaches into the prefab; "Component.field" is on its root.
            var key = p.Name;
            var target = go;
            int gt = key.IndexOf('>');
            if (gt >= 0)
            {
                var t = go.transform.Find(key[..gt]);
                if (t == null) throw Bad(file, path, $"set '{key}': no child '{key[..gt]}'");
                target = t.gameObject;
                key = key[(gt + 1)..];
            }
            int dot = key.IndexOf('.');
            if (dot <= 0) throw Bad(file, path, $"set '{p.Name}': expected Component.field");
            var typeName = key[..dot];
            var field = key[(dot + 1)..];
            Component? comp = null;
            foreach (var c in target.components)
                if (c.GetType().Name == typeName) { comp = c; break; }
            if (comp == null) throw Bad(file, path, $"set '{p.Name}': the prefab has no {typeName}");
            BindMember(comp, field, p.Value, file, path + ":" + typeName, go, allowRefs: true);
        }
    }

    void RunBuilders()
    {
        // A builder may add objects with builders of their own.
        for (int i = 0; i < builders.Count; i++)
        {
            var b = builders[i];
            try
            {
                b.Build();
                var owner = ((Component)b).gameObject;
                if (owner.isStatic) MarkStatic(owner); // what it built is static like itself
            }
            catch (ContentException) { throw; }
            catch (Exception ex)
            {
                var c = (Component)b;
                throw new ContentException(c.gameObject.source?.file ?? "?", c.gameObject.path, $"{c.GetType().Name} could not build: {ex.Message}");
            }
        }
        builders.Clear();
    }

    void ResolvePending()
    {
        var list = pending.ToArray();
        pending.Clear();
        foreach (var r in list)
        {
            var value = ResolveReference(r);
            SetMember(r.target, r.member, value);
        }
    }

    object? ResolveReference(PendingRef r)
    {
        if (r.value.ValueKind == JsonValueKind.Null) return null;
        if (r.type.IsArray || IsList(r.type))
        {
            var elem = r.type.IsArray ? r.type.GetElementType()! : r.type.GetGenericArguments()[0];
            var items = new List<object?>();
            foreach (var v in r.value.EnumerateArray())
                items.Add(ResolveReference(r with { type = elem, value = v }));
            return MakeCollection(r.type, elem, items);
        }
        if (r.value.ValueKind != JsonValueKind.String)
            throw Bad(r.file, r.path, $"'{r.member.Name}': expected an object name");
        var name = r.value.GetString()!;
        var go = FindInScope(r.scope, name) ?? host.runtime.FindIncludingInactive(name);
        if (go == null) throw Bad(r.file, r.path, $"'{r.member.Name}': no object named '{name}'");
        if (r.type == typeof(GameObject)) return go;
        if (r.type == typeof(Transform)) return go.transform;
        var comp = go.GetComponent(r.type);
        if (comp == null) throw Bad(r.file, r.path, $"'{r.member.Name}': '{name}' has no {r.type.Name}");
        return comp;
    }

    static GameObject? FindInScope(GameObject scope, string name)
    {
        var root = scope.transform.root.gameObject;
        return Search(root, name);

        static GameObject? Search(GameObject g, string name)
        {
            if (g.name == name) return g;
            foreach (var c in g.transform.children)
            {
                var f = Search(c.gameObject, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    // Fields

    internal void BindFields(object target, JsonElement obj, string file, string path, GameObject? scope, bool allowRefs, string? skip = null)
    {
        foreach (var p in obj.EnumerateObject())
        {
            if (p.Name == skip || p.Name == "comment") continue;
            BindMember(target, p.Name, p.Value, file, path, scope, allowRefs);
        }
    }

    void BindMember(object target, string fieldName, JsonElement value, string file, string path, GameObject? scope, bool allowRefs)
    {
        var t = target.GetType();
        MemberInfo? member = t.GetField(fieldName, BindingFlags.Instance | BindingFlags.Public);
        Type? mtype = (member as FieldInfo)?.FieldType;
        if (member == null)
        {
            var prop = t.GetProperty(fieldName, BindingFlags.Instance | BindingFlags.Public);
            if (prop != null && prop.CanWrite && prop.GetSetMethod() != null) { member = prop; mtype = prop.PropertyType; }
        }
        if (member == null || mtype == null) throw Bad(file, path, $"{t.Name} has no setting '{fieldName}'");
        if ((member as FieldInfo)?.IsInitOnly == true) throw Bad(file, path, $"'{fieldName}' cannot be set");

        if (IsReferenceType(mtype))
        {
            if (!allowRefs || scope == null) throw Bad(file, path, $"'{fieldName}': object references are not allowed here");
            pending.Add(new PendingRef(target, member, mtype, value.Clone(), file, path, scope));
            return;
        }
        object? converted;
        try { converted = ConvertValue(value, mtype, file, path + "." + fieldName, scope); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or ValueError or OverflowException)
        {
            throw Bad(file, path, $"'{fieldName}': {ex.Message}");
        }
        SetMember(target, member, converted);
    }

    static void SetMember(object target, MemberInfo m, object? value)
    {
        if (m is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)m).SetValue(target, value);
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    static bool IsReferenceType(Type t)
    {
        if (t.IsArray) return IsReferenceType(t.GetElementType()!);
        if (IsList(t)) return IsReferenceType(t.GetGenericArguments()[0]);
        return t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);
    }

    object? ConvertValue(JsonElement v, Type t, string file, string path, GameObject? scope)
    {
        if (t.IsArray || IsList(t))
        {
            var elem = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
            if (v.ValueKind != JsonValueKind.Array) throw new ValueError("expected a list");
            var items = new List<object?>();
            foreach (var x in v.EnumerateArray()) items.Add(ConvertValue(x, elem, file, path, scope));
            return MakeCollection(t, elem, items);
        }
        if (t == typeof(AudioClip))
        {
            if (v.ValueKind == JsonValueKind.Null) return null;
            var clipName = v.GetString() ?? throw new ValueError("expected a sound preset name");
            return host.audio.GetClip(clipName) ?? throw new ValueError($"no sound preset '{clipName}'");
        }
        var simple = Convert(v, t);
        if (simple != null || !NeedsObjectBinding(t)) return simple;
        // A plain settings record (such as the look settings of the controller): bind its fields.
        if (v.ValueKind != JsonValueKind.Object) throw new ValueError($"expected an object for {t.Name}");
        var inst = Activator.CreateInstance(t)!;
        BindFields(inst, v, file, path, scope, allowRefs: false);
        return inst;
    }

    static bool NeedsObjectBinding(Type t) => t.IsClass && t != typeof(string) && t.GetConstructor(Type.EmptyTypes) != null;

    static object MakeCollection(Type t, Type elem, List<object?> items)
    {
        if (t.IsArray)
        {
            var a = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) a.SetValue(items[i], i);
            return a;
        }
        var list = (IList)Activator.CreateInstance(t)!;
        foreach (var i in items) list.Add(i);
        return list;
    }

    /// <summary>Converts simple values; null for types it does not handle.</summary>
    internal static object? Convert(JsonElement v, Type t)
    {
        if (t == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ValueError("expected a text");
        if (t == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw new ValueError("expected true or false");
        if (t == typeof(int))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new ValueError("expected a whole number");
            return i;
        }
        if (t == typeof(float))
            return v.ValueKind == JsonValueKind.Number ? v.GetSingle() : throw new ValueError("expected a number");
        if (t == typeof(double))
            return v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new ValueError("expected a number");
        if (t.IsEnum)
        {
            if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, v.GetString(), false, out var e) && Enum.IsDefined(t, e!)) return e;
            throw new ValueError($"expected one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) { var f = Floats(v, 3, 3); return new Vector3(f[0], f[1], f[2]); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (t == typeof(Quaternion)) { var f = Floats(v, 3, 3); return Mathf.Euler(f[0], f[1], f[2]); }
        if (t == typeof(Color))
        {
            if (v.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(v.GetString()!, out var hc) ? hc : throw new ValueError("expected \"#rrggbb\" or [r, g, b(, a)]");
            var f = Floats(v, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
        }
        return null;
    }

    static float[] Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new ValueError($"expected a list of {min} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw new ValueError(min == max ? $"expected {min} numbers" : $"expected {min} to {max} numbers");
        var a = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new ValueError("expected numbers");
            a[i++] = x.GetSingle();
        }
        return a;
    }
}

/// <summary>A value in content that does not fit its setting.</summary>
internal sealed class ValueError(string message) : Exception(message);
