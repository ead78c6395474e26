using System.Numerics;
using Jitter2.Collision.Shapes;

namespace OldHouse.Platform;

/// <summary>
/// An upright capsule moved by sweeps (collide and slide, steps, slopes), never by the solver. The capsule centre is
/// the transform's position plus <c>center</c>. Colliders of its own object and below it are ignored. It owns a
/// kinematic capsule in the world so triggers and rays see it. OnControllerColliderHit reaches the behaviours on
/// its object for each collider touched by a move.
/// </summary>
public sealed class CharacterController : Collider
{
    float _height = 2f, _radius = 0.5f;

    [ContentRange(0)] public float height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }
    [ContentRange(0)] public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    public float stepOffset = 0.3f;
    public float slopeLimit = 50f;
    public float skinWidth = 0.01f;

    public bool isGrounded { get; internal set; }

    /// <summary>Moved by a navigation agent (an enemy's body).</summary>
    internal bool drivenByAgent;
    /// <summary>The next moves go through other agents' bodies: set by an agent squeezing past another in a doorway.</summary>
    internal bool passAgents;
    public Vector3 velocity { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }

    // Touches of the moves since the last fixed step, for the synthesised collision enters.
    internal readonly List<MoverTouch> touchesForStep = new(CapsuleMover.MaxTouches);
    internal int touchesStep = -1;

    // The hits of one move, kept apart per nesting level: a hit handler may move the controller again, and the
    // outer move must go on delivering its own hits, each hit object unchanged while its handler runs.
    // Made whole at once, or the first move that touches one more collider than any before would allocate in play.
    sealed class HitBatch
    {
        public readonly MoverTouch[] touches = new MoverTouch[CapsuleMover.MaxTouches];
        public readonly List<ControllerColliderHit> hits = new(CapsuleMover.MaxTouches);
        public HitBatch() { for (int i = 0; i < touches.Length; i++) hits.Add(new ControllerColliderHit()); }
    }
    readonly List<HitBatch> hitBatches = new();
    int hitDepth;
    // A handler that moves on every hit would recurse without end; deeper moves still move, without hits.
    const int MaxHitDepth = 4;

    internal override ShapeKind kind => ShapeKind.Capsule;
    internal override Vector3 WorldSize(Vector3 s) => PhysicsWorld.CapsuleSize(_radius, _height, s);
    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeInfo info)
    {
        var d = WorldSize(scale);
        return new ColliderCapsuleShape(d.X * 0.5f, MathF.Max(0, d.Y - d.X), info);
    }

    /// <summary>Moves by the motion (metres, this frame), sliding along what it hits. Does nothing while disabled.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = world;
        if (w == null || !isActiveAndEnabled) return CollisionFlags.None;
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return collisionFlags;

        var t = transform;
        var pivot = t.position;
        var start = WorldCenter;
        var d = WorldSize(t.lossyScale);
        float r = d.X * 0.5f;
        var mover = w.mover;
        mover.Configure(r, MathF.Max(0, d.Y * 0.5f - r), MathF.Max(1e-3f, skinWidth), MathF.Max(0, stepOffset), slopeLimit, t, passAgents);
        var end = mover.Move(start, motion, isGrounded, out bool grounded, out var flags);

        t.position = pivot + (end - start);
        w.ControllerMoved(this, end);
        isGrounded = grounded;
        collisionFlags = flags;
        float dt = Time.deltaTime;
        velocity = dt > 0 ? (end - start) / dt : Vector3.Zero;

        if (touchesStep != w.stepCount) { touchesForStep.Clear(); touchesStep = w.stepCount; }
        float cosGround = MathF.Cos(slopeLimit * (MathF.PI / 180f));
        if (hitDepth == hitBatches.Count) hitBatches.Add(new HitBatch());
        var batch = hitBatches[hitDepth];

        // One hit per collider: the first touch of each one, gathered before any handler runs.
        int n = mover.touchCount, kept = 0;
        for (int i = 0; i < n; i++)
        {
            var touch = mover.touches[i];
            bool seen = false;
            for (int k = 0; k < kept; k++) if (batch.touches[k].collider == touch.collider) { seen = true; break; }
            if (seen) continue;
            batch.touches[kept++] = touch;
            if (touch.normal.Y < cosGround && !Contains(touchesForStep, touch.collider)) touchesForStep.Add(touch);
        }
        if (hitDepth >= MaxHitDepth) return flags;

        float len = motion.Length();
        var dir = len > 0 ? motion / len : Vector3.Zero;
        hitDepth++;
        try
        {
            for (int i = 0; i < kept; i++)
            {
                var touch = batch.touches[i];
                var hit = batch.hits[i];
                hit.controller = this;
                hit.collider = touch.collider;
                hit.point = touch.point;
                hit.normal = touch.normal;
                hit.moveDirection = dir;
                hit.moveLength = len;
                w.DeliverControllerHit(this, hit);
            }
        }
        finally { hitDepth--; }
        return flags;
    }

    /// <summary>
    /// Puts the controller at a position (its transform's) at once, capsule and all: a teleport, not a move, so
    /// nothing on the way is hit. It lands airborne and at rest.
    /// </summary>
    public void Place(Vector3 position)
    {
        transform.position = position;
        isGrounded = false;
        velocity = Vector3.Zero;
        collisionFlags = CollisionFlags.None;
        world?.ControllerMoved(this, WorldCenter);
    }

    /// <summary>
    /// Places the controller at a position where its capsule fits, else on the nearest free floor of the navigation
    /// grid within reach (metres from the feet). False, and not moved, when there is no such floor.
    /// </summary>
    public bool PlaceNear(Vector3 position, float within = 3f)
    {
        var w = world;
        if (w == null) { Place(position); return true; }
        var t = transform;
        var d = WorldSize(t.lossyScale);
        float r = d.X * 0.5f, skin = MathF.Max(1e-3f, skinWidth);
        var mover = w.mover;
        mover.Configure(r, MathF.Max(0, d.Y * 0.5f - r), skin, MathF.Max(0, stepOffset), slopeLimit, t);
        // Centre and feet as offsets from the pivot, in the world.
        var toCentre = WorldCenter - t.position;
        float toFeet = toCentre.Y - d.Y * 0.5f;
        if (mover.Fits(position + toCentre)) { Place(position); return true; }

        var nav = GameHost.Require.navigation;
        if (!nav.hasGrid) return false;
        var feet = position + new Vector3(0, toFeet, 0);
        foreach (var floor in nav.FloorsNear(feet, within))
        {
            var pivot = new Vector3(floor.X, floor.Y - toFeet + skin, floor.Z);
            if (!mover.Fits(pivot + toCentre)) continue;
            Place(pivot);
            return true;
        }
        return false;
    }

    static bool Contains(List<MoverTouch> list, Collider c)
    {
        for (int i = 0; i < list.Count; i++) if (list[i].collider == c) return true;
        return false;
    }
}
