using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using static OldHouse.Platform.PhysicsWorld;

namespace OldHouse.Platform;

internal struct MoverTouch
{
    public Collider collider;
    public Vector3 point, normal;
}

/// <summary>
/// Collide-and-slide of an upright capsule by sweeps only (the solver never moves a controller): a horizontal slide
/// along up to five planes, a step-up pass when a grounded walk is blocked, then a down sweep that lands, snaps to
/// walkable ground or falls. One instance per world, used by one move at a time on the game thread.
/// </summary>
internal sealed class CapsuleMover
{
    public const float GroundSnap = 0.06f;
    const int MaxSlides = 5;
    const float MinMove = 1e-5f;

    DynamicTree tree;
    readonly DynamicTree.SweepCastFilterPre pre;
    readonly DynamicTree.SweepCastFilterPost post;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly List<IDynamicTreeProxy> candidates = new();

    // Settings of the move in progress.
    Transform? self;
    bool passAgents;
    float radius, half, skin, stepOffset, cosSlope;
    JVector sweepDir;

    /// <summary>The touches one move keeps; more are not reported.</summary>
    public const int MaxTouches = 16;
    public readonly MoverTouch[] touches = new MoverTouch[MaxTouches];
    public int touchCount;

    public CapsuleMover(DynamicTree tree)
    {
        this.tree = tree;
        pre = Accept;
        post = AcceptSweep;
        rayPre = Accept;
    }

    internal void SetTree(DynamicTree t) => tree = t;

    bool Accept(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s || s.info.trigger) return false;
        // A pile of bricks or staves is walked through, not climbed: it must never shut a way.
        var go = s.info.collider.attachedObject;
        if (go == null) return true; // a stand-in of the warm-up: solid, and nobody's own
        if (go.layer == Physics.DebrisLayer) return false;
        // An agent squeezing past others goes through them, and they through it, so neither shoves the other aside.
        if (s.info.collider is CharacterController { drivenByAgent: true } agent && (passAgents || agent.passAgents)) return false;
        return self == null || !go.transform.IsChildOf(self);
    }

    // Keep what the capsule moves into, and overlaps (lambda 0, no normal) so they can be pushed out of.
    bool AcceptSweep(DynamicTree.SweepCastResult r) =>
        JVector.Dot(r.Normal, sweepDir) > 1e-4f || (r.Lambda == 0 && r.Normal.LengthSquared() == 0);

    public void Configure(float radius, float halfCylinder, float skin, float stepOffset, float slopeLimitDegrees, Transform? self, bool passAgents = false)
    {
        this.passAgents = passAgents;
        this.radius = radius;
        half = halfCylinder;
        this.skin = skin;
        this.stepOffset = stepOffset;
        cosSlope = MathF.Cos(slopeLimitDegrees * (MathF.PI / 180f));
        this.self = self;
    }

    float FootOffset => half + radius;

    struct Hit
    {
        public RigidBodyShape shape;
        public Vector3 normal, point;
        public float distance;
        public bool overlap;
    }

    bool Sweep(Vector3 pos, Vector3 dir, float dist, out Hit hit)
    {
        sweepDir = J(dir);
        var p = J(pos);
        var ident = JQuaternion.Identity;
        if (!tree.SweepCastCapsule(radius, half, ident, p, sweepDir, dist, pre, post, out var proxy, out _, out var pointB, out var n, out var lambda))
        {
            hit = default;
            return false;
        }
        hit.shape = (RigidBodyShape)proxy!;
        hit.overlap = lambda == 0 && n.LengthSquared() == 0;
        hit.normal = -V(n); // the sweep normal points toward the obstacle
        hit.point = V(pointB);
        hit.distance = lambda;
        return true;
    }

    void Touch(in Hit h)
    {
        if (touchCount == touches.Length) return;
        touches[touchCount++] = new MoverTouch { collider = ((IColliderShape)h.shape).info.collider, point = h.point, normal = h.normal };
    }

    /// <summary>Whether the capsule, a skin thinner all round, overlaps nothing solid with its centre here.</summary>
    public bool Fits(Vector3 centre)
    {
        float r = MathF.Max(1e-3f, radius - skin);
        var cap = SupportPrimitives.CreateCapsule(r, half);
        var p = J(centre);
        var extent = new JVector(r, half + r, r);
        candidates.Clear();
        tree.Query(candidates, new JBoundingBox(p - extent, p + extent));
        var ident = JQuaternion.Identity;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (!Accept(candidates[i])) continue;
            var shape = (RigidBodyShape)candidates[i];
            var body = shape.RigidBody;
            var ori = body.Orientation;
            var pb = body.Position;
            if (NarrowPhase.Overlap(cap, shape, ident, ori, p, pb)) return false;
        }
        return true;
    }

    /// <summary>Pushes the capsule out of a shape it already overlaps.</summary>
    Vector3 Depenetrate(Vector3 pos, RigidBodyShape shape)
    {
        var body = shape.RigidBody;
        var cap = SupportPrimitives.CreateCapsule(radius, half);
        var ident = JQuaternion.Identity;
        var ori = body.Orientation;
        var pa = J(pos);
        var pb = body.Position;
        if (NarrowPhase.MprEpa(cap, shape, ident, ori, pa, pb, out _, out _, out var n, out var depth) && depth > 1e-5f)
            return pos - V(n) * (depth + skin); // n points from the capsule into the obstacle

        // Touching with no depth (feet placed exactly on a floor): the sweep calls it an overlap, the solver finds
        // nothing to push out of. A capsule a skin thinner is apart from the shape, with a direction: back off along it.
        var thin = SupportPrimitives.CreateCapsule(MathF.Max(1e-3f, radius - skin), half);
        if (NarrowPhase.Distance(thin, shape, ident, ori, pa, pb, out _, out _, out var away, out float gap))
            return pos - V(away) * MathF.Max(0, 2 * skin - gap); // away runs from the capsule to the obstacle
        return pos + new Vector3(0, skin, 0);
    }

    /// <summary>Moves the capsule centre by the motion; returns where it ends.</summary>
    public Vector3 Move(Vector3 pos, Vector3 motion, bool wasGrounded, out bool grounded, out CollisionFlags flags)
    {
        touchCount = 0;
        flags = CollisionFlags.None;
        grounded = false;

        if (motion.Y > 0) pos = Slide(pos, new Vector3(0, motion.Y, 0), false, ref flags, out _);

        var horizontal = new Vector3(motion.X, 0, motion.Z);
        if (horizontal.LengthSquared() > MinMove * MinMove)
        {
            var before = pos;
            var a = Slide(pos, horizontal, true, ref flags, out bool blocked);
            if (blocked && wasGrounded && motion.Y <= 0 && stepOffset > 0)
            {
                int mark = touchCount;
                if (TryStep(before, horizontal, -motion.Y, out var b) && HorizontalDistance(before, b) > HorizontalDistance(before, a) + 1e-4f)
                {
                    grounded = true;
                    flags = (flags & ~CollisionFlags.Sides) | CollisionFlags.Below;
                    return b;
                }
                touchCount = mark;
            }
            pos = a;
        }

        float fall = MathF.Max(0, -motion.Y);
        float snap = wasGrounded && motion.Y <= 0 ? GroundSnap : 0;
        return Down(pos, fall, snap, ref grounded, ref flags);
    }

    static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt((b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z));

    Vector3 Down(Vector3 pos, float fall, float snap, ref bool grounded, ref CollisionFlags flags)
    {
        float dist = fall + snap;
        if (dist <= 0) return pos;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (!Sweep(pos, -Vector3.UnitY, dist + skin, out var h)) return pos - new Vector3(0, fall, 0);
            if (h.overlap) { pos = Depenetrate(pos, h.shape); continue; }
            float travel = MathF.Max(0, h.distance - skin);
            bool walkable = h.normal.Y >= cosSlope || WalkableBelow(h.point, pos);
            if (walkable)
            {
                Touch(h);
                grounded = true;
                flags |= CollisionFlags.Below;
                // Closer than the skin (settled on an edge): lift back to it.
                return pos - new Vector3(0, MathF.Min(h.distance - skin, dist), 0);
            }
            if (travel >= fall) return pos - new Vector3(0, fall, 0);
            // Too steep to stand on: land on it and slide the rest of the fall down along it.
            Touch(h);
            flags |= CollisionFlags.Sides;
            pos.Y -= travel;
            var rest = new Vector3(0, -(fall - travel), 0);
            var n = h.normal;
            rest -= n * Vector3.Dot(rest, n);
            return Slide(pos, rest, false, ref flags, out _);
        }
        return pos;
    }

    /// <summary>On an edge the sweep normal is rounded; a short ray just past the contact (away from the axis) reads the face.</summary>
    bool WalkableBelow(Vector3 contact, Vector3 centre)
    {
        var toAxis = new Vector3(centre.X - contact.X, 0, centre.Z - contact.Z);
        float l = toAxis.Length();
        if (l > 1e-5f) toAxis /= l;
        var origin = contact - toAxis * 0.02f + new Vector3(0, 0.05f, 0);
        if (contact.Y > centre.Y - half) return false; // touching above the lower hemisphere is a wall, not ground
        if (!tree.RayCast(J(origin), -JVector.UnitY, 0.1f, rayPre, null, out _, out var n, out _)) return false;
        return n.Y >= cosSlope;
    }

    Vector3 Slide(Vector3 pos, Vector3 move, bool walk, ref CollisionFlags flags, out bool blocked)
    {
        blocked = false;
        var remaining = move;
        var original = move;
        var firstPlane = Vector3.Zero;
        bool havePlane = false;
        for (int i = 0; i < MaxSlides; i++)
        {
            float len = remaining.Length();
            if (len < MinMove) break;
            var dir = remaining / len;
            if (!Sweep(pos, dir, len + skin, out var h)) { pos += remaining; break; }
            if (h.overlap) { pos = Depenetrate(pos, h.shape); continue; }

            float cos = MathF.Max(-Vector3.Dot(dir, h.normal), 0.05f);
            float travel = Math.Clamp(h.distance - skin / cos, 0, len);
            pos += dir * travel;
            remaining = dir * (len - travel);
            Touch(h);

            var n = h.normal;
            if (walk)
            {
                if (n.Y >= cosSlope)
                {
                    // A walkable slope: keep the whole horizontal step and climb the plane.
                    var rh = new Vector3(remaining.X, 0, remaining.Z);
                    remaining = rh + new Vector3(0, -(n.X * rh.X + n.Z * rh.Z) / n.Y, 0);
                    continue;
                }
                blocked = true;
                flags |= CollisionFlags.Sides;
                n.Y = 0;
                float nl = n.Length();
                if (nl < 1e-4f) break;
                n /= nl;
            }
            else
            {
                if (n.Y < -0.5f) flags |= CollisionFlags.Above;
                else if (n.Y >= cosSlope) flags |= CollisionFlags.Below;
                else flags |= CollisionFlags.Sides;
            }

            if (!havePlane || Vector3.Dot(firstPlane, n) > 0.999f)
            {
                remaining -= n * Vector3.Dot(remaining, n);
                firstPlane = n;
                havePlane = true;
            }
            else
            {
                // Two planes: only the crease between them is left.
                var crease = Vector3.Cross(firstPlane, n);
                float cl = crease.Length();
                if (cl < 1e-5f) break;
                crease /= cl;
                remaining = crease * Vector3.Dot(remaining, crease);
                firstPlane = n;
            }
            if (Vector3.Dot(remaining, original) <= 0) break;
        }
        return pos;
    }

    /// <summary>Step up by the step offset, walk, step down; valid only onto walkable ground no higher than the offset.</summary>
    bool TryStep(Vector3 start, Vector3 horizontal, float fall, out Vector3 pos)
    {
        pos = start;
        float raise = stepOffset;
        if (Sweep(start, Vector3.UnitY, stepOffset + skin, out var up))
            raise = up.overlap ? 0 : MathF.Max(0, up.distance - skin);
        if (raise < 0.01f) return false;
        pos = start + new Vector3(0, raise, 0);
        var dummy = CollisionFlags.None;
        pos = Slide(pos, horizontal, true, ref dummy, out _);
        float down = raise + fall + GroundSnap;
        if (!Sweep(pos, -Vector3.UnitY, down + skin, out var h) || h.overlap) return false;
        float foot = start.Y - FootOffset;
        if (h.point.Y > foot + stepOffset + skin) return false;
        if (!(h.normal.Y >= cosSlope || WalkableBelow(h.point, pos))) return false;
        Touch(h);
        pos.Y -= MathF.Max(0, h.distance - skin);
        return true;
    }
}
