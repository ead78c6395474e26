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
internal sealed partial class PhysicsWorld
{
    public const float MinExtent = 1e-3f;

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
    readonly List<IDynamicTreeProxy> candidates = new();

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
        RunWarmUp();
    }

    /// <summary>Steps, queries and moves a capsule once in a world of its own; false, with a warning, if any of it failed.</summary>
    internal static bool RunWarmUp()
    {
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
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("physics warm-up failed: " + ex.Message);
            return false;
        }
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
}
