using System.Numerics;
using System.Reflection;

namespace OldHouse.Platform;

/// <summary>
/// Owns the objects of the loaded scenes and drives their components' lifecycle.
/// Lists are iterated by index and compacted after the loop, so a frame allocates nothing.
/// </summary>
internal sealed class SceneRuntime
{
    readonly GameHost host;
    public Scene activeScene;
    public readonly Scene persistentScene = new("DontDestroyOnLoad");

    readonly Dictionary<string, List<GameObject>> byName = new(StringComparer.Ordinal);
    readonly Dictionary<string, List<GameObject>> byTag = new(StringComparer.Ordinal);
    readonly List<GameObject> all = new();

    readonly List<Behaviour> pendingStart = new();
    readonly List<Behaviour> updaters = new();
    readonly List<Behaviour> fixedUpdaters = new();
    readonly List<Behaviour> guiDrawers = new();
    bool updatersDirty, fixedDirty, guiDirty;

    // Enabled behaviours by class, for lookups by type that must not walk every object (a button's operation).
    readonly Dictionary<Type, List<Behaviour>> enabledByType = new();

    readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    readonly List<EngineObject> destroyQueue = new();

    /// <summary>While positive, new components wait for the loader to wake the whole tree.</summary>
    internal int loading;
    /// <summary>The scene being built beside the running one: new objects go there, hidden from lookups.</summary>
    internal Scene? staging;
    // Set while a whole scene goes: its objects leave the indexes in one pass at the end.
    bool releasing;
    bool allDirty;

    public SceneRuntime(GameHost host)
    {
        this.host = host;
        activeScene = new Scene("");
    }

    /// <summary>Objects in the list, including ones destroyed this frame (the list is pruned at the end of it).</summary>
    public int objectCount => all.Count;
    public IReadOnlyList<GameObject> allObjects => all;

    // Registration

    public void Register(GameObject go, bool awakeNow)
    {
        var s = staging ?? activeScene;
        go.scene = s;
        s.roots.Add(go.transform);
        all.Add(go);
        AddIndex(byName, go.name, go);
        AddIndex(byTag, go.tag, go);
        go.awakened = awakeNow && loading == 0;
    }

    /// <summary>
    /// Registers a removed root again, whole and not yet awake, in the scene new objects go to (the one-shot pool).
    /// A removal it still had waiting is dropped.
    /// </summary>
    public void Revive(GameObject go, string name, string tag)
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var o = delayedDestroys[i].obj;
            if (ReferenceEquals(o, go) || o is Component c && ReferenceEquals(c.attachedObject, go)) delayedDestroys.RemoveAt(i);
        }
        go.Revive(name, tag);
        Register(go, awakeNow: false);
    }

    public void Rename(GameObject go, string oldName, string newName)
    {
        RemoveIndex(byName, oldName, go);
        AddIndex(byName, newName, go);
    }

    public void Retag(GameObject go, string oldTag, string newTag)
    {
        RemoveIndex(byTag, oldTag, go);
        AddIndex(byTag, newTag, go);
    }

    static void AddIndex(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<GameObject>(1);
        list.Add(go);
    }

    static void RemoveIndex(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        // From the end: a renamed instance was usually just made, the last of its name.
        if (d.TryGetValue(key, out var list)) { int i = list.LastIndexOf(go); if (i >= 0) list.RemoveAt(i); }
    }

    /// <summary>Objects of a scene still being built are not there yet for the running game.</summary>
    static bool Visible(GameObject g) => !g.destroyed && g.scene is not { hidden: true };

    public GameObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var g in list)
            if (g.activeInHierarchy && Visible(g)) return g;
        return null;
    }

    /// <summary>Finds by name whether active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var g in list)
            if (Visible(g)) return g;
        return null;
    }

    /// <summary>
    /// How content references find their object: first in the tree being built, then in the scene it is built
    /// into (the one being staged, else the running one) or among the persistent objects; active or not.
    /// </summary>
    public GameObject? FindForContent(string name, GameObject treeRoot)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        var into = staging ?? activeScene;
        GameObject? inScene = null;
        foreach (var g in list)
        {
            if (g.destroyed) continue;
            if (g.transform.root.gameObject == treeRoot) return g;
            if (inScene == null && (g.scene == into || g.scene == persistentScene)) inScene = g;
        }
        return inScene;
    }

    public GameObject[] FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        int n = 0;
        foreach (var g in list) if (g.activeInHierarchy && Visible(g)) n++;
        var a = new GameObject[n];
        n = 0;
        foreach (var g in list) if (g.activeInHierarchy && Visible(g)) a[n++] = g;
        return a;
    }

    /// <summary>An enabled behaviour of exactly this class in a visible scene, or null.</summary>
    public Behaviour? FindEnabled(Type type)
    {
        if (!enabledByType.TryGetValue(type, out var list)) return null;
        foreach (var b in list)
            if (Visible(b.gameObject)) return b;
        return null;
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var g in all)
        {
            if (!g.activeInHierarchy || !Visible(g)) continue;
            var c = g.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // Components

    public void Attach(GameObject go, Component c, bool awakeNow)
    {
        c.Bind(go);
        go.components.Add(c);
        if (awakeNow && loading == 0 && go.awakened && go.activeInHierarchy) Wake(c);
    }

    /// <summary>Wakes every component of an object tree that is active (loader and instantiation end here).</summary>
    public void WakeTree(GameObject root)
    {
        if (root.destroyed) return;
        root.awakened = true;
        if (!root.activeInHierarchy) return;
        // Components first, then children, as they appear.
        for (int i = 0; i < root.components.Count; i++)
        {
            var c = root.components[i];
            if (!c.awakened && !c.destroyed) Wake(c);
        }
        for (int i = 0; i < root.transform.children.Count; i++)
            WakeTree(root.transform.children[i].gameObject);
    }

    void Wake(Component c)
    {
        c.awakened = true;
        c.gameObject.awakened = true;
        try { c.EngineAwake(); }
        catch (Exception ex) { host.ReportError(c, "Awake", ex); }
        if (c is Behaviour b)
        {
            var kind = BehaviourKind.Of(b.GetType());
            if (kind.hasUpdate) updaters.Add(b);
            if (kind.hasFixedUpdate) fixedUpdaters.Add(b);
            if (kind.hasGui) guiDrawers.Add(b);
            try { b.CallAwake(); }
            catch (Exception ex) { host.ReportError(b, "Awake", ex); }
            if (b.destroyed) return;
            if (b.isActiveAndEnabled) Enable(b);
        }
        else EngineEnable(c);
    }

    void Enable(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        if (!enabledByType.TryGetValue(b.GetType(), out var same)) enabledByType[b.GetType()] = same = new List<Behaviour>();
        b.typeSlot = same.Count;
        same.Add(b);
        if (b is Canvas or ILookSurface) host.ui.Register(b);
        try { b.EngineEnable(); b.CallOnEnable(); }
        catch (Exception ex) { host.ReportError(b, "OnEnable", ex); }
        if (!b.started && !b.queuedForStart)
        {
            b.queuedForStart = true;
            pendingStart.Add(b);
        }
    }

    void Disable(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        // Swap with the last: removal stays constant time however many of the class there are.
        var same = enabledByType[b.GetType()];
        var last = same[^1];
        same[b.typeSlot] = last;
        last.typeSlot = b.typeSlot;
        same.RemoveAt(same.Count - 1);
        b.typeSlot = -1;
        if (b is Canvas or ILookSurface) host.ui.Unregister(b);
        try { b.CallOnDisable(); b.EngineDisable(); }
        catch (Exception ex) { host.ReportError(b, "OnDisable", ex); }
        // What a behaviour scheduled runs only while it is enabled (see Behaviour).
        host.scheduler.StopAll(b);
        host.scheduler.CancelInvoke(b, null);
    }

    void EngineEnable(Component c)
    {
        try { c.EngineEnable(); }
        catch (Exception ex) { host.ReportError(c, "OnEnable", ex); }
    }

    void EngineDisable(Component c)
    {
        try { c.EngineDisable(); }
        catch (Exception ex) { host.ReportError(c, "OnDisable", ex); }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (!b.awakened || b.destroyed) return;
        if (b.isActiveAndEnabled) Enable(b); else Disable(b);
    }

    /// <summary>Refreshes the cached activity of a subtree and sends enable/disable calls.</summary>
    public void PropagateActivity(GameObject go)
    {
        var p = go.transform.parent;
        bool now = go.activeSelf && (p == null || p.gameObject.activeCache);
        go.activeCache = now;
        if (now && !go.awakened && loading == 0)
        {
            // First activation: the components wake now, children included.
            WakeTree(go);
            return;
        }
        // By index: an OnEnable may add components, which wake as they are added.
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed) continue;
            if (!c.awakened)
            {
                if (now && loading == 0 && go.awakened) Wake(c);
                continue;
            }
            if (c is Behaviour b) EnabledChanged(b);
            else if (now) EngineEnable(c); else EngineDisable(c);
        }
        for (int i = 0; i < go.transform.children.Count; i++)
            PropagateActivity(go.transform.children[i].gameObject);
    }

    // Frame phases

    public void RunStarts()
    {
        // Starts may create objects whose components start in this same pass.
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.destroyed || b.started) continue;
            if (!b.isActiveAndEnabled) continue;
            b.started = true;
            try { b.CallStart(); }
            catch (Exception ex) { host.ReportError(b, "Start", ex); }
        }
        // Keep the ones that were not active yet: they start when they first are.
        pendingStart.RemoveAll(static b =>
        {
            if (!(b.started || b.destroyed || !b.enableCalled)) return false;
            b.queuedForStart = false;
            return true;
        });
    }

    enum Phase { Update, FixedUpdate, Gui }

    public void RunUpdates() => Run(updaters, ref updatersDirty, Phase.Update);
    public void RunFixedUpdates() => Run(fixedUpdaters, ref fixedDirty, Phase.FixedUpdate);
    public void RunGui() => Run(guiDrawers, ref guiDirty, Phase.Gui);

    /// <summary>Calls one frame phase on a list; components added meanwhile wait for their Start.</summary>
    void Run(List<Behaviour> list, ref bool dirty, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b.destroyed) { dirty = true; continue; }
            if (!b.started || !b.isActiveAndEnabled) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.CallUpdate(); break;
                    case Phase.FixedUpdate: b.CallFixedUpdate(); break;
                    default: b.CallOnGUI(); break;
                }
            }
            catch (Exception ex) { host.ReportError(b, phase.ToString(), ex); }
        }
        if (dirty) { list.RemoveAll(static b => b.destroyed); dirty = false; }
    }

    // Destruction

    public void ScheduleDestroy(EngineObject obj, float delay)
    {
        if (delay > 0) delayedDestroys.Add((obj, host.time.time + delay));
        else QueueDestroy(obj);
    }

    void QueueDestroy(EngineObject o)
    {
        if (o.queuedForDestroy) return;
        o.queuedForDestroy = true;
        destroyQueue.Add(o);
    }

    public void RunDestroys()
    {
        float now = host.time.time;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at > now + 1e-6f) continue;
            var o = delayedDestroys[i].obj;
            delayedDestroys.RemoveAt(i);
            QueueDestroy(o);
        }
        // Destroying can queue more (OnDestroy handlers); drain until quiet.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.destroyed) continue;
            o.queuedForDestroy = false;
            if (o.destroyed) continue;
            if (o is GameObject go) DestroyNow(go);
            else if (o is Component c) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
        PruneAll();
    }

    /// <summary>Removes an object and its children now; the list of all objects is pruned once at the end of the frame.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        DestroyTree(go);
        var p = go.transform.parent;
        if (p != null) p.children.Remove(go.transform);
        else if (!releasing) go.scene?.roots.Remove(go.transform);
    }

    void DestroyTree(GameObject go)
    {
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0 && i < children.Count; i--)
            if (!children[i].gameObject.destroyed) DestroyTree(children[i].gameObject);
        for (int i = go.components.Count - 1; i >= 0; i--)
            if (i < go.components.Count) DestroyComponentNow(go.components[i], detach: false);
        go.destroyed = true;
        // Their parent goes too: one clear instead of a search per child.
        children.Clear();
        if (!releasing)
        {
            RemoveIndex(byName, go.name, go);
            RemoveIndex(byTag, go.tag, go);
        }
        allDirty = true;
    }

    void PruneAll()
    {
        host.renderables.Prune();
        if (!allDirty) return;
        allDirty = false;
        all.RemoveAll(static g => g.destroyed);
    }

    /// <summary>
    /// Removes every object made since the list held <paramref name="first"/> objects, unseen: a build that
    /// failed leaves nothing behind. Nothing of it woke, so no component hears of it.
    /// </summary>
    public void DiscardFrom(int first)
    {
        for (int i = all.Count - 1; i >= first; i--)
            if (!all[i].destroyed) DestroyNow(all[i]);
        all.RemoveRange(first, all.Count - first);
    }

    void DestroyComponentNow(Component c, bool detach = true)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.enableCalled) Disable(b);
            if (b.awakened)
            {
                try { b.CallOnDestroy(); }
                catch (Exception ex) { host.ReportError(b, "OnDestroy", ex); }
            }
            host.scheduler.StopAll(b);
            host.scheduler.CancelInvoke(b, null);
            updatersDirty = fixedDirty = guiDirty = true;
        }
        else if (c.awakened) EngineDisable(c);
        try { c.EngineDestroy(); }
        catch (Exception ex) { host.ReportError(c, "OnDestroy", ex); }
        c.destroyed = true;
        if (detach) c.gameObject.components.Remove(c);
    }

    /// <summary>Releases every object of the active scene (a scene change).</summary>
    public void UnloadActiveScene()
    {
        var roots = activeScene.roots.ToArray();
        releasing = true;
        try
        {
            foreach (var r in roots) if (!r.gameObject.destroyed) DestroyNow(r.gameObject);
        }
        finally { releasing = false; }
        activeScene.roots.Clear();
        // One pass over each list instead of a search per object: releasing a big scene stays linear.
        PruneIndex(byName);
        PruneIndex(byTag);
        PruneAll();
        delayedDestroys.RemoveAll(d => d.obj.destroyed || SceneOf(d.obj) != persistentScene);
        pendingStart.RemoveAll(static b => b.destroyed);
    }

    static void PruneIndex(Dictionary<string, List<GameObject>> d)
    {
        List<string>? empty = null;
        foreach (var (key, list) in d)
        {
            list.RemoveAll(static g => g.destroyed);
            if (list.Count == 0) (empty ??= new()).Add(key);
        }
        if (empty != null) foreach (var k in empty) d.Remove(k);
    }

    static Scene? SceneOf(EngineObject o) => (o as GameObject)?.scene ?? (o as Component)?.gameObject.scene;

    public void SetActiveScene(Scene s)
    {
        s.hidden = false;
        activeScene = s;
    }

    public void MakePersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root.transform);
        persistentScene.roots.Add(root.transform);
        root.MoveToScene(persistentScene);
    }

    /// <summary>
    /// Copies a live object as it is now: its children, transforms, components and their public settings. A
    /// reference to something inside the copied tree points at the copy's own part; one outside stays as it
    /// was. The copy is placed before it wakes.
    /// </summary>
    public GameObject Clone(GameObject original, Vector3 position, Quaternion rotation)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject copy;
        loading++;
        int first = all.Count;
        try
        {
            copy = CopyTree(original, null, map, pairs);
            copy.transform.SetPositionAndRotation(position, rotation);
            foreach (var (from, to) in pairs) CopySettings(from, to, map);
        }
        catch
        {
            DiscardFrom(first);
            throw;
        }
        finally { loading--; }
        WakeTree(copy);
        return copy;
    }

    GameObject CopyTree(GameObject g, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var c = new GameObject(g.name, this, awakeNow: false) { tag = g.tag, layer = g.layer, isStatic = g.isStatic };
        c.source = g.source;
        map[g] = c;
        map[g.transform] = c.transform;
        if (parent != null) c.transform.SetParent(parent, false);
        c.transform.localPosition = g.transform.localPosition;
        c.transform.localRotation = g.transform.localRotation;
        c.transform.localScale = g.transform.localScale;
        foreach (var comp in g.components)
        {
            if (comp.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(comp.GetType())!;
            Attach(c, nc, awakeNow: false);
            map[comp] = nc;
            pairs.Add((comp, nc));
        }
        foreach (var ch in g.transform.children)
            if (!ch.gameObject.destroyed) CopyTree(ch.gameObject, c.transform, map, pairs);
        if (!g.activeSelf) c.SetActive(false);
        return c;
    }

    static void CopySettings(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var s in BindingPlan.For(from.GetType()).ordered)
        {
            if (s.name is "name" or "tag") continue; // the object's own, copied with it
            object? v;
            try { v = s.Get(from); }
            catch (Exception ex) when (ex is TargetInvocationException or InvalidOperationException or NotSupportedException) { continue; }
            s.Set(to, CopyValue(v, map));
        }
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject or Transform: return map.TryGetValue(v, out var mine) ? mine : v;
            case Array a:
            {
                var n = (Array)a.Clone();
                if (!a.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < n.Length; i++) n.SetValue(CopyValue(n.GetValue(i), map), i);
                return n;
            }
            case System.Collections.IList list when ContentBinder.IsList(v.GetType()):
            {
                var n = (System.Collections.IList)Activator.CreateInstance(v.GetType(), list.Count)!;
                foreach (var x in list) n.Add(CopyValue(x, map));
                return n;
            }
            default:
                var t = v.GetType();
                if (t.IsValueType || t == typeof(string) || !ContentBinder.IsRecord(t) || t == typeof(AudioClip)) return v;
                var r = Activator.CreateInstance(t)!;
                foreach (var s in BindingPlan.For(t).ordered) s.Set(r, CopyValue(s.Get(v), map));
                return r;
        }
    }

    public void DestroyEverything()
    {
        releasing = true;
        try
        {
            foreach (var r in activeScene.roots.ToArray()) DestroyNow(r.gameObject);
            foreach (var r in persistentScene.roots.ToArray()) DestroyNow(r.gameObject);
        }
        finally { releasing = false; }
        activeScene.roots.Clear();
        persistentScene.roots.Clear();
        PruneIndex(byName);
        PruneIndex(byTag);
        PruneAll();
    }
}

/// <summary>Which frame calls a behaviour type overrides; found once per type.</summary>
internal sealed class BehaviourKind
{
    public bool hasUpdate, hasFixedUpdate, hasPointer, hasGui;
    static readonly Dictionary<Type, BehaviourKind> cache = new();

    public static BehaviourKind Of(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                hasUpdate = Overrides(t, "Update"),
                hasFixedUpdate = Overrides(t, "FixedUpdate"),
                hasPointer = Overrides(t, "OnPointerDown") || Overrides(t, "OnPointerUp"),
                hasGui = Overrides(t, "OnGUI"),
            };
            cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
