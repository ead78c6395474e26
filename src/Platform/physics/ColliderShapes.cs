using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace OldHouse.Platform;

/// <summary>
/// What a shape in the tree stands for. Fixed for the life of the shape (a change of trigger or owner builds a new
/// one), so the broad phase can read it from worker threads.
/// </summary>
internal sealed class ShapeInfo(Collider collider, bool trigger, bool onRigidbody)
{
    public readonly Collider collider = collider;
    public readonly bool trigger = trigger;
    /// <summary>Part of a Rigidbody's body: the only bodies that can ever be dynamic.</summary>
    public readonly bool onRigidbody = onRigidbody;
}

internal interface IColliderShape
{
    ShapeInfo info { get; }
}

// NOTE: subclasses of the library's shapes rather than a TransformedShape around each one: static scenery keeps
// the fast analytic ray tests, and the collider is one type check away from a tree proxy.
internal sealed class ColliderBoxShape(JVector size, ShapeInfo info) : BoxShape(size), IColliderShape
{
    public ShapeInfo info { get; } = info;
}

internal sealed class ColliderSphereShape(float radius, ShapeInfo info) : SphereShape(radius), IColliderShape
{
    public ShapeInfo info { get; } = info;
}

internal sealed class ColliderCapsuleShape(float radius, float length, ShapeInfo info) : CapsuleShape(radius, length), IColliderShape
{
    public ShapeInfo info { get; } = info;
}

/// <summary>A collider placed away from its Rigidbody's origin (a child object, or a centre offset).</summary>
internal sealed class ColliderOffsetShape(RigidBodyShape inner, JVector translation, JMatrix rotation, ShapeInfo info)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public ShapeInfo info { get; } = info;
}

internal static class ShapeFilters
{
    /// <summary>
    /// Which proxy pairs the world tracks: never a trigger (the trigger pass handles those), never two bodies that
    /// can never be dynamic (scenery against scenery, controllers), never two shapes of one body.
    /// </summary>
    public static bool TreePair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb) return Jitter2.World.DefaultDynamicTreeFilter(a, b);
        var ia = sa.info;
        var ib = sb.info;
        if (ia.trigger || ib.trigger) return false;
        if (!ia.onRigidbody && !ib.onRigidbody) return false;
        return ((RigidBodyShape)a).RigidBody != ((RigidBodyShape)b).RigidBody;
    }
}
