using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Physics;

/// <summary>Moves the controller again from inside its hit handler, once per outer move, and checks its own hit stays whole.</summary>
public sealed class PushBackOnHit : Behaviour
{
    public readonly List<string> outerHits = new();
    public readonly List<string> changedUnderHandler = new();
    bool inside;

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        if (inside) return;
        outerHits.Add(hit.collider.name);
        var name = hit.collider.name;
        var point = hit.point;
        inside = true;
        hit.controller.Move(new Vector3(-0.02f, -0.01f, 0));
        inside = false;
        if (hit.collider.name != name || hit.point != point) changedUnderHandler.Add(name);
    }
}

/// <summary>Moves the controller again from every hit, without end.</summary>
public sealed class MoveOnEveryHit : Behaviour
{
    public int hits;
    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        hits++;
        hit.controller.Move(new Vector3(0.01f, -0.01f, 0));
    }
}

public class ControllerHitTests
{
    static readonly Vector3 Step = new Vector3(1, 0, 0.05f) * (4f / 60f);

    /// <summary>A ball (a newel post's cap) at the height of the capsule: sliding round it touches it twice in one move.</summary>
    static PhysicsFixture NewelWorld()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = new GameObject("newel");
        ball.transform.position = new Vector3(1.5f, 0.9f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        return f;
    }

    /// <summary>Feet positions 0.812 m from the ball's axis (capsule radius, ball radius, skin), round its near side.</summary>
    static IEnumerable<Vector3> AgainstTheBall()
    {
        for (int deg = 2; deg <= 40; deg += 2)
        {
            float a = deg * MathF.PI / 180;
            yield return new Vector3(1.5f - 0.812f * MathF.Cos(a), 0, 0.812f * MathF.Sin(a));
        }
    }

    [Fact]
    public void A_collider_touched_twice_in_one_move_is_reported_once_and_the_move_completes()
    {
        bool sawRepeat = false;
        // Start points pressed against the ball along its side: some moves touch it twice before the floor.
        foreach (var at in AgainstTheBall())
        {
            using var f = NewelWorld();
            var cc = f.Rig(at);
            var log = cc.gameObject.AddComponent<ContactRecorder>();
            cc.Move(new Vector3(0, -0.05f, 0)); // lands: a move that touches only the floor
            log.log.Clear();

            cc.Move(Step + new Vector3(0, -2f / 60f, 0));

            var m = f.host.physics.mover;
            var touched = Enumerable.Range(0, m.touchCount).Select(i => m.touches[i].collider.name).ToList();
            sawRepeat |= touched.Count(n => n == "newel") > 1;
            var distinct = touched.Distinct().Select(n => "hit:" + n).ToList();
            Assert.Equal(distinct, log.Of("hit:"));
            Assert.True(cc.isGrounded, $"from {at}: the move stopped before its ground pass");
        }
        Assert.True(sawRepeat, "the fixture no longer touches the ball twice in a move");
    }

    [Fact]
    public void A_handler_that_moves_on_every_hit_ends_instead_of_recursing_for_ever()
    {
        using var f = NewelWorld();
        var cc = f.Rig(Vector3.Zero);
        cc.Move(new Vector3(0, -0.05f, 0)); // grounded: every move touches the floor
        var mover = cc.gameObject.AddComponent<MoveOnEveryHit>();
        cc.Move(new Vector3(0.01f, -0.01f, 0));
        Assert.InRange(mover.hits, 2, 64); // a few levels deep, then the deepest moves go without hits
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void A_handler_that_moves_the_controller_leaves_the_outer_hits_intact()
    {
        foreach (var at in AgainstTheBall())
        {
            using var f = NewelWorld();
            var cc = f.Rig(at);
            cc.Move(new Vector3(0, -0.05f, 0));
            var pusher = cc.gameObject.AddComponent<PushBackOnHit>();

            cc.Move(Step + new Vector3(0, -2f / 60f, 0));

            Assert.Empty(pusher.changedUnderHandler);
            // The outer move goes on with its own hits: each collider once, the floor it landed on among them.
            Assert.Equal(pusher.outerHits.Distinct(), pusher.outerHits);
            Assert.Contains("floor", pusher.outerHits);
        }
    }
}
