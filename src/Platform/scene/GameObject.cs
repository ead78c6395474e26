/*
 * Holds an object's name, tag, active flag and component list, and reports changes to the scene
 * runtime. Construction registers the object there, the name and tag setters pass on the old and
 * new values, and AddComponent leaves attaching to it. Activity has two levels: the object's own
 * flag, and a cached result that also counts its parents. Lookups walk the component lists and the
 * transform tree directly, while searches by name or tag across the scene go to the runtime.
 */
namespace OldHouse.Platform;

/// <summary>A named object in a scene: a transform, a tag, a layer, an active flag and components.</summary>
public sealed class GameObject : EngineObject
{
    string _name;
    string _tag = "Untagged";
    bool _activeSelf = true;
    internal bool activeCache = true; // active in hierarchy, kept current on every change
    internal readonly List<Component> components = new();
    internal Scene? scene;
    internal bool awakened;
    internal ObjectDef? source; // what it was built from, for copies

    public Transform transform { get; }
    public int layer;

    /// <summary>Static geometry is merged by the renderer and baked into navigation at load.</summary>
    public bool isStatic;

    public GameObject(string name = "GameObject") : this(name, GameHost.Require.runtime, true) { }

    internal GameObject(string name, SceneRuntime runtime, bool awakeNow)
    {
        _name = name;
        transform = new Transform(this);
        // Comes last, so the runtime receives an object that already has its name and transform.
        runtime.Register(this, awakeNow);
    }

    /// <summary>A removed root made whole again (the one-shot pool): alive, active, not yet awake, as named.</summary>
    internal void Revive(string name, string tag)
    {
        // Writes the fields directly, so the runtime gets no Rename, Retag or activity call from
        // here. Setting activeCache without asking a parent is right only for a root. Components
        // are revived too, but children are not visited.
        destroyed = queuedForDestroy = awakened = false;
        _name = name;
        _tag = tag;
        _activeSelf = activeCache = true;
        foreach (var c in components) c.Revive();
    }

    public override string name
    {
        get => _name;
        set
        {
            if (_name == value) return;
            var rt = GameHost.Current?.runtime;
            // Runs before the field changes, because the runtime is given both names and this
            // object still answers to the old one during the call.
            rt?.Rename(this, _name, value);
            _name = value;
        }
    }

    public string tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            GameHost.Current?.runtime.Retag(this, _tag, value);
            _tag = value;
        }
    }

    public bool CompareTag(string t) => _tag == t;

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// The cache can still be true on a destroyed object, hence the second test.
    /// </summary>
    public bool activeInHierarchy => activeCache && !destroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Read before the flag flips, so the next call can compare the old state with the new.
        var was = activeInHierarchy;
        _activeSelf = value;
        HierarchyActivityMayHaveChanged(was);
    }

    internal void HierarchyActivityMayHaveChanged(bool wasActive)
    {
        var p = transform.parent;
        bool now = _activeSelf && (p == null || p.gameObject.activeCache);
        // Nothing to pass on when the result is unchanged. Switching off a child under an inactive
        // parent gives now, activeCache and wasActive all false, so it stops here.
        if (now == activeCache && now == wasActive) return;
        GameHost.Current?.runtime.PropagateActivity(this);
    }

    internal void MoveToScene(Scene? s)
    {
        // An object already in the scene ends the walk, so its children are taken to be there as
        // well.
        if (scene == s) return;
        scene = s;
        foreach (var c in transform.children) c.gameObject.MoveToScene(s);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        var rt = GameHost.Require.runtime;
        // The type needs a public parameterless constructor and must derive from Component;
        // otherwise this line throws.
        var c = (Component)Activator.CreateInstance(type)!;
        rt.Attach(this, c, awakeNow: true);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // On a generic T this is a plain reference test that ignores the destroyed flag;
        // GetComponent has already skipped destroyed components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>First component of the type on this object or below it (inactive children included when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object closes off its whole branch, not just itself.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: everything below the first child is searched before the second child.
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and, unlike the downward search, also looks on inactive ones.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            if (!inactive && !g.activeInHierarchy) return;
            foreach (var c in g.components)
                if (c is T t && !c.destroyed) into.Add(t);
            // Parents come before their children in the result, siblings in child order.
            foreach (var ch in g.transform.children) Collect(ch.gameObject, into, inactive);
        }
    }

    /// <summary>The first active object with this name, or null.</summary>
    public static GameObject? Find(string name) => GameHost.Require.runtime.Find(name);

    /// <summary>Every active object with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameHost.Require.runtime.FindWithTag(tag);

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    /// <summary>Path from the root, for messages: "House/Kitchen/table45".</summary>
    public string path => transform.parent == null ? _name : transform.parent.gameObject.path + "/" + _name;
}
