using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OldHouse.Platform;

/// <summary>
/// The physics world of one host, stepped by the host at the fixed step. Every enabled collider has a shape in one
/// Jitter2 world: scenery as static bodies (kinematic once moved by game code), Rigidbody colliders as the shapes of
/// that body, controllers as kinematic capsules. Triggers and the contacts of kinematic movers are found by our own
/// passes after each step, since the solver reports nothing between non-dynamic bodies.
/// </summary>
internal sealed class PhysicsWorld
{
    public const float MinExtent = 1e-3f;
    /// <summary>A move of more than this in one step is a teleport, not a push.</summary>
    const float TeleportDistance = 1f, TeleportAngle = 0.5f;
    /// <summary>How close a kinematic body must come to count as touching.</summary>
    const float TouchDistance = 0.02f;
    /// <summary>Bodies smaller than this get continuous collision detection.</summary>
    const float CcdSize = 0.3f;
    static readonly float CosGround = MathF.Cos(50f * MathF.PI / 180f);

    readonly GameHost host;
    internal readonly World world;
    internal readonly CapsuleMover mover;
    internal int stepCount;

    readonly List<Collider> colliders = new();
    readonly List<Collider> triggers = new();
    readonly List<Rigidbody> bodies = new();
    readonly List<CharacterController> controllers = new();
    readonly Dictionary<ulong, Collider> byShapeId = new();
    int nextId = 1;
    bool suppressEvents;

    readonly List<(RigidBody body, Vector3 pos, Quaternion rot)> driven = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    // Trigger pairs inside each other (trigger, other), this step and the last.
    HashSet<Pair> inside = new(), insideNext = new();
    readonly List<Pair> pairScratch = new();
    // Synthesised contacts of kinematic movers, by unordered collider id pair.
    HashSet<long> touching = new(), touchingNext = new();

    readonly List<PhysicsEvent> events = new();
    readonly object eventLock = new();

    // Query state read by the cached filters (game thread only).
    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    static bool warmedUp;

    public PhysicsWorld(GameHost host)
    {
        this.host = host;
        world = NewWorld();
        mover = new CapsuleMover(world.DynamicTree);
        rayPre = QueryAccepts;
        rayPost = r => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        sweepPre = QueryAccepts;
        sweepPost = r => r.Lambda > 0 || r.Normal.LengthSquared() > 0;
        host.SceneUnloading += _ => suppressEvents = true;
        host.SceneLoaded += _ => AfterLoad();
        WarmUp();
    }

    static World NewWorld()
    {
        var w = new World
        {
            SubstepCount = 2,
            SolveMode = SolveMode.Deterministic,
            Gravity = J(Physics.gravity),
        };
        w.DynamicTree.Filter = ShapeFilters.TreePair;
        return w;
    }

    // Conversions

    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] internal static Quaternion Q(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));

    /// <summary>Full width (x, z) and height (y) of an upright capsule under a scale.</summary>
    internal static Vector3 CapsuleSize(float radius, float height, Vector3 s)
    {
        float r = MathF.Max(MinExtent, MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        float h = MathF.Max(2 * r, MathF.Abs(height) * MathF.Abs(s.Y));
        return new Vector3(2 * r, h, 2 * r);
    }

    public int colliderCount => colliders.Count;

    // Registration

    internal void Add(Collider c)
    {
        if (c.world != null || c.destroyed || !c.isActiveAndEnabled) return;
        c.world = this;
        c.id = nextId++;
        c.slot = colliders.Count;
        colliders.Add(c);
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
        if (trigger != c.triggerSlot >= 0)
        {
            ExitPairsOf(c);
            if (trigger) { c.triggerSlot = triggers.Count; triggers.Add(c); }
            else SwapRemove(triggers, c, ref c.triggerSlot, static (x, i) => x.triggerSlot = i);
        }
        Attach(c);
        SceneryChanged(c);
    }

    static void SwapRemove<T>(List<T> list, T item, ref int slot, Action<T, int> setSlot) where T : class
    {
        int i = slot;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], item)) { i = list.IndexOf(item); if (i < 0) { slot = -1; return; } }
        int last = list.Count - 1;
        if (i != last) { list[i] = list[last]; setSlot(list[i], i); }
        list.RemoveAt(last);
        slot = -1;
    }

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
            var relPos = Vector3.Transform(c.WorldCenter - rt.position, inv);
            var relRot = Quaternion.Normalize(inv * t.rotation);
            RigidBodyShape shape = inner;
            if (relPos.LengthSquared() > 1e-10f || MathF.Abs(relRot.W) < 0.99999f)
                shape = new ColliderOffsetShape(inner, J(relPos), JMatrix.CreateFromQuaternion(Q(relRot)), info);
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Update);
            rb.body.SetMassInertia(rb.mass);
            rb.colliders.Add(c);
            c.owner = rb;
            c.shape = shape;
            UpdateCcd(rb);
        }
        byShapeId[c.shape.ShapeId] = c;
        c.syncedVersion = t.version;
        c.syncedScale = scale;
    }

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
        rb.body = null;
        rb.world = null;
        SwapRemove(bodies, rb, ref rb.slot, static (x, i) => x.slot = i);
        // Its colliders fall back to scenery (or to a Rigidbody further up).
        var orphans = rb.colliders.ToArray();
        rb.colliders.Clear();
        foreach (var c in orphans)
        {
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
        cc.syncedVersion = cc.transform.version;
    }

    /// <summary>Scene change: whatever the old scene left goes; the persistent scene stays.</summary>
    public void Clear()
    {
        var keep = host.runtime.persistentScene;
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (i >= colliders.Count) continue;
            var c = colliders[i];
            if (c.destroyed || c.gameObject.scene != keep) Remove(c);
        }
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            if (i >= bodies.Count) continue;
            var rb = bodies[i];
            if (rb.destroyed || rb.gameObject.scene != keep) RemoveBody(rb);
        }
        lock (eventLock) events.Clear();
        inside.Clear();
        touching.Clear();
        driven.Clear();
        suppressEvents = false;
    }

    void AfterLoad()
    {
        suppressEvents = false;
        if (world.RigidBodies.Count > 1) world.DynamicTree.Optimize(2, 1f, false);
        // The first queries of a process run cold; pay for them here rather than in the first frame of play.
        Raycast(new Vector3(0, 1000, 0), -Vector3.UnitY, out _, float.PositiveInfinity, Physics.AllLayers, false);
        SphereCast(new Vector3(0, 1000, 0), 0.2f, -Vector3.UnitY, out _, float.PositiveInfinity, Physics.AllLayers, false);
    }

    /// <summary>Runs the engine's code paths once per process on a throw-away world (cold JIT costs tens of ms).</summary>
    static void WarmUp()
    {
        if (warmedUp) return;
        warmedUp = true;
        try
        {
            using var w = NewWorld();
            var dummy = new BoxCollider();
            var info = new ShapeInfo(dummy, false, true);
            var floor = w.CreateRigidBody();
            floor.MotionType = MotionType.Static;
            floor.AddShape(new ColliderBoxShape(new JVector(20, 1, 20), new ShapeInfo(dummy, false, false)), MassInertiaUpdateMode.Preserve);
            var wall = w.CreateRigidBody();
            wall.MotionType = MotionType.Static;
            wall.Position = new JVector(2, 1, 0);
            wall.AddShape(new ColliderBoxShape(new JVector(0.2f, 2, 4), new ShapeInfo(dummy, false, false)), MassInertiaUpdateMode.Preserve);
            var ball = w.CreateRigidBody();
            ball.Position = new JVector(0, 2, 0);
            ball.AddShape(new ColliderSphereShape(0.1f, info), MassInertiaUpdateMode.Update);
            ball.EnableCcd = true;
            for (int i = 0; i < 4; i++) w.Step(GameClock.FixedStep, true);
            w.DynamicTree.RayCast(new JVector(0, 5, 0), -JVector.UnitY, null, null, out _, out _, out _);
            w.DynamicTree.SweepCastSphere(0.2f, new JVector(0, 5, 0), -JVector.UnitY, null, null, out _, out _, out _, out _, out _);
            var m = new CapsuleMover(w.DynamicTree);
            m.Configure(0.3f, 0.6f, 0.01f, 0.3f, 50f, null);
            var p = new Vector3(0, 1.41f, 0);
            for (int i = 0; i < 30; i++) p = m.Move(p, new Vector3(0.1f, -0.05f, 0.02f), true, out _, out _);
        }
        catch (Exception ex) { Log.Warning("physics warm-up failed: " + ex.Message); }
    }

    // Stepping

    public void Step(float dt)
    {
        stepCount++;
        world.Gravity = J(Physics.gravity);
        SyncFromTransforms(dt);
        world.Step(dt, true);
        AfterStep();
        TriggerPass();
        ContactPass();
        CatchFallenPlayers();
    }

    // Out of the world

    /// <summary>How far below the lowest fixed collider a player counts as fallen out of the world.</summary>
    internal const float FallOutMargin = 10f;
    internal const string SpawnPointName = "SpawnPoint";
    float lowestFloor = float.NaN;

    void SceneryChanged(Collider c)
    {
        if (c.owner == null && c is not CharacterController) lowestFloor = float.NaN;
    }

    /// <summary>The bottom of the lowest collider that is not a body, a controller or a trigger; −∞ without one.</summary>
    float LowestFloor()
    {
        if (!float.IsNaN(lowestFloor)) return lowestFloor;
        float low = float.PositiveInfinity;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.owner != null || c is CharacterController || c.isTrigger || c.shape == null) continue;
            low = MathF.Min(low, c.shape.WorldBoundingBox.Min.Y);
        }
        return lowestFloor = float.IsPositiveInfinity(low) ? float.NegativeInfinity : low;
    }

    /// <summary>A player who dropped through the world (a bad teleport, a gap in a floor) wakes at the spawn point.</summary>
    void CatchFallenPlayers()
    {
        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            if (!cc.CompareTag("Player")) continue;
            float floor = LowestFloor();
            if (cc.WorldCenter.Y >= floor - FallOutMargin) continue;
            var fell = cc.transform.position;
            var spawn = host.Find(SpawnPointName);
            if (spawn == null)
            {
                Log.Once(LogLevel.Warning, "fell-no-spawn", $"the player fell out of the world at {fell} and there is no \"{SpawnPointName}\" to put them back at");
                continue;
            }
            if (!cc.PlaceNear(spawn.transform.position)) cc.Place(spawn.transform.position);
            Log.Warning($"the player fell out of the world at {fell}; put back at {SpawnPointName}");
        }
    }

    /// <summary>Game code moved transforms: scenery becomes kinematic and is driven there; dynamic bodies teleport.</summary>
    void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = c.ownBody;
            if (b == null) continue;
            var t = c.transform;
            if (t.version == c.syncedVersion) continue;
            c.syncedVersion = t.version;
            if (t.lossyScale != c.syncedScale) { Rebuild(c); continue; }
            if (c is CharacterController)
            {
                b.Position = J(c.WorldCenter);
                continue;
            }
            if (!c.moved) { c.moved = true; b.MotionType = MotionType.Kinematic; }
            Drive(b, c.WorldCenter, t.rotation, dt);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            if (t.version == rb.syncedVersion) continue;
            rb.syncedVersion = t.version;
            var b = rb.body!;
            if (rb.isKinematic) Drive(b, t.position, t.rotation, dt);
            else
            {
                b.Position = J(t.position);
                b.Orientation = Q(t.rotation);
            }
        }
    }

    // NOTE: kinematic bodies are moved by velocity over the step, not teleported, so they push what is in the way.
    void Drive(RigidBody b, Vector3 pos, Quaternion rot, float dt)
    {
        var d = pos - V(b.Position);
        var dq = rot * Quaternion.Inverse(Q(b.Orientation));
        if (dq.W < 0) dq = -dq;
        float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (d.Length() > TeleportDistance || angle > TeleportAngle)
        {
            b.Position = J(pos);
            b.Orientation = Q(rot);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        b.Velocity = J(d / dt);
        b.AngularVelocity = s > 1e-7f ? J(axis / s * (angle / dt)) : JVector.Zero;
        driven.Add((b, pos, rot));
    }

    void AfterStep()
    {
        for (int i = 0; i < driven.Count; i++)
        {
            var (b, pos, rot) = driven[i];
            if (!b.IsValid) continue;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if ((V(b.Position) - pos).LengthSquared() > 1e-8f) b.Position = J(pos);
            if (MathF.Abs(Quaternion.Dot(Q(b.Orientation), rot)) < 0.999999f) b.Orientation = Q(rot);
        }
        driven.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.isKinematic || !b.IsActive) continue;
            rb.transform.SetPositionAndRotation(V(b.Position), Q(b.Orientation));
            rb.syncedVersion = rb.transform.version;
        }
    }

    // Triggers

    readonly record struct Pair(Collider trigger, Collider other);

    static bool Mobile(Collider c) => c.moved || c.owner != null;

    void TriggerPass()
    {
        insideNext.Clear();
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var ts = t.shape!;
            var tb = ts.RigidBody;
            candidates.Clear();
            var box = ts.WorldBoundingBox;
            world.DynamicTree.Query(candidates, box);
            for (int k = 0; k < candidates.Count; k++)
            {
                if (candidates[k] is not IColliderShape s || ReferenceEquals(s, ts)) continue;
                var o = s.info.collider;
                var os = (RigidBodyShape)candidates[k];
                var ob = os.RigidBody;
                if (o == t || ob == tb) continue;
                if (!Mobile(t) && !Mobile(o)) continue; // scenery inside scenery is not news
                if (s.info.trigger && (t.owner == null && o.owner == null || t.id > o.id)) continue;
                var to = tb.Orientation; var oo = ob.Orientation; var tp = tb.Position; var op = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, to, oo, tp, op)) continue;
                insideNext.Add(new Pair(t, o));
            }
        }
        foreach (var p in insideNext)
            if (!inside.Contains(p)) Queue(new PhysicsEvent(EventKind.TriggerEnter, p.trigger, p.other));
        foreach (var p in inside)
            if (!insideNext.Contains(p)) Queue(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other));
        (inside, insideNext) = (insideNext, inside);
    }

    /// <summary>A collider left the world: every trigger pair it was part of ends now.</summary>
    void ExitPairsOf(Collider c)
    {
        pairScratch.Clear();
        foreach (var p in inside)
            if (p.trigger == c || p.other == c) pairScratch.Add(p);
        foreach (var p in pairScratch)
        {
            inside.Remove(p);
            Queue(new PhysicsEvent(EventKind.TriggerExit, p.trigger, p.other));
        }
    }

    // Contacts the solver does not report: controllers and kinematic bodies against scenery, doors, each other.

    static long Key(Collider a, Collider b) => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    void ContactPass()
    {
        touchingNext.Clear();
        for (int i = 0; i < controllers.Count; i++)
        {
            var cc = controllers[i];
            var list = cc.touchesForStep;
            for (int k = 0; k < list.Count; k++)
            {
                var touch = list[k];
                if (touch.collider.world != this) continue;
                Touching(cc, touch.collider, touch.point, touch.normal);
            }
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.isKinematic) continue;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                var c = rb.colliders[k];
                if (!c.isTrigger) KinematicTouches(rb, c);
            }
        }
        (touching, touchingNext) = (touchingNext, touching);
    }

    void Touching(Collider a, Collider b, Vector3 point, Vector3 normalForA)
    {
        long key = Key(a, b);
        if (!touchingNext.Add(key) || touching.Contains(key)) return;
        Queue(new PhysicsEvent(EventKind.CollisionEnter, a, b) { point = point, normal = normalForA });
    }

    void KinematicTouches(Rigidbody rb, Collider c)
    {
        var s = c.shape!;
        var sb = s.RigidBody;
        var box = s.WorldBoundingBox;
        box.Min -= new JVector(TouchDistance);
        box.Max += new JVector(TouchDistance);
        candidates.Clear();
        world.DynamicTree.Query(candidates, box);
        for (int k = 0; k < candidates.Count; k++)
        {
            if (candidates[k] is not IColliderShape os || os.info.trigger) continue;
            var shapeB = (RigidBodyShape)candidates[k];
            var ob = shapeB.RigidBody;
            if (ob == sb || ob.MotionType == MotionType.Dynamic) continue; // dynamic pairs come from the solver
            var o = os.info.collider;
            if (o.transform.IsChildOf(rb.transform)) continue;
            var sa = sb.Orientation; var oa = ob.Orientation; var pa = sb.Position; var pb = ob.Position;
            Vector3 normal, point;
            if (NarrowPhase.Distance(s, shapeB, sa, oa, pa, pb, out _, out var cb, out var n, out var dist))
            {
                if (dist > TouchDistance) continue;
                normal = -V(n);
                point = V(cb);
            }
            else if (NarrowPhase.MprEpa(s, shapeB, sa, oa, pa, pb, out _, out var cb2, out var n2, out _))
            {
                normal = -V(n2);
                point = V(cb2);
            }
            else continue;
            if (normal.Y >= CosGround) continue; // standing on something is not running into it
            Touching(c, o, point, normal);
        }
    }

    void OnBeginCollide(RigidBody self, Arbiter a)
    {
        if (a.Body1 != self) return; // both bodies raise it: take it once
        ref var cd = ref a.Handle.Data;
        byShapeId.TryGetValue(cd.Key.Key1, out var c1);
        byShapeId.TryGetValue(cd.Key.Key2, out var c2);
        if (c1 is null || c2 is null) return;
        if (c1.shape?.RigidBody != a.Body1) (c1, c2) = (c2, c1);
        var b1 = a.Body1;
        var b2 = a.Body2;
        var point = (cd.UsageMask & 1) != 0 ? V(b1.Position + cd.Contact0.RelativePosition1) : (V(b1.Position) + V(b2.Position)) * 0.5f;
        var n = V(cd.Contact0.Normal);
        if (Vector3.Dot(n, V(b1.Position) - V(b2.Position)) < 0) n = -n;
        var ev = new PhysicsEvent(EventKind.CollisionEnter, c1, c2) { point = point, normal = n, relativeVelocity = V(b1.Velocity) - V(b2.Velocity) };
        Queue(ev);
    }

    // Event delivery

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    struct PhysicsEvent(EventKind kind, Collider a, Collider b)
    {
        public EventKind kind = kind;
        public Collider a = a, b = b;
        public Vector3 point, normal, relativeVelocity;
    }

    void Queue(in PhysicsEvent e)
    {
        if (suppressEvents) return;
        lock (eventLock) events.Add(e);
    }

    public void DispatchEvents()
    {
        if (suppressEvents) { lock (eventLock) events.Clear(); return; }
        // Handlers may queue more (disabling a collider ends its trigger pairs): those go out in this pass too.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                    SendTrigger(e.a, e.b, true);
                    SendTrigger(e.b, e.a, true);
                    break;
                case EventKind.TriggerExit:
                    SendTrigger(e.a, e.b, false);
                    SendTrigger(e.b, e.a, false);
                    break;
                case EventKind.CollisionEnter:
                    SendCollision(e.a, Fill(collisionA, e.b, e.point, e.normal, e.relativeVelocity));
                    SendCollision(e.b, Fill(collisionB, e.a, e.point, -e.normal, -e.relativeVelocity));
                    break;
            }
        }
        lock (eventLock) events.Clear();
    }

    // NOTE: like the engines the game was written for, physics messages reach disabled behaviours too (so a script
    // can switch itself on from a trigger); an inactive object hears nothing.
    static bool Hears(Component c) => c is Behaviour { destroyed: false } b && b.awakened && b.gameObject.activeInHierarchy;

    void SendTrigger(Collider to, Collider other, bool enter)
    {
        var go = to.gameObject;
        SendTrigger(go, other, enter);
        var rbGo = to.owner?.gameObject;
        if (rbGo != null && rbGo != go) SendTrigger(rbGo, other, enter);
    }

    void SendTrigger(GameObject go, Collider other, bool enter)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Hears(comps[i])) continue;
            var b = (Behaviour)comps[i];
            try
            {
                if (enter) b.CallTriggerEnter(other); else b.CallTriggerExit(other);
            }
            catch (Exception ex) when (ex is not ComponentException) { host.ReportError(b, enter ? "OnTriggerEnter" : "OnTriggerExit", ex); }
        }
    }

    // NOTE: reused for every contact, as the controller's hit is, so a walk into walls allocates
    // nothing; a handler copies what it keeps.
    readonly Collision collisionA = new(), collisionB = new();

    static Collision Fill(Collision c, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        c.collider = other;
        c.point = point;
        c.normal = normal;
        c.relativeVelocity = relativeVelocity;
        return c;
    }

    void SendCollision(Collider to, Collision collision)
    {
        var go = to.gameObject;
        SendCollision(go, collision);
        var rbGo = to.owner?.gameObject;
        if (rbGo != null && rbGo != go) SendCollision(rbGo, collision);
    }

    void SendCollision(GameObject go, Collision collision)
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Hears(comps[i])) continue;
            var b = (Behaviour)comps[i];
            try { b.CallCollisionEnter(collision); }
            catch (Exception ex) when (ex is not ComponentException) { host.ReportError(b, "OnCollisionEnter", ex); }
        }
    }

    internal void DeliverControllerHit(CharacterController cc, ControllerColliderHit hit)
    {
        var comps = cc.gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Hears(comps[i])) continue;
            var b = (Behaviour)comps[i];
            try { b.CallControllerColliderHit(hit); }
            catch (Exception ex) when (ex is not ComponentException) { host.ReportError(b, "OnControllerColliderHit", ex); }
        }
    }

    // Queries

    bool QueryAccepts(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s) return false;
        var info = s.info;
        if (info.trigger && !queryTriggers) return false;
        return ((1 << info.collider.gameObject.layer) & queryMask) != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var tree = world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(J(origin), J(dir), rayPre, rayPost, out var proxy, out var n, out var lambda)
            : tree.RayCast(J(origin), J(dir), maxDistance, rayPre, rayPost, out proxy, out n, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.collider = s.info.collider;
        hit.distance = lambda;
        hit.point = origin + dir * lambda;
        hit.normal = V(n);
        return true;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        if (!(len > 1e-9f) || !(maxDistance > 0) || !(radius > 0) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        var dir = direction / len;
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        var tree = world.DynamicTree;
        var o = J(origin);
        var d = J(dir);
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, o, d, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var n, out var lambda)
            : tree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, sweepPost, out proxy, out _, out pointB, out n, out lambda);
        if (!found || proxy is not IColliderShape s) return false;
        hit.collider = s.info.collider;
        hit.distance = lambda;
        hit.point = V(pointB);
        hit.normal = -V(n);
        return true;
    }

    // Debug view

    /// <summary>A collider as the debug view draws it: world pose, full size along its axes, and the shape kind.</summary>
    internal struct DebugShape
    {
        public Collider collider;
        public ShapeKind kind;
        public Vector3 position;
        public Quaternion rotation;
        /// <summary>Box: full extents. Sphere: diameter in each. Capsule: (diameter, height, diameter).</summary>
        public Vector3 size;
        public bool isTrigger;
        /// <summary>Moved by the solver (a dynamic body) rather than by code or not at all.</summary>
        public bool isDynamic;
    }

    /// <summary>Fills the list with every collider in the world (the list is cleared first).</summary>
    internal void CollectDebugShapes(List<DebugShape> into)
    {
        into.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.transform;
            into.Add(new DebugShape
            {
                collider = c,
                kind = c.kind,
                position = c.WorldCenter,
                rotation = c is CharacterController ? Quaternion.Identity : t.rotation,
                size = c.WorldSize(t.lossyScale),
                isTrigger = c.isTrigger && c is not CharacterController,
                isDynamic = c.owner is { isKinematic: false },
            });
        }
    }
}
