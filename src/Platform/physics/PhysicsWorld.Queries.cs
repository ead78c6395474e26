/*
 * Both casts normalise the direction, leave the mask and trigger flag in fields, and hand the
 * dynamic tree cached delegates that read those fields back through QueryAccepts. The post
 * filters, set in the constructor, drop a hit that has neither a positive lambda nor a non-zero
 * normal. Because the fields are shared, a cast started from inside another cast's filter would
 * change the outer one's mask.
 */
using System.Numerics;
using Jitter2.Collision;

namespace OldHouse.Platform;

/// <summary>Rays and sphere sweeps against the world, by layer mask, triggers on request.</summary>
internal sealed partial class PhysicsWorld
{
    // Query state read by the cached filters (game thread only).
    int queryMask;
    bool queryTriggers;
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;

    bool QueryAccepts(IDynamicTreeProxy p)
    {
        if (p is not IColliderShape s) return false;
        var info = s.info;
        if (info.trigger && !queryTriggers) return false;
        // Layer 3 gives the bit 1 << 3 = 8, so masks 8 and 12 accept it and mask 4 does not.
        return ((1 << info.collider.gameObject.layer) & queryMask) != 0;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, bool hitTriggers)
    {
        hit = default;
        float len = direction.Length();
        // The negated comparisons also turn NaN away, since NaN > 0 is false. One NaN or infinite
        // origin component makes the sum non-finite.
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
        // dir has length one, so lambda is a world distance: direction (0, 0, 5) with lambda 3
        // hits three units away, not fifteen.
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
        // The sweep's normal is stored with its sign reversed, whereas Raycast stores its normal
        // unchanged.
        hit.normal = -V(n);
        return true;
    }
}
