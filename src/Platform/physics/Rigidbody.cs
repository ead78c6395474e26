using System.Numerics;
using Jitter2.Dynamics;

namespace OldHouse.Platform;

/// <summary>
/// Makes the colliders on this object and below it one body moved by the solver (dynamic), or by game code through
/// the transform (kinematic). Can be added at run time. Dynamic bodies write their pose to the transform after every
/// fixed step; moving the transform of a dynamic body teleports it.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    float _mass = 1f;
    bool _isKinematic, _useGravity = true;
    Vector3 _velocity, _angularVelocity;

    internal RigidBody? body;
    internal PhysicsWorld? world;
    internal readonly List<Collider> colliders = new();
    internal int slot = -1, syncedVersion;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-4f, value);
            if (body != null) body.SetMassInertia(_mass);
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            world?.KinematicChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    [RuntimeState]
    public Vector3 velocity
    {
        get => body != null ? PhysicsWorld.V(body.Velocity) : _velocity;
        set { _velocity = value; if (body != null && !_isKinematic) body.Velocity = PhysicsWorld.J(value); }
    }

    [RuntimeState]
    public Vector3 angularVelocity
    {
        get => body != null ? PhysicsWorld.V(body.AngularVelocity) : _angularVelocity;
        set { _angularVelocity = value; if (body != null && !_isKinematic) body.AngularVelocity = PhysicsWorld.J(value); }
    }

    /// <summary>The body's position in the simulation (the transform follows it after each step).</summary>
    public Vector3 position => body != null ? PhysicsWorld.V(body.Position) : transform.position;

    public bool IsSleeping() => body != null && !body.IsActive;
    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Force (the default) acts for one fixed step; Impulse and VelocityChange act at once; Acceleration ignores mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (body == null || _isKinematic) return;
        if (mode == ForceMode.VelocityChange)
        {
            body.Velocity += PhysicsWorld.J(force);
            body.SetActivationState(true);
            return;
        }
        var j = PhysicsWorld.J(Impulse(force, mode));
        body.ApplyImpulse(j, true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (body == null || _isKinematic) return;
        var j = PhysicsWorld.J(mode == ForceMode.VelocityChange ? force * _mass : Impulse(force, mode));
        var p = PhysicsWorld.J(position);
        body.ApplyImpulse(j, p, true);
    }

    Vector3 Impulse(Vector3 force, ForceMode mode) => mode switch
    {
        ForceMode.Force => force * GameClock.FixedStep,
        ForceMode.Acceleration => force * (_mass * GameClock.FixedStep),
        ForceMode.VelocityChange => force * _mass,
        _ => force,
    };

    internal override void EngineEnable() => GameHost.Current?.physics.AddBody(this);
    internal override void EngineDisable() => world?.RemoveBody(this);
    internal override void EngineDestroy() => world?.RemoveBody(this);

    /// <summary>Velocity set before the body existed (from content or code before enabling).</summary>
    internal Vector3 pendingVelocity => _velocity;
    internal Vector3 pendingAngularVelocity => _angularVelocity;
}
