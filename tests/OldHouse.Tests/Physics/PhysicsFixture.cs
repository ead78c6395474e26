using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Tests.Physics;

/// <summary>Records the physics messages an object hears, as "kind:otherName".</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> log = new();
    public ControllerColliderHit? lastHit;
    /// <summary>Point and normal of the last controller hit, by collider name.</summary>
    public readonly Dictionary<string, (Vector3 point, Vector3 normal)> hits = new();
    public Collision? lastCollision;

    protected override void OnTriggerEnter(Collider other) => log.Add("enter:" + other.name);
    protected override void OnTriggerExit(Collider other) => log.Add("exit:" + other.name);
    protected override void OnCollisionEnter(Collision c) { log.Add("collision:" + c.collider.name); lastCollision = c; }

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        log.Add("hit:" + hit.collider.name);
        lastHit = hit;
        hits[hit.collider.name] = (hit.point, hit.normal);
    }

    public List<string> Of(string prefix) => log.FindAll(s => s.StartsWith(prefix, StringComparison.Ordinal));
    public int Count(string entry) => log.FindAll(s => s == entry).Count;
}

/// <summary>Small worlds built in code: a floor, boxes, a player rig like the game's.</summary>
public sealed class PhysicsFixture : IDisposable
{
    public readonly TestHost test = new();
    public GameHost host => test.host;
    public const float Frame = 1f / 60f;

    public GameObject Box(string name, Vector3 position, Vector3 size, float yaw = 0, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.transform.rotation = Mathf.Euler(0, yaw, 0);
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return go;
    }

    /// <summary>A floor whose top is at y = 0.</summary>
    public GameObject Floor() => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));

    /// <summary>The player rig: pivot at the capsule centre, feet 0.9 below, on the Ignore Raycast layer.</summary>
    public CharacterController Rig(Vector3 feet, bool head = false)
    {
        var go = new GameObject("Player") { layer = Platform.Physics.IgnoreRaycastLayer, tag = "Player" };
        go.transform.position = feet + new Vector3(0, 0.91f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.3f;
        if (head)
        {
            var h = new GameObject("PlayerHead") { tag = "PlayerHead" };
            h.transform.SetParent(go.transform, false);
            h.transform.localPosition = new Vector3(0, 0.8f, 0);
            h.AddComponent<SphereCollider>().radius = 0.22f;
        }
        return cc;
    }

    /// <summary>Walks like the game's controller: a steady speed, gravity while airborne, a push down while grounded.</summary>
    public void Walk(CharacterController cc, Vector3 direction, float speed, float seconds)
    {
        var d = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.Zero;
        float vy = 0;
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            vy = cc.isGrounded ? -2f : vy - 9.81f * Frame;
            cc.Move(d * speed * Frame + new Vector3(0, vy * Frame, 0));
            host.Step(Frame);
        }
    }

    public void Seconds(float s) => test.Seconds(s);

    public void Dispose() => test.Dispose();
}
