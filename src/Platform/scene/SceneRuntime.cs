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

    readonly List<(EngineObject obj, float at)> delayedDestroys = new();
    readonly List<EngineObject> destroyQueue = new();

    /// <summary>While positive, new components wait for the loader to wake the whole tree.</summary>
    internal int loading;

    public SceneRuntime(GameHost host)
    {
        this.host = host;
        activeScene = new Scene("");
    }

    public int objectCount => all.Count;
    public IReadOnlyList<GameObject> allObjects => all;

    // Registration

    public void Register(GameObject go, bool awakeNow)
    {
        go.scene = activeScene;
        activeScene.roots.Add(go.transform);
        all.Add(go);
        AddIndex(byName, go.name, go);
        AddIndex(byTag, go.tag, go);
        go.awakened = awakeNow && loading == 0;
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
        if (d.TryGetValue(key, out var list)) list.Remove(go);
    }

    public GameObject? Find(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var g in list)
            if (g.activeInHierarchy) return g;
        return null;
    }

    /// <summary>Finds by name whether active or not (the loader resolves references this way).</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        if (!byName.TryGetValue(name, out var list)) return null;
        foreach (var g in list)
            if (!g.destroyed) return g;
        return null;
    }

    public GameObject[] FindWithTag(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return Array.Empty<GameObject>();
        int n = 0;
        foreach (var g in list) if (g.activeInHierarchy) n++;
        var a = new GameObject[n];
        n = 0;
        foreach (var g in list) if (g.activeInHierarchy) a[n++] = g;
        return a;
    }

    public T? FindObjectOfType<T>() where T : Component
    {
        foreach (var g in all)
        {
            if (!g.activeInHierarchy) continue;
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
        else
        {
            try { c.EngineEnable(); }
            catch (Exception ex) { host.ReportError(c, "OnEnable", ex); }
        }
    }

    void Enable(Behaviour b)
    {
        if (b.enableCalled) return;
        b.enableCalled = true;
        try { b.EngineEnable(); b.CallOnEnable(); }
        catch (Exception ex) { host.ReportError(b, "OnEnable", ex); }
        if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
    }

    void Disable(Behaviour b)
    {
        if (!b.enableCalled) return;
        b.enableCalled = false;
        try { b.CallOnDisable(); b.EngineDisable(); }
        catch (Exception ex) { host.ReportError(b, "OnDisable", ex); }
        host.scheduler.StopAll(b);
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
        foreach (var c in go.components)
        {
            if (!c.awakened)
            {
                if (now && loading == 0 && go.awakened) Wake(c);
                continue;
            }
            if (c is Behaviour b) EnabledChanged(b);
            else if (now) c.EngineEnable(); else c.EngineDisable();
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
        pendingStart.RemoveAll(b => b.started || b.destroyed || !b.enableCalled);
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
        else if (!destroyQueue.Contains(obj)) destroyQueue.Add(obj);
    }

    public void RunDestroys()
    {
        float now = host.time.time;
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].at > now + 1e-6f) continue;
            var o = delayedDestroys[i].obj;
            delayedDestroys.RemoveAt(i);
            if (!destroyQueue.Contains(o)) destroyQueue.Add(o);
        }
        // Destroying can queue more (OnDestroy handlers); drain until quiet.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (o.destroyed) continue;
            if (o is GameObject go) DestroyNow(go);
            else if (o is Component c) DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    public void DestroyNow(GameObject go)
    {
        if (go.destroyed) return;
        // Children first, so a parent's OnDestroy still sees a consistent tree above it.
        for (int i = go.transform.children.Count - 1; i >= 0; i--)
            DestroyNow(go.transform.children[i].gameObject);
        for (int i = go.components.Count - 1; i >= 0; i--)
            DestroyComponentNow(go.components[i], detach: false);
        go.destroyed = true;
        var p = go.transform.parent;
        if (p != null) p.children.Remove(go.transform);
        else go.scene?.roots.Remove(go.transform);
        RemoveIndex(byName, go.name, go);
        RemoveIndex(byTag, go.tag, go);
        all.Remove(go);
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
        else if (c.awakened) c.EngineDisable();
        try { c.EngineDestroy(); }
        catch (Exception ex) { host.ReportError(c, "OnDestroy", ex); }
        c.destroyed = true;
        if (detach) c.gameObject.components.Remove(c);
    }

    /// <summary>Releases every object of the active scene (a scene change).</summary>
    public void UnloadActiveScene()
    {
        var roots = activeScene.roots.ToArray();
        foreach (var r in roots) DestroyNow(r.gameObject);
        delayedDestroys.RemoveAll(d => d.obj.destroyed || SceneOf(d.obj) != persistentScene);
        pendingStart.RemoveAll(b => b.destroyed);
    }

    static Scene? SceneOf(EngineObject o) => (o as GameObject)?.scene ?? (o as Component)?.gameObject.scene;

    public void SetActiveScene(Scene s) => activeScene = s;

    public void MakePersistent(GameObject go)
    {
        var root = go.transform.root.gameObject;
        if (root.scene == persistentScene) return;
        root.scene?.roots.Remove(root.transform);
        persistentScene.roots.Add(root.transform);
        root.MoveToScene(persistentScene);
    }

    public GameObject Clone(GameObject original)
    {
        var def = original.source ?? throw new InvalidOperationException($"'{original.name}' was not built from content and cannot be copied");
        return host.content.InstantiateDefinition(def, original.name, null);
    }

    public void DestroyEverything()
    {
        foreach (var r in activeScene.roots.ToArray()) DestroyNow(r.gameObject);
        foreach (var r in persistentScene.roots.ToArray()) DestroyNow(r.gameObject);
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
