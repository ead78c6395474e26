using System.Numerics;

namespace OldHouse.Platform;

/// <summary>What the debug view draws of the world.</summary>
internal sealed partial class PhysicsWorld
{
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
