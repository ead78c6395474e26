using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace OldHouse.Platform;

/// <summary>Poses between game code and the solver: moved transforms into the world, solved bodies back out.</summary>
internal sealed partial class PhysicsWorld
{
    /// <summary>A move of more than this in one step is a teleport, not a push.</summary>
    const float TeleportDistance = 1f, TeleportAngle = 0.5f;
    readonly List<(RigidBody body, Vector3 pos, Quaternion rot)> driven = new();

    /// <summary>Game code moved transforms: scenery becomes kinematic and is driven there; dynamic bodies teleport.</summary>
    void SyncFromTransforms(float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var b = c.ownBody;
            if (b == null) continue;
            var t = c.transform;
            if (t.version == c.syncedVersion) continue;
            c.syncedVersion = t.version;
            if (t.lossyScale != c.syncedScale) { Rebuild(c); continue; }
            if (c is CharacterController)
            {
                b.Position = J(c.WorldCenter);
                continue;
            }
            if (!c.moved) { c.moved = true; b.MotionType = MotionType.Kinematic; }
            Drive(b, c.WorldCenter, t.rotation, dt);
        }
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            if (t.version == rb.syncedVersion) continue;
            rb.syncedVersion = t.version;
            var b = rb.body!;
            if (rb.isKinematic) Drive(b, t.position, t.rotation, dt);
            else
            {
                b.Position = J(t.position);
                b.Orientation = Q(t.rotation);
            }
        }
    }

    // NOTE: kinematic bodies are moved by velocity over the step, not teleported, so they push what is in the way.
    void Drive(RigidBody b, Vector3 pos, Quaternion rot, float dt)
    {
        var d = pos - V(b.Position);
        var dq = rot * Quaternion.Inverse(Q(b.Orientation));
        if (dq.W < 0) dq = -dq;
        float angle = 2 * MathF.Acos(Math.Clamp(dq.W, -1f, 1f));
        if (d.Length() > TeleportDistance || angle > TeleportAngle)
        {
            b.Position = J(pos);
            b.Orientation = Q(rot);
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            return;
        }
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        b.Velocity = J(d / dt);
        b.AngularVelocity = s > 1e-7f ? J(axis / s * (angle / dt)) : JVector.Zero;
        driven.Add((b, pos, rot));
    }

    void AfterStep()
    {
        for (int i = 0; i < driven.Count; i++)
        {
            var (b, pos, rot) = driven[i];
            if (!b.IsValid) continue;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
            if ((V(b.Position) - pos).LengthSquared() > 1e-8f) b.Position = J(pos);
            if (MathF.Abs(Quaternion.Dot(Q(b.Orientation), rot)) < 0.999999f) b.Orientation = Q(rot);
        }
        driven.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.isKinematic || !b.IsActive) continue;
            rb.transform.SetPositionAndRotation(V(b.Position), Q(b.Orientation));
            rb.syncedVersion = rb.transform.version;
        }
    }
}
