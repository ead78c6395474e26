using System.Numerics;

namespace OldHouse.Platform;

// NOTE: the public surface the game uses; the bridge to the physics library lives beside it.

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>Base of the collision shapes. Can be switched off and made a trigger at run time.</summary>
public abstract class Collider : Behaviour
{
    public Vector3 center;
    bool _isTrigger;
    public bool isTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }
    public Rigidbody? attachedRigidbody => GetComponentInParent<Rigidbody>();

    /// <summary>World-space bounds.</summary>
    public virtual (Vector3 min, Vector3 max) bounds => (transform.position, transform.position);

    internal virtual void ShapeChanged() { }
}

public sealed class BoxCollider : Collider
{
    Vector3 _size = Vector3.One;
    public Vector3 size { get => _size; set { _size = value; ShapeChanged(); } }
}

public sealed class SphereCollider : Collider
{
    float _radius = 0.5f;
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
}

public sealed class CapsuleCollider : Collider
{
    float _radius = 0.5f, _height = 2f;
    public float radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float height { get => _height; set { _height = value; ShapeChanged(); } }
}

public sealed class Rigidbody : Behaviour
{
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    public Vector3 velocity;
    public Vector3 angularVelocity;
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) { }
}

/// <summary>A capsule moved by sweeps (collide and slide, steps, slopes), never by the solver.</summary>
public sealed class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public float stepOffset = 0.3f;
    public float slopeLimit = 50f;
    public float skinWidth = 0.01f;
    public bool isGrounded { get; internal set; }
    public Vector3 velocity { get; internal set; }
    public CollisionFlags collisionFlags { get; internal set; }
    public CollisionFlags Move(Vector3 motion) { transform.position += motion; return CollisionFlags.None; }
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

public sealed class Collision
{
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 relativeVelocity;
}

public sealed class ControllerColliderHit
{
    public CharacterController controller = null!;
    public Collider collider = null!;
    public GameObject gameObject => collider.gameObject;
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    public Vector3 point;
    public Vector3 normal;
    public Vector3 moveDirection;
    public float moveLength;
}

/// <summary>Ray and sphere casts against the colliders of the loaded scenes.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public static Vector3 gravity = new(0, -9.81f, 0);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return false;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return false;
    }
}

/// <summary>The physics world of one host. Stepped by the host at the fixed step.</summary>
internal sealed class PhysicsWorld
{
    public PhysicsWorld(GameHost host) { }
    public void Step(float dt) { }
    public void DispatchEvents() { }
    public void Clear() { }
}
