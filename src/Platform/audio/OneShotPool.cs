using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// Instances of one-shot sound resources ("Sound/SoundPut": an object with only an AudioSource that plays on
/// creation and removes itself when done) are made again and again in play: a door, a step on a barrel, the dog's
/// bark. One that has played out and been removed is kept, and the next instance of the same resource is that
/// object woken again, set as the resource made it, so a play allocates nothing once each sound has been heard.
/// A reference kept to a removed instance may therefore come alive as a later play of the same sound.
/// </summary>
internal sealed class OneShotPool
{
    /// <summary>How the resource made its instance, before anything played or moved it.</summary>
    sealed class Kind
    {
        public string name = "", tag = "";
        public int layer;
        public bool isStatic;
        public Vector3 position, scale;
        public Quaternion rotation;
        public AudioSource.Settings settings;
        // Removed instances, each with the frame it played out in: it is free from the next one on.
        public readonly List<(AudioSource source, int frame)> done = new();
    }

    readonly Dictionary<ObjectDef, Kind> kinds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Notes a fresh instance of a resource, before it wakes, when it is a one-shot sound; where the resource put it, before it was placed.</summary>
    public void Made(ObjectDef def, GameObject go, Vector3 position, Quaternion rotation)
    {
        if (go.transform.children.Count != 0 || go.components.Count != 1 || go.transform.parent is not null) return;
        if (go.components[0] is not AudioSource { destroyWhenDone: true, playOnAwake: true, loop: false, enabled: true } a) return;
        if (!go.activeSelf) return;
        if (!kinds.TryGetValue(def, out var k))
        {
            var t = go.transform;
            kinds[def] = k = new Kind
            {
                name = go.name, tag = go.tag, layer = go.layer, isStatic = go.isStatic,
                position = position, rotation = rotation, scale = t.localScale, settings = a.settings,
            };
        }
        a.pooledAs = def;
    }

    /// <summary>A pooled source has played out; its object is removed at the end of this frame.</summary>
    public void PlayedOut(AudioSource a, int frame)
    {
        if (a.pooledAs is { } def && kinds.TryGetValue(def, out var k)) k.done.Add((a, frame));
        a.pooledAs = null;
    }

    /// <summary>A removed instance of the resource, set as the resource made it and not yet awake; or null.</summary>
    public GameObject? Take(ObjectDef def, SceneRuntime runtime, int frame)
    {
        if (!kinds.TryGetValue(def, out var k)) return null;
        var done = k.done;
        for (int i = done.Count - 1; i >= 0; i--)
        {
            var (a, at) = done[i];
            var go = a.attachedObject;
            if (at >= frame || go is null || !go.destroyed) continue;
            done[i] = done[^1];
            done.RemoveAt(done.Count - 1);
            // Made a child, or given more components, after it was made: no longer what the resource makes.
            if (go.transform.parent is not null || go.components.Count != 1 || go.transform.children.Count != 0) continue;
            runtime.Revive(go, k.name, k.tag);
            go.layer = k.layer;
            go.isStatic = k.isStatic;
            go.transform.localPosition = k.position;
            go.transform.localRotation = k.rotation;
            go.transform.localScale = k.scale;
            a.Reuse(k.settings);
            a.pooledAs = def;
            return go;
        }
        return null;
    }

    /// <summary>Removed instances kept, for tests.</summary>
    public int kept
    {
        get
        {
            int n = 0;
            foreach (var k in kinds.Values) n += k.done.Count;
            return n;
        }
    }
}
