/*
 * Runs rigid bodies in the simulation and checks the motion and contact messages that come out.
 * Each test creates and disposes its own PhysicsFixture, so no bodies pass between tests; it
 * builds its scene in code, then advances time and reads the transforms, velocities or
 * ContactRecorder logs. The force tests call the physics step directly so they can count single
 * fixed steps, while the others let longer spans pass. Expected numbers are worked by hand from
 * masses, sizes and times, with a margin for the solver.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// With no gravity, and no floor in the tests that call this, only the force under test can
    /// change the body's velocity.
    /// </summary>
    static Rigidbody Floating(PhysicsFixture f, float mass)
    {
        var go = f.Box("crate", new Vector3(0, 10, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 200f, 0.4f)]          // acts for one 0.02 s step: 200 N * 0.02 s / 10 kg
    [InlineData(ForceMode.Impulse, 200f, 20f)]         // 200 N s / 10 kg
    [InlineData(ForceMode.VelocityChange, 3f, 3f)]     // mass does not matter
    [InlineData(ForceMode.Acceleration, 20f, 0.4f)]    // 20 m/s^2 for one step
    public void Force_modes_change_velocity_by_the_expected_amount(ForceMode mode, float amount, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = Floating(f, 10f);
        f.host.physics.Step(GameClock.FixedStep); // the first step of a new body is special
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        f.host.physics.Step(GameClock.FixedStep);
        // The range is lopsided: a loss of up to 1% passes, but a gain of only 0.1%. For the
        // impulse case that is 19.8 to 20.02 m/s.
        Assert.InRange(rb.velocity.X, expected * 0.99f, expected * 1.001f);
        // No force is added before this second step. If the 200 N were still acting, velocity
        // would reach 0.8 instead of 0.4 and break the upper bound.
        f.host.physics.Step(GameClock.FixedStep);
        Assert.InRange(rb.velocity.X, expected * 0.98f, expected * 1.001f); // a Force does not keep pushing
    }

    [Fact]
    public void Force_at_an_offset_point_also_spins_the_body()
    {
        using var f = new PhysicsFixture();
        var rb = Floating(f, 10f);
        f.host.physics.Step(GameClock.FixedStep);
        // The point is on the box's +X face, 0.25 m from its centre. The push gives 100 / 10 = 10
        // m/s along Z, and its lever arm gives 0.25 * 100 = 25 N m s about Y.
        rb.AddForceAtPosition(new Vector3(0, 0, 100), rb.transform.position + new Vector3(0.25f, 0, 0), ForceMode.Impulse);
        f.host.physics.Step(GameClock.FixedStep);
        Assert.InRange(rb.velocity.Z, 9.8f, 10.01f);
        Assert.True(MathF.Abs(rb.angularVelocity.Y) > 1f, $"spin {rb.angularVelocity}");
    }

    [Fact]
    public void Rigidbody_added_at_run_time_falls_and_lands_on_the_floor()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("crate", new Vector3(0, 3, 0), new Vector3(1, 1, 1));
        f.Seconds(0.5f);
        // Exact equality on purpose: without a Rigidbody the box must not move at all.
        Assert.Equal(3f, crate.transform.position.Y);
        crate.AddComponent<Rigidbody>().mass = 5;
        f.Seconds(0.3f);
        Assert.True(crate.transform.position.Y < 2.8f, "falling");
        f.Seconds(2f);
        // A 1 m cube resting on a floor at height 0 has its centre at 0.5; the ray from 5 then
        // meets its top at 1, after 4 m.
        Assert.InRange(crate.transform.position.Y, 0.48f, 0.51f);
        // The collider now belongs to the body: a ray finds it where it lies.
        Assert.True(Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GetComponent<BoxCollider>(), hit.collider);
        Assert.InRange(hit.distance, 3.98f, 4.03f);
    }

    [Fact]
    public void Kinematic_hovers_and_falls_once_switched_to_dynamic()
    {
        using var f = new PhysicsFixture();
        var go = f.Box("lift", new Vector3(0, 5, 0), new Vector3(1, 1, 1));
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        f.Seconds(0.5f);
        Assert.Equal(5f, go.transform.position.Y);
        rb.isKinematic = false;
        f.Seconds(0.5f);
        // Half a second of free fall is about 1.2 m, so a body that really fell is near 3.8.
        Assert.True(go.transform.position.Y < 4.2f, $"at {go.transform.position.Y}");
    }

    /// <summary>
    /// The offsets shift where steps end relative to the wall. The ball overlaps it only while its
    /// centre is between 4.85 and 5.15, a band narrower than one step: from offset 0 it would go
    /// from 4.68 to 5.20 and never overlap.
    /// </summary>
    [Theory]
    [InlineData(0.0f)]
    [InlineData(0.13f)]
    [InlineData(0.26f)]
    [InlineData(0.39f)]
    [InlineData(0.47f)]
    public void Small_fast_sphere_does_not_pass_a_thin_wall(float startOffset)
    {
        using var f = new PhysicsFixture();
        f.Box("wall", new Vector3(5, 1, 0), new Vector3(0.2f, 2, 2)); // from x = 4.9 to 5.1
        var ball = new GameObject("bullet");
        ball.transform.position = new Vector3(startOffset, 1, 0);
        ball.AddComponent<SphereCollider>().radius = 0.05f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 0.05f;
        rb.useGravity = false;
        rb.velocity = new Vector3(26, 0, 0); // 0.52 m per step
        var log = ball.AddComponent<ContactRecorder>();
        f.Seconds(0.6f);
        Assert.True(ball.transform.position.X < 4.9f, $"bullet at {ball.transform.position.X}");
        Assert.Equal(1, log.Count("collision:wall"));
    }

    [Fact]
    public void Dynamic_contact_reports_collision_to_both_with_the_normal_toward_each()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var floorLog = floor.AddComponent<ContactRecorder>();
        var crate = f.Box("crate", new Vector3(0, 2, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>();
        var crateLog = crate.AddComponent<ContactRecorder>();
        f.Seconds(2f);
        Assert.Equal(1, crateLog.Count("collision:floor"));
        Assert.Equal(1, floorLog.Count("collision:crate"));
        Assert.True(crateLog.lastCollision!.normal.Y > 0.99f);
        Assert.True(floorLog.lastCollision!.normal.Y < -0.99f);
        // The crate's underside falls 1.75 m, so it lands at nearly 6 m/s; the reported velocity
        // must be the one before the impact stopped it.
        Assert.True(crateLog.lastCollision.relativeVelocity.Length() > 3f);
    }

    [Fact]
    public void Child_colliders_join_the_parent_body_and_messages_reach_the_body_object()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var table = new GameObject("table");
        table.transform.position = new Vector3(0, 2, 0);
        var tableLog = table.AddComponent<ContactRecorder>();
        var top = f.Box("top", Vector3.Zero, new Vector3(1.2f, 0.1f, 0.8f));
        top.transform.SetParent(table.transform, false);
        top.transform.localPosition = new Vector3(0, 0.75f, 0);
        var leg = f.Box("leg", Vector3.Zero, new Vector3(0.1f, 0.7f, 0.1f));
        leg.transform.SetParent(table.transform, false);
        // The leg spans 0 to 0.7 above the table's pivot and the top 0.7 to 0.8, so a standing
        // table has its pivot at floor height.
        leg.transform.localPosition = new Vector3(0, 0.35f, 0);
        table.AddComponent<Rigidbody>().mass = 8;
        f.Seconds(2.5f);
        // Stands on its leg: the body kept the parts together.
        Assert.InRange(table.transform.position.Y, -0.02f, 0.02f);
        Assert.InRange(top.transform.position.Y, 0.73f, 0.77f);
        Assert.Equal(1, tableLog.Count("collision:floor"));
        Assert.True(Platform.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        // The hit names the child's collider but the parent's body, so callers can tell which part
        // was struck.
        Assert.Equal("top", hit.collider.name);
        Assert.Same(table.GetComponent<Rigidbody>(), hit.rigidbody);
    }

    [Fact]
    public void Kinematic_door_moved_by_code_pushes_a_crate()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box("crate", new Vector3(1, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>();
        var pusher = f.Box("pusher", new Vector3(0, 0.5f, 0), new Vector3(0.2f, 1, 2));
        f.Seconds(1f);
        // The pusher has no Rigidbody and moves only through its transform. Sixty moves of 0.02 m
        // bring its front face from 0.1 to 1.3, so a crate 0.5 m wide must end with its centre
        // near 1.55 or beyond.
        for (int i = 0; i < 60; i++) { pusher.transform.position += new Vector3(0.02f, 0, 0); f.host.Step(PhysicsFixture.Frame); }
        Assert.True(crate.transform.position.X > 1.5f, $"crate at {crate.transform.position.X}");
    }
}
