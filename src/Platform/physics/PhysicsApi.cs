using System.Numerics;
using Jitter2.Collision.Shapes;

namespace OldHouse.Platform;

// NOTE: the public surface the game uses; the bridge to the physics library lives beside it (PhysicsWorld*.cs).

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// Base of the collision shapes. Can be switched off, resized and made a trigger at run time; the scale of
/// the transform applies. On an object with a Rigidbody (here or above) it is part of that body; otherwise
/// it is static scenery, and becomes kinematic once game code moves its transform.
/// </summary>
public abstract class Collider : Behaviour
{
    Vector3 _center;
    bool _isTrigger;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 center { get => _center; set { if (_center == value) return; _center = value; ShapeChanged(); } }
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds of the shape (the transform's position when the collider is not in the world).</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (shape == null) return (transform.position, transform.position);
            var b = shape.WorldBoundingBox;
            return (PhysicsWorld.V(b.Min), PhysicsWorld.V(b.Max));
        }
    }

    // Bridge state, owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal Jitter2.Dynamics.RigidBody? ownBody;   // its own body when it is not part of a Rigidbody
    internal RigidBodyShape? shape;                  // what sits in the tree
    internal Rigidbody? owner;                       // the Rigidbody whose body holds the shape
    internal int slot = -1, triggerSlot = -1, id;
    internal int syncedVersion;
    internal Vector3 syncedScale;
    internal bool moved;                             // moved by game code at least once: kinematic, and seen by static triggers

    internal override void EngineEnable() => GameHost.Current?.physics.Add(this);
    internal override void EngineDisable() => world?.Remove(this);
    internal override void EngineDestroy() => world?.Remove(this);

    internal void ShapeChanged() => world?.Rebuild(this);

    internal abstract ShapeKind kind { get; }
    /// <summary>The unscaled-by-nothing local shape, dimensions already multiplied by the world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale, ShapeInfo info);

    /// <summary>Full size of the shape in world units along its local axes (debug view, tests).</summary>
    internal abstract Vector3 WorldSize(Vector3 scale);

    internal Vector3 WorldCenter => transform.TransformPoint(_center);
}

internal enum ShapeKind { Box, Sphere, Capsule }

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    internal override ShapeKind kind => ShapeKind.Box;
    internal override Vector3 WorldSize(Vector3 scale) => Vector3.Max(Vector3.Abs(_size * scale), new Vector3(PhysicsWorld.MinExtent));
    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeInfo info) => new ColliderBoxShape(PhysicsWorld.J(WorldSize(scale)), info);
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    [ContentRange(0)] public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    internal float WorldRadius(Vector3 s) =>
        MathF.Max(PhysicsWorld.MinExtent, MathF.Abs(_radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z))));
    internal override ShapeKind kind => ShapeKind.Sphere;
    internal override Vector3 WorldSize(Vector3 scale) => new(2 * WorldRadius(scale));
    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeInfo info) => new ColliderSphereShape(WorldRadius(scale), info);
}

/// <summary>An upright capsule (axis along the object's local y).</summary>
public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    [ContentRange(0)] public float radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }
    [ContentRange(0)] public float height { get => _height; set { if (_height == value) return; _height = value; ShapeChanged(); } }

    internal override ShapeKind kind => ShapeKind.Capsule;
    internal override Vector3 WorldSize(Vector3 s) => PhysicsWorld.CapsuleSize(_radius, _height, s);
    internal override RigidBodyShape CreateShape(Vector3 scale, ShapeInfo info)
    {
        var d = WorldSize(scale);
        return new ColliderCapsuleShape(d.X * 0.5f, MathF.Max(0, d.Y - d.X), info);
    }
}

public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>A contact that began: handed to OnCollisionEnter on both sides; <c>collider</c> is the other side.</summary>
public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point;
    /// <summary>Points from the other collider toward the receiver.</summary>
    public Vector3 normal;
    public Vector3 relativeVelocity;
}

/// <summary>What a CharacterController touched during Move. Reused between moves: copy what you keep.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller = null!;
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 moveDirection;
    public float moveLength;
}

/// <summary>Ray and sphere casts against the colliders of the loaded scenes. Game thread only; they do not allocate.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    /// <summary>Broken pieces: they fall and rest on the floor, but no character, ray or tap meets them.</summary>
    public const int DebrisLayer = 9;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer | 1 << DebrisLayer);
    public const int AllLayers = ~0;
    public static Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>
    /// First collider along the ray. Trigger volumes never stop it unless asked with Collide. A collider the ray
    /// starts inside is ignored (the ray reports what lies beyond it).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = GameHost.Current?.physics;
        if (w == null) { hit = default; return false; }
        return w.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers == QueryTriggerInteraction.Collide);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask);

    /// <summary>Sweeps a sphere along the ray; the first collider it would touch. Colliders it starts inside are ignored.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var w = GameHost.Current?.physics;
        if (w == null) { hit = default; return false; }
        return w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers == QueryTriggerInteraction.Collide);
    }
}
