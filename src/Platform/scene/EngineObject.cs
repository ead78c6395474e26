using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so "if (obj != null)" guards a step against an object that has gone.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool queuedForDestroy;

    public abstract string name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => !(o is null || o.destroyed);
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => base.GetHashCode();

    /// <summary>Removes an object (or a component) at the end of this frame, or after a delay in seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        GameHost.Require.runtime.ScheduleDestroy(obj, delay);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go != null) GameHost.Require.runtime.MakePersistent(go);
    }

    /// <summary>Creates an instance of the resource at the path (content/resources/PATH.json).</summary>
    public static GameObject Instantiate(string resourcePath) => Resources.Instantiate(resourcePath, null, null, null);

    public static GameObject Instantiate(string resourcePath, Vector3 position, Quaternion rotation) =>
        Resources.Instantiate(resourcePath, position, rotation, null);

    public static GameObject Instantiate(string resourcePath, Transform parent) =>
        Resources.Instantiate(resourcePath, null, null, parent);

    /// <summary>Copies an existing object with its children and components.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) =>
        GameHost.Require.runtime.Clone(original, position, rotation);

    public static T? FindObjectOfType<T>() where T : Component => GameHost.Require.runtime.FindObjectOfType<T>();

    public override string ToString() => $"{GetType().Name}({name})";
}
