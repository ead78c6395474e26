/*
 * Keeps the collider and body lists, the shape-id map and the Jitter2 bodies in step as components
 * come and go. Add, Remove and Rebuild go through Attach and Detach, which give a collider either
 * a body of its own or a place among the shapes of the nearest Rigidbody above it. Colliders and
 * Rigidbodies may register in either order: AddBody pulls in colliders that came first, and
 * RemoveBody attaches its colliders afresh. List entries carry their own index in a slot field, so
 * removal needs no search as long as the slots stay right.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OldHouse.Platform;

/// <summary>Colliders and bodies entering, changing in and leaving the world.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>Bodies smaller than this get continuous collision detection.</summary>
    const float CcdSize = 0.3f;

    internal void Add(Collider c)
    {
        if (c.world != null || c.destroyed || !c.isActiveAndEnabled) return;
        c.world = this;
        c.id = nextId++;
        c.slot = colliders.Count;
        colliders.Add(c);
        // A controller counts as moved before Attach runs, so its body starts kinematic. It stays
        // out of the trigger list even when isTrigger is set.
        if (c is CharacterController cc) { controllers.Add(cc); c.moved = true; }
        else if (c.isTrigger) { c.triggerSlot = triggers.Count; triggers.Add(c); }
        Attach(c);
        SceneryChanged(c);
    }

    internal void Remove(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        SwapRemove(colliders, c, ref c.slot, static (x, i) => x.slot = i);
        if (c.triggerSlot >= 0) SwapRemove(triggers, c, ref c.triggerSlot, static (x, i) => x.triggerSlot = i);
        if (c is CharacterController cc) controllers.Remove(cc);
        // Open trigger pairs end here with queued exit events; otherwise the next TriggerPass
        // would still find this collider in the previous step's set.
        ExitPairsOf(c);
        SceneryChanged(c);
        c.world = null;
    }

    /// <summary>Size, centre or trigger flag changed: a new shape in the same place.</summary>
    internal void Rebuild(Collider c)
    {
        if (c.world != this) return;
        Detach(c);
        bool trigger = c.isTrigger && c is not CharacterController;
        // Reads as trigger != (triggerSlot >= 0): flag true with slot -1 means the collider must
        // join the list, flag false with slot 4 that it must leave. When both agree, as after a
        // resize, the open pairs are kept.
        if (trigger != c.triggerSlot >= 0)
        {
            ExitPairsOf(c);
            if (trigger) { c.triggerSlot = triggers.Count; triggers.Add(c); }
            else SwapRemove(triggers, c, ref c.triggerSlot, static (x, i) => x.triggerSlot = i);
        }
        Attach(c);
        SceneryChanged(c);
    }

    /// <summary>
    /// Removes in constant time by moving the last item into the gap, so order is not kept: taking
    /// B from [A, B, C] leaves [A, C], with C's slot now 1 and B's -1. A slot that doesn't match
    /// the list falls back to a search.
    /// </summary>
    static void SwapRemove<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot) where T : class
    {
        int i = slot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) { i = list.IndexOf(item); if (i < 0) { slot = -1; return; } }
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; setSlot(list[i], i); }
        list.RemoveAt(last);
        slot = -1;
    }

    /// <summary>
    /// Searches from the collider's own object upwards and passes over a Rigidbody that has no body
    /// yet, so a registered one further up can still take the collider.
    /// </summary>
    static Rigidbody? FindOwner(Collider c)
    {
        if (c is CharacterController) return null;
        for (var t = c.transform; t != null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb != null && rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>
    /// Expects a collider with no shape, and leaves it with either ownBody or owner set, which is
    /// how Detach tells the two cases apart.
    /// </summary>
    void Attach(Collider c)
    {
        var t = c.transform;
        var scale = t.lossyScale;
        bool trigger = c.isTrigger && c is not CharacterController;
        var rb = FindOwner(c);
        if (rb == null)
        {
            var info = new ShapeInfo(c, trigger, false);
            var shape = c.CreateShape(scale, info);
            var b = world.CreateRigidBody();
            b.MotionType = c.moved ? MotionType.Kinematic : MotionType.Static; // first, then the pose, then the shape
            b.Position = J(c.WorldCenter);
            b.Orientation = Q(t.rotation);
            b.AddShape(shape, MassInertiaUpdateMode.Preserve);
            b.Tag = c;
            Listen(b);
            c.ownBody = b;
            c.shape = shape;
        }
        else
        {
            var info = new ShapeInfo(c, trigger, true);
            var inner = c.CreateShape(scale, info);
            var rt = rb.transform;
            var inv = Quaternion.Inverse(rt.rotation);
            // Centre in the body's own space: with the body at the origin turned 90° about Y, a
            // world centre of (0, 0, -1) becomes (1, 0, 0).
            var relPos = Vector3.Transform(c.WorldCenter - rt.position, inv);
            var relRot = Quaternion.Normalize(inv * t.rotation);
            RigidBodyShape shape = inner;
            // The offset wrapper is skipped below 1e-5 units and about half a degree. Abs is
            // needed because q and -q are the same rotation.
            if (relPos.LengthSquared() > 1e-10f || MathF.Abs(relRot.W) < 0.99999f)
                shape = new ColliderOffsetShape(inner, J(relPos), JMatrix.CreateFromQuaternion(Q(relRot)), info);
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Update);
            // Restores the Rigidbody's own mass after the shape's contribution was added.
            rb.body.SetMassInertia(rb.mass);
            rb.colliders.Add(c);
            c.owner = rb;
            c.shape = shape;
            UpdateCcd(rb);
        }
        byShapeId[c.shape.ShapeId] = c;
        // Marks the pose just applied as seen, so SyncFromTransforms doesn't take it for a move.
        c.syncedVersion = t.version;
        c.syncedScale = scale;
    }

    /// <summary>
    /// Undoes Attach but leaves list slots, world and trigger pairs to the caller, so Rebuild can
    /// attach again at once. The map entry goes first, while the shape's id can still be read.
    /// </summary>
    void Detach(Collider c)
    {
        if (c.shape != null) byShapeId.Remove(c.shape.ShapeId);
        if (c.ownBody != null)
        {
            if (c.ownBody.IsValid) world.Remove(c.ownBody);
            c.ownBody = null;
        }
        else if (c.owner != null)
        {
            var rb = c.owner;
            if (rb.body != null && rb.body.IsValid && c.shape != null)
            {
                rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                rb.body.SetMassInertia(rb.mass);
            }
            rb.colliders.Remove(c);
            c.owner = null;
        }
        c.shape = null;
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world != null || rb.destroyed || !rb.isActiveAndEnabled) return;
        var t = rb.transform;
        var b = world.CreateRigidBody();
        b.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.Position = J(t.position);
        b.Orientation = Q(t.rotation);
        b.AffectedByGravity = rb.useGravity;
        b.Tag = rb;
        b.SetMassInertia(rb.mass);
        Listen(b);
        // Must be set before the collider loop below, since FindOwner ignores a Rigidbody whose
        // body is null.
        rb.body = b;
        rb.world = this;
        rb.slot = bodies.Count;
        bodies.Add(rb);
        rb.syncedVersion = t.version;

        // Colliders that registered before the body (same object, or added earlier) move into it.
        foreach (var c in rb.GetComponentsInChildren<Collider>())
            if (c.world == this && c is not CharacterController && FindOwner(c) == rb) { Detach(c); Attach(c); }

        if (!rb.isKinematic)
        {
            b.Velocity = J(rb.pendingVelocity);
            b.AngularVelocity = J(rb.pendingAngularVelocity);
        }
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.world != this) return;
        var b = rb.body!;
        if (b.IsValid) world.Remove(b);
        // Cleared before the colliders are attached again, or FindOwner would return this
        // Rigidbody once more.
        rb.body = null;
        rb.world = null;
        SwapRemove(bodies, rb, ref rb.slot, static (x, i) => x.slot = i);
        // Its colliders fall back to scenery (or to a Rigidbody further up).
        var orphans = rb.colliders.ToArray();
        rb.colliders.Clear();
        foreach (var c in orphans)
        {
            // The shapes left the world with their body, so dropping the map entry and references
            // is enough before Attach makes new ones.
            if (c.shape != null) byShapeId.Remove(c.shape.ShapeId);
            c.shape = null;
            c.owner = null;
            if (c.world == this) Attach(c);
        }
    }

    internal void KinematicChanged(Rigidbody rb)
    {
        if (rb.body == null) return;
        rb.body.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (!rb.isKinematic) rb.body.SetMassInertia(rb.mass);
        rb.syncedVersion = rb.transform.version;
    }

    /// <summary>
    /// The thinnest side of any one shape decides, measured on its world box at the current
    /// rotation: an axis-aligned 2 × 0.1 × 0.1 rod gives 0.1, below 0.3, and turns detection on.
    /// With no shapes it stays off.
    /// </summary>
    static void UpdateCcd(Rigidbody rb)
    {
        var b = rb.body!;
        float smallest = float.MaxValue;
        foreach (var s in b.Shapes)
        {
            var box = s.WorldBoundingBox;
            var e = box.Max - box.Min;
            smallest = MathF.Min(smallest, MathF.Min(e.X, MathF.Min(e.Y, e.Z)));
        }
        b.EnableCcd = smallest < CcdSize;
    }

    void Listen(RigidBody b) => b.BeginCollide += a => OnBeginCollide(b, a);

    /// <summary>The controller moved itself: its capsule follows at once so rays and triggers see it.</summary>
    internal void ControllerMoved(CharacterController cc, Vector3 centre)
    {
        if (cc.ownBody != null) cc.ownBody.Position = J(centre);
        // Without this, the next SyncFromTransforms would treat the controller's own move as one
        // still to be applied.
        cc.syncedVersion = cc.transform.version;
    }
}
