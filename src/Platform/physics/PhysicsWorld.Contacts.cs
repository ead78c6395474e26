/*
 * Turns touching into queued CollisionEnter events, by two routes. ContactPass gathers the touches
 * that controllers recorded while moving, then probes around the colliders of kinematic bodies;
 * both go through Touching, which queues a pair only if the previous pass did not have it.
 * OnBeginCollide takes the solver's new contacts and queues them directly, outside that pair
 * memory. Every event carries a normal pointing toward its first collider, which DispatchEvents
 * relies on when it negates the normal for the second.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OldHouse.Platform;

/// <summary>
/// Collision enters: the solver's between dynamic bodies, and made-up ones for controllers and kinematic bodies
/// against scenery, doors and each other, which the solver never reports.
/// </summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>How close a kinematic body must come to count as touching.</summary>
    const float TouchDistance = 0.02f;
    /// <summary>
    /// About 0.643: a normal at least this upright counts as ground.
    /// </summary>
    static readonly float CosGround = MathF.Cos(50f * MathF.PI / 180f);
    // Synthesised contacts of kinematic movers, by unordered collider id pair.
    HashSet<long> touching = new(), touchingNext = new();

    /// <summary>
    /// The smaller id fills the upper half, so ids 3 and 7 give the same key in either order.
    /// </summary>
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
                // The collider may have left this world since the move recorded it.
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
        // Add must run first: a lasting pair has to enter the new set even though it raises
        // nothing, or the next pass would report it as new.
        if (!touchingNext.Add(key) || touching.Contains(key)) return;
        Queue(new PhysicsEvent(EventKind.CollisionEnter, a, b) { point = point, normal = normalForA });
    }

    void KinematicTouches(Rigidbody rb, Collider c)
    {
        var s = c.shape!;
        var sb = s.RigidBody;
        var box = s.WorldBoundingBox;
        // Without the margin the query could miss shapes that are apart but still within
        // TouchDistance.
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
            // Distance succeeds only for separated shapes; overlapping ones fall through to
            // MprEpa. Both normals point from c to the other, hence the negation.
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
            // A floor gives Y = 1 and is skipped; a wall gives 0 and is reported.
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
        // Lines c1 up with Body1, since the normal and relative velocity below are worked out for
        // that side.
        if (c1.shape?.RigidBody != a.Body1) (c1, c2) = (c2, c1);
        var b1 = a.Body1;
        var b2 = a.Body2;
        // Without a first contact point, the midpoint between the bodies stands in.
        var point = (cd.UsageMask & 1) != 0 ? V(b1.Position + cd.Contact0.RelativePosition1) : (V(b1.Position) + V(b2.Position)) * 0.5f;
        var n = V(cd.Contact0.Normal);
        if (Vector3.Dot(n, V(b1.Position) - V(b2.Position)) < 0) n = -n;
        var ev = new PhysicsEvent(EventKind.CollisionEnter, c1, c2) { point = point, normal = n, relativeVelocity = V(b1.Velocity) - V(b2.Velocity) };
        Queue(ev);
    }
}
