using System.Numerics;

namespace OldHouse.Platform;

/// <summary>Physics events queued during the step and handed to the behaviours after it.</summary>
internal sealed partial class PhysicsWorld
{
    bool suppressEvents;
    readonly List<PhysicsEvent> events = new();
    readonly object eventLock = new();

    enum EventKind { TriggerEnter, TriggerExit, CollisionEnter }

    struct PhysicsEvent(EventKind kind, Collider a, Collider b)
    {
        public EventKind kind = kind;
        public Collider a = a, b = b;
        public Vector3 point, normal, relativeVelocity;
    }

    void Queue(in PhysicsEvent e)
    {
        if (suppressEvents) return;
        lock (eventLock) events.Add(e);
    }

    public void DispatchEvents()
    {
        if (suppressEvents) { lock (eventLock) events.Clear(); return; }
        // Handlers may queue more (disabling a collider ends its trigger pairs): those go out in this pass too.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.kind)
            {
                case EventKind.TriggerEnter:
                    Deliver(e.a, new TriggerMessage(e.b, true));
                    Deliver(e.b, new TriggerMessage(e.a, true));
                    break;
                case EventKind.TriggerExit:
                    Deliver(e.a, new TriggerMessage(e.b, false));
                    Deliver(e.b, new TriggerMessage(e.a, false));
                    break;
                case EventKind.CollisionEnter:
                    Deliver(e.a, new CollisionMessage(Fill(collisionA, e.b, e.point, e.normal, e.relativeVelocity)));
                    Deliver(e.b, new CollisionMessage(Fill(collisionB, e.a, e.point, -e.normal, -e.relativeVelocity)));
                    break;
            }
        }
        lock (eventLock) events.Clear();
    }

    internal void DeliverControllerHit(CharacterController cc, ControllerColliderHit hit) => Deliver(cc.gameObject, new HitMessage(hit));

    // Physics messages reach disabled behaviours too, so a script can switch itself on from a trigger; an inactive
    // object hears nothing.
    static bool Hears(Component c) => c is Behaviour { destroyed: false } b && b.awakened && b.gameObject.activeInHierarchy;

    /// <summary>One message to a behaviour, and the name its failure is reported under. Structs, so delivery allocates nothing.</summary>
    interface IPhysicsMessage
    {
        string phase { get; }
        void SendTo(Behaviour b);
    }

    readonly struct TriggerMessage(Collider other, bool enter) : IPhysicsMessage
    {
        public string phase => enter ? "OnTriggerEnter" : "OnTriggerExit";
        public void SendTo(Behaviour b) { if (enter) b.CallTriggerEnter(other); else b.CallTriggerExit(other); }
    }

    readonly struct CollisionMessage(Collision collision) : IPhysicsMessage
    {
        public string phase => "OnCollisionEnter";
        public void SendTo(Behaviour b) => b.CallCollisionEnter(collision);
    }

    readonly struct HitMessage(ControllerColliderHit hit) : IPhysicsMessage
    {
        public string phase => "OnControllerColliderHit";
        public void SendTo(Behaviour b) => b.CallControllerColliderHit(hit);
    }

    /// <summary>To the collider's object, and to its Rigidbody's object when that is another one.</summary>
    void Deliver<T>(Collider to, in T message) where T : struct, IPhysicsMessage
    {
        var go = to.gameObject;
        Deliver(go, message);
        var rbGo = to.owner?.gameObject;
        if (rbGo != null && rbGo != go) Deliver(rbGo, message);
    }

    /// <summary>To every behaviour on the object that hears physics; one that throws is reported and the rest still hear it.</summary>
    void Deliver<T>(GameObject go, in T message) where T : struct, IPhysicsMessage
    {
        if (go.destroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (!Hears(comps[i])) continue;
            var b = (Behaviour)comps[i];
            try { message.SendTo(b); }
            catch (Exception ex) when (ex is not ComponentException) { host.ReportError(b, message.phase, ex); }
        }
    }

    // Reused for every contact, as the controller's hit is, so a walk into walls allocates nothing; a handler
    // copies what it keeps.
    readonly Collision collisionA = new(), collisionB = new();

    static Collision Fill(Collision c, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        c.collider = other;
        c.point = point;
        c.normal = normal;
        c.relativeVelocity = relativeVelocity;
        return c;
    }
}
