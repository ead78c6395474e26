using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Physics;

public class ControllerTests
{
    const float Speed = 4f;
    // Centre of the capsule when it stands at x against a face: radius 0.3 plus the 1 cm skin.
    const float Standoff = 0.31f;

    [Theory]
    [InlineData(0f)]   // head on: stops at the wall
    [InlineData(45f)]  // at an angle: slides along it at cos 45 of the speed
    public void Wall_stops_the_capsule_and_it_slides_along(float angle)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Box("wall", new Vector3(3.1f, 1.5f, 0), new Vector3(0.2f, 3, 40)); // face at x = 3
        var cc = f.Rig(Vector3.Zero, head: true);
        float rad = angle * MathF.PI / 180;
        f.Walk(cc, new Vector3(MathF.Cos(rad), 0, MathF.Sin(rad)), Speed, 2f);

        var p = cc.transform.position;
        Assert.InRange(p.X, 3 - Standoff - 0.005f, 3 - Standoff + 0.001f);
        Assert.True(cc.isGrounded);
        if (angle == 0) Assert.InRange(MathF.Abs(p.Z), 0, 0.01f);
        else
        {
            // Along the wall only the z part of the walk is left: it slides at sin 45 of the speed, no slower.
            float expectedZ = Speed * 2f * MathF.Sin(rad);
            Assert.InRange(p.Z, expectedZ - 0.02f, expectedZ + 0.001f);
        }
        Assert.InRange(p.Y, 0.9f, 0.925f);
    }

    [Theory]
    [InlineData(0.30f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.50f, false)]
    public void Climbs_a_step_no_higher_than_the_step_offset(float height, bool climbs)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Box("step", new Vector3(3, height / 2, 0), new Vector3(2, height, 4)); // from x = 2 to 4
        var cc = f.Rig(Vector3.Zero);
        f.Walk(cc, Vector3.UnitX, Speed, 0.9f);

        var p = cc.transform.position;
        if (climbs)
        {
            Assert.InRange(p.X, 3.55f, 3.61f); // hardly slowed by the step
            Assert.InRange(p.Y - 0.9f, height, height + 0.011f);
        }
        else
        {
            Assert.InRange(p.X, 2 - Standoff - 0.005f, 2 - Standoff + 0.001f);
            Assert.InRange(p.Y, 0.9f, 0.925f);
        }
        Assert.True(cc.isGrounded);
    }

    [Fact]
    public void Falls_lands_grounded_and_stays_grounded_up_and_down_a_ramp()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Rig(new Vector3(0, 3, 0));
        f.Walk(cc, Vector3.Zero, 0, 0.3f);
        Assert.False(cc.isGrounded);
        Assert.True(cc.velocity.Y < -1, "falling");
        f.Walk(cc, Vector3.Zero, 0, 1.5f);
        Assert.True(cc.isGrounded);
        Assert.InRange(cc.transform.position.Y, 0.9f, 0.925f);
        Assert.True((cc.collisionFlags & CollisionFlags.Below) != 0);

        // A 20 degree ramp rising along +x from x = 2: grounded all the way up.
        float len = 6, ang = 20;
        var ramp = f.Box("ramp", new Vector3(2 + len / 2 * MathF.Cos(ang * MathF.PI / 180), len / 2 * MathF.Sin(ang * MathF.PI / 180) - 0.05f, 0),
            new Vector3(len, 0.1f, 4));
        ramp.transform.rotation = Mathf.AngleAxis(ang, Vector3.UnitZ);
        int airborne = 0;
        for (int i = 0; i < 90; i++)
        {
            f.Walk(cc, Vector3.UnitX, Speed, PhysicsFixture.Frame);
            if (!cc.isGrounded) airborne++;
        }
        var p = cc.transform.position;
        Assert.InRange(p.X, 5.95f, 6.001f); // uphill at full horizontal speed
        float rad = ang * MathF.PI / 180;
        // The hemisphere rests on the plane radius + skin away from its centre: higher than that over the axis.
        float clearance = 0.31f / MathF.Cos(rad) - 0.3f;
        Assert.InRange(p.Y - 0.9f - (p.X - 2) * MathF.Tan(rad), clearance - 0.005f, clearance + 0.005f);
        for (int i = 0; i < 60; i++)
        {
            f.Walk(cc, -Vector3.UnitX, Speed, PhysicsFixture.Frame);
            if (!cc.isGrounded) airborne++;
        }
        Assert.Equal(0, airborne);
        Assert.InRange(cc.transform.position.X, 1.99f, 2.01f);
    }

    [Fact]
    public void Ignores_its_own_head_collider_but_rays_and_triggers_see_the_rig()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Rig(Vector3.Zero, head: true);
        f.Walk(cc, Vector3.UnitZ, Speed, 1f);
        Assert.InRange(cc.transform.position.Z, Speed - 0.1f, Speed + 0.01f);

        // The head is solid and on the Default layer: a ray from outside stops at it; the capsule is skipped by default.
        var from = cc.transform.position + new Vector3(-3, 0.8f, 0);
        Assert.True(Platform.Physics.Raycast(from, Vector3.UnitX, out var hit));
        Assert.Equal("PlayerHead", hit.collider.name);
        var low = cc.transform.position + new Vector3(-3, 0, 0);
        Assert.False(Platform.Physics.Raycast(low, Vector3.UnitX, out _));
        Assert.True(Platform.Physics.Raycast(low, Vector3.UnitX, out hit, 10, Platform.Physics.AllLayers));
        Assert.Same(cc, hit.collider);
    }

    [Fact]
    public void Height_changed_at_run_time_lets_it_pass_under_a_beam()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Box("beam", new Vector3(2.25f, 1.6f, 0), new Vector3(0.5f, 0.8f, 4)); // underside at 1.2
        var cc = f.Rig(Vector3.Zero);
        f.Walk(cc, Vector3.UnitX, Speed, 1f);
        Assert.InRange(cc.transform.position.X, 2 - Standoff - 0.05f, 2 - Standoff + 0.001f);

        cc.height = 1.0f; // the centre stays: the feet rise and the rig settles 0.4 lower
        f.Walk(cc, Vector3.Zero, 0, 0.5f);
        Assert.InRange(cc.transform.position.Y, 0.5f, 0.525f);
        f.Walk(cc, Vector3.UnitX, Speed, 1f);
        Assert.True(cc.transform.position.X > 3, $"stuck at {cc.transform.position.X}");
    }

    [Fact]
    public void Disabled_controller_can_be_teleported_and_does_not_snap_back()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var cc = f.Rig(Vector3.Zero);
        f.Walk(cc, Vector3.UnitX, Speed, 0.25f);
        cc.enabled = false;
        Assert.Equal(CollisionFlags.None, cc.Move(Vector3.UnitX));
        cc.transform.position = new Vector3(20, 0.91f, 5);
        f.Seconds(0.1f);
        cc.enabled = true;
        f.Walk(cc, Vector3.UnitZ, Speed, 0.25f);
        var p = cc.transform.position;
        Assert.InRange(p.X, 19.99f, 20.01f);
        Assert.InRange(p.Z, 5.9f, 6.01f);
        // Its capsule went along: a ray on all layers finds it at the new place.
        Assert.True(Platform.Physics.Raycast(p + new Vector3(-2, 0, 0), Vector3.UnitX, out var hit, 5, Platform.Physics.AllLayers));
        Assert.Same(cc, hit.collider);
    }

    [Fact]
    public void Walking_into_a_door_reports_the_hit_and_a_collision_to_both()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var door = f.Box("door", new Vector3(2.04f, 1.05f, 0), new Vector3(0.08f, 2.1f, 1)); // face at x = 2
        var doorLog = door.AddComponent<ContactRecorder>();
        var cc = f.Rig(Vector3.Zero);
        var rigLog = cc.gameObject.AddComponent<ContactRecorder>();
        f.Walk(cc, Vector3.UnitX, Speed, 1f);

        Assert.True(rigLog.Count("hit:door") > 0);
        Assert.True(rigLog.Count("hit:floor") > 0);
        Assert.Equal(1, rigLog.Count("collision:door"));
        Assert.Equal(1, doorLog.Count("collision:Player"));
        Assert.Empty(doorLog.Of("collision:floor"));
        Assert.Equal(0, rigLog.Count("collision:floor")); // standing on the floor is not running into it
    }

    [Fact]
    public void Hit_carries_the_point_and_normal_of_the_face()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        f.Box("door", new Vector3(2.04f, 1.05f, 0), new Vector3(0.08f, 2.1f, 1));
        var cc = f.Rig(Vector3.Zero);
        var log = cc.gameObject.AddComponent<ContactRecorder>();
        f.Walk(cc, Vector3.UnitX, Speed, 1f);
        var (pt, n) = log.hits["door"];
        Assert.InRange(n.X, -1.001f, -0.99f);
        Assert.InRange(pt.X, 1.995f, 2.005f);
        Assert.InRange(pt.Y, 0.01f, 1.9f);
    }

    [Fact]
    public void Kinematic_agent_moved_by_its_transform_reports_touching_a_door()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var door = f.Box("door", new Vector3(2.04f, 1.05f, 0), new Vector3(0.08f, 2.1f, 1));
        var doorLog = door.AddComponent<ContactRecorder>();
        var agent = new GameObject("agent");
        agent.transform.position = new Vector3(0, 0.91f, 0);
        var cap = agent.AddComponent<CapsuleCollider>();
        cap.radius = 0.3f;
        cap.height = 1.8f;
        var rb = agent.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var agentLog = agent.AddComponent<ContactRecorder>();
        // Walk it up to the door face and stop 5 mm short, the way a navigation agent would.
        for (int i = 0; i < 60; i++)
        {
            var p = agent.transform.position;
            p.X = MathF.Min(p.X + 0.05f, 2 - 0.3f - 0.005f);
            agent.transform.position = p;
            f.host.Step(PhysicsFixture.Frame);
        }
        f.Seconds(0.2f);
        Assert.Equal(1, agentLog.Count("collision:door"));
        Assert.Equal(1, doorLog.Count("collision:agent"));
        Assert.Equal(0, agentLog.Count("collision:floor"));
        Assert.InRange(agentLog.lastCollision!.normal.X, -1.01f, -0.9f);
    }
}

public class PlayerRigTests
{
    [Fact]
    public void The_game_rig_walks_and_its_camera_ray_sees_past_its_own_head()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var button = f.Box("button", new Vector3(0, 1.6f, 3.05f), new Vector3(0.3f, 0.3f, 0.1f));
        var rig = EngineObject.Instantiate("FPSController", new Vector3(0, 0.91f, 0), Quaternion.Identity);
        var cc = rig.GetComponent<CharacterController>()!;
        f.Walk(cc, Vector3.UnitZ, 4, 0.5f);
        Assert.InRange(rig.transform.position.Z, 1.9f, 2.01f);
        Assert.True(cc.isGrounded);

        // The camera sits inside the head sphere: the ray ignores the collider it starts in and finds the button.
        var cam = rig.transform.Find("FirstPersonCharacter")!;
        Assert.True(Platform.Physics.Raycast(cam.position, cam.forward, out var hit));
        Assert.Same(button.GetComponent<BoxCollider>(), hit.collider);
    }

    [Fact]
    public void Broken_pieces_neither_stop_the_capsule_nor_meet_rays()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // A knee-high pile across the way: on the default layer it is a wall, as debris it is walked through.
        var pile = f.Box("pile", new Vector3(0, 0.3f, 2), new Vector3(3, 0.6f, 0.5f), layer: Platform.Physics.DebrisLayer);
        var cc = f.Rig(Vector3.Zero);
        f.Walk(cc, Vector3.UnitZ, 2f, 2.5f);
        Assert.True(cc.transform.position.Z > 3.5f, $"stopped at {cc.transform.position}");
        Assert.False(Platform.Physics.Raycast(new Vector3(0, 2, 2), -Vector3.UnitY, out var hit, 5f) && hit.collider.gameObject == pile);

        pile.layer = 0;
        cc.enabled = false;
        cc.transform.position = new Vector3(0, 0.91f, 0);
        cc.enabled = true;
        f.Walk(cc, Vector3.UnitZ, 2f, 2.5f);
        Assert.True(cc.transform.position.Z < 2f, $"walked through a solid pile to {cc.transform.position}");
    }
}

public class PhysicsWarmUpTests
{
    [Fact]
    public void The_warm_up_runs_whole_on_its_own_world_without_a_warning()
    {
        // Its stand-in colliders belong to no object; the capsule's filter must take them.
        var lines = new List<(LogLevel level, string line)>();
        Log.Sink = (l, m) => { lock (lines) lines.Add((l, m)); };
        try { Assert.True(PhysicsWorld.RunWarmUp()); }
        finally { Log.Sink = null; }
        Assert.DoesNotContain(lines, e => e.level >= LogLevel.Warning);
    }
}
