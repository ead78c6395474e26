/*
 * Holds an object's local pose and its place in the tree, and derives the world pose from them on
 * demand. Local values are the stored truth; world setters convert into the parent's space and
 * write those. A change marks the whole subtree stale at once through Changed, while Refresh
 * recomputes only when a world value is read, pulling up through the parents. SetParent keeps the
 * parent link, the children lists and the scene's root list in step, so the tree should be
 * rearranged through it.
 */
using System.Numerics;

namespace OldHouse.Platform;

/// <summary>Position, rotation and scale of a GameObject, relative to its parent.</summary>
public sealed class Transform
{
    public GameObject gameObject { get; }

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    internal readonly List<Transform> children = new();

    // World pose cache, refreshed lazily after a change here or above.
    bool _dirty = true;
    Vector3 _worldPosition;
    Quaternion _worldRotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    /// <summary>Bumped on every change of this transform or of one above it.</summary>
    public int version { get; private set; }

    internal Transform(GameObject owner) { gameObject = owner; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root => _parent == null ? this : _parent.root;
    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; Changed(); } }
    /// <summary>
    /// Normalized on every write, so repeated Rotate calls do not let rounding drift the quaternion
    /// away from unit length.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 localEulerAngles { get => Mathf.ToEuler(_localRotation); set => localRotation = Mathf.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return _worldPosition; }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left to solve for
        // local.
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => Mathf.ToEuler(rotation); set => rotation = Mathf.Euler(value); }
    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = Mathf.LookRotation(value); }
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    /// <summary>
    /// Each setter walks the subtree, so this raises moved and bumps version twice.
    /// </summary>
    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public Vector3 TransformPoint(Vector3 p) { Refresh(); return _worldPosition + Vector3.Transform(p * _lossyScale, _worldRotation); }
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        var local = Vector3.Transform(p - _worldPosition, Quaternion.Inverse(_worldRotation));
        return new Vector3(Div(local.X, _lossyScale.X), Div(local.Y, _lossyScale.Y), Div(local.Z, _lossyScale.Z));
    }

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));

    /// <summary>
    /// An axis scaled to zero cannot be inverted; it yields 0 instead of infinity or NaN, which
    /// would otherwise spread into local positions.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0 : a / b;

    public void Translate(Vector3 d) => position += d;
    /// <summary>
    /// Multiplying on the right turns about the object's own axes, whereas Translate moves along
    /// world axes.
    /// </summary>
    public void Rotate(float x, float y, float z) => localRotation = _localRotation * Mathf.Euler(x, y, z);
    public void Rotate(Vector3 axis, float degrees) => localRotation = _localRotation * Mathf.AngleAxis(degrees, axis);

    public void LookAt(Vector3 target)
    {
        var d = target - position;
        // Closer than about 0.00001 units there is no usable direction, so the rotation stays as
        // it is.
        if (d.LengthSquared() > 1e-10f) rotation = Mathf.LookRotation(d);
    }

    public void LookAt(Transform target) => LookAt(target.position);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Checked before anything is modified, so a refused call leaves the tree intact. A cycle
        // would make root and Changed recurse without end.
        for (var t = newParent; t != null; t = t._parent)
            if (t == this) throw new InvalidOperationException($"'{gameObject.name}' cannot be parented under its own child");

        // Activity and world pose both depend on the old parent, so they are read before the link
        // changes.
        var wasActive = gameObject.activeInHierarchy;
        Vector3 wp = default; Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; }

        _parent?.children.Remove(this);
        // From the end: an object is usually parented just after it was made, as the last root.
        if (_parent == null && gameObject.scene is { } s) { int i = s.roots.LastIndexOf(this); if (i >= 0) s.roots.RemoveAt(i); }
        _parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // Objects follow their parent's scene (DontDestroyOnLoad roots take their children along).
            gameObject.MoveToScene(newParent.gameObject.scene);
        }
        else gameObject.scene?.roots.Add(this);

        if (worldPositionStays)
        {
            // Fields are written directly so that Changed runs once, below. With an unrotated
            // parent at x 10 and scale 2, world x 14 becomes local x 2. Local scale is not
            // adjusted, so the world scale may change.
            _localPosition = _parent == null ? wp : _parent.InverseTransformPoint(wp);
            _localRotation = _parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(_parent.rotation) * wr);
        }
        Changed();
        gameObject.HierarchyActivityMayHaveChanged(wasActive);
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "a/b".</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Called on every change of this transform or of one above it (the renderer re-merges what moved).</summary>
    internal Action? moved;

    /// <summary>
    /// Visits all descendants even when already stale, because version and moved must report each
    /// change. The stale flag is set before moved runs, so a handler reading this pose gets new
    /// values.
    /// </summary>
    void Changed()
    {
        _dirty = true;
        version++;
        moved?.Invoke();
        foreach (var c in children) c.Changed();
    }

    void Refresh()
    {
        if (!_dirty) return;
        if (_parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // TransformPoint refreshes the parent first, so the recursion climbs to the nearest
            // fresh ancestor. Local x 3 under an unrotated parent at x 10 with scale 2 gives 16.
            _worldPosition = _parent.TransformPoint(_localPosition);
            _worldRotation = Quaternion.Normalize(_parent.rotation * _localRotation);
            // Scales multiply per axis without regard to rotation, so skew from a rotated child
            // under an unevenly scaled parent is not represented.
            _lossyScale = _parent.lossyScale * _localScale;
        }
        _dirty = false;
    }

    public override string ToString() => $"Transform({gameObject.name})";
}
