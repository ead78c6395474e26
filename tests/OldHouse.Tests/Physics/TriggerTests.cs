/*
 * Checks that a trigger volume reports an enter and an exit once per pass, however the other
 * collider moves or stops being there. ContactRecorder components on both objects write down the
 * messages, and the tests compare those logs in order. A recorder has to be added before the world
 * is stepped, or the first messages would go unrecorded.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The last two are moved by writing the transform and differ only in that KinematicBody has a
    /// Rigidbody.
    /// </summary>
    public enum Mover { Controller, Dynamic, KinematicBody, MovedCollider }

    /// <summary>Something named "mover" that passes through the trigger volume at z = 5 along +z.</summary>
    static Action Spawn(PhysicsFixture f, Mover kind, out GameObject mover)
    {
        // Each case only places the mover and returns the action that moves it, so the caller can
        // attach a recorder before anything happens.
        switch (kind)
        {
            case Mover.Controller:
            {
                f.Floor();
                var cc = f.Rig(Vector3.Zero);
                // Rig names its object "Player"; the logs are filtered by "mover".
                cc.gameObject.name = "mover";
                mover = cc.gameObject;
                // 3 s at 4 m/s is 12 m, well past the trigger, which spans z = 4 to 6.
                return () => f.Walk(cc, Vector3.UnitZ, 4, 3f);
            }
            case Mover.Dynamic:
            {
                // Falls through a trigger placed in the air.
                var go = new GameObject("mover");
                // It starts 3 m above the top of the trigger, which spans y = 4 to 6 in this case,
                // and no floor is built to stop it below.
                go.transform.position = new Vector3(0, 9, 5);
                go.AddComponent<SphereCollider>().radius = 0.2f;
                go.AddComponent<Rigidbody>();
                mover = go;
                return () => f.Seconds(3f);
            }
            default:
            {
                var go = f.Box("mover", new Vector3(0, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
                if (kind == Mover.KinematicBody) go.AddComponent<Rigidbody>().isKinematic = true;
                mover = go;
                var t = go.transform;
                // 180 steps of 0.07 make 12.6 m. The box overlaps the trigger while its centre is
                // between z = 3.75 and 6.25, about 35 steps, so it cannot jump over the volume.
                return () => { for (int i = 0; i < 180; i++) { t.position += new Vector3(0, 0, 0.07f); f.host.Step(PhysicsFixture.Frame); } };
            }
        }
    }

    [Theory]
    [InlineData(Mover.Controller)]
    [InlineData(Mover.Dynamic)]
    [InlineData(Mover.KinematicBody)]
    [InlineData(Mover.MovedCollider)]
    public void Passing_through_reports_one_enter_and_one_exit_to_both_objects(Mover kind)
    {
        using var f = new PhysicsFixture();
        // The falling mover needs the volume up in the air; the others pass at about y = 1.
        float y = kind == Mover.Dynamic ? 5 : 1;
        var trigger = f.Box("trigger", new Vector3(0, y, 5), new Vector3(2, 2, 2), trigger: true);
        var tLog = trigger.AddComponent<ContactRecorder>();
        var run = Spawn(f, kind, out var mover);
        var mLog = mover.AddComponent<ContactRecorder>();
        run();

        Assert.Equal(new[] { "enter:mover", "exit:mover" }, tLog.log.FindAll(s => s.EndsWith(":mover")));
        Assert.Equal(new[] { "enter:trigger", "exit:trigger" }, mLog.log.FindAll(s => s.EndsWith(":trigger")));
        // Scenery touching the volume is not reported (the floor runs under the controller's trigger).
        Assert.Empty(tLog.Of("enter:floor"));
    }

    [Fact]
    public void Static_trigger_does_not_push_what_falls_through_it()
    {
        using var f = new PhysicsFixture();
        f.Box("trigger", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true);
        var ball = new GameObject("ball");
        ball.transform.position = new Vector3(0, 9, 0);
        ball.AddComponent<SphereCollider>().radius = 0.2f;
        ball.AddComponent<Rigidbody>();
        // Free fall covers about 0.5 * 9.81 * 1.5 * 1.5 = 11 m, from 9 to about -2. A ball held up
        // by the volume would still be near its top at 6.
        f.Seconds(1.5f);
        // Free fall from 9 for about 1.5 s (the body's first step has no gravity): well below the volume.
        Assert.True(ball.transform.position.Y < 0, $"ball at {ball.transform.position.Y}");
    }

    /// <summary>
    /// The first three take the prop away; BecomeSolid changes the trigger instead and leaves the
    /// prop where it is.
    /// </summary>
    public enum Leave { DisableCollider, DeactivateObject, DestroyObject, BecomeSolid }

    [Theory]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.BecomeSolid)]
    public void Collider_leaving_the_world_inside_a_trigger_sends_exit(Leave how)
    {
        using var f = new PhysicsFixture();
        var trigger = f.Box("trigger", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var tLog = trigger.AddComponent<ContactRecorder>();
        var prop = f.Box("prop", new Vector3(0, 1, 0), new Vector3(0.3f, 0.3f, 0.3f));
        // Kinematic, so gravity does not pull it out of the volume: an exit can only come from the
        // change made below.
        prop.AddComponent<Rigidbody>().isKinematic = true;
        var pLog = prop.AddComponent<ContactRecorder>();
        f.Seconds(0.1f);
        Assert.Equal(new[] { "enter:prop" }, tLog.log);

        switch (how)
        {
            case Leave.DisableCollider: prop.GetComponent<BoxCollider>()!.enabled = false; break;
            case Leave.DeactivateObject: prop.SetActive(false); break;
            case Leave.DestroyObject: EngineObject.Destroy(prop); break;
            case Leave.BecomeSolid: trigger.GetComponent<BoxCollider>()!.isTrigger = false; break;
        }
        f.Seconds(0.2f);
        // (A kinematic prop left inside a now solid box touches it: that contact is reported, and not checked here.)
        Assert.Equal(new[] { "enter:prop", "exit:prop" }, tLog.log.FindAll(s => !s.StartsWith("collision:")));
        // The prop's own log is compared only where the prop stays alive and active.
        if (how is Leave.DisableCollider or Leave.BecomeSolid)
            Assert.Equal(new[] { "enter:trigger", "exit:trigger" }, pLog.log.FindAll(s => !s.StartsWith("collision:")));

        if (how == Leave.DisableCollider)
        {
            // The prop has not moved, so coming back inside the volume must count as a new enter.
            prop.GetComponent<BoxCollider>()!.enabled = true;
            f.Seconds(0.1f);
            Assert.Equal(new[] { "enter:prop", "exit:prop", "enter:prop" }, tLog.log);
        }
    }

    [Fact]
    public void Trigger_moved_by_code_onto_a_sleeping_prop_reports_it()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var prop = f.Box("prop", new Vector3(5, 0.25f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        prop.AddComponent<Rigidbody>();
        // A sleeping body does not move, so the overlap has to be noticed from the trigger's side.
        f.Seconds(4f); // settles and falls asleep
        var pickup = f.Box("pickup", new Vector3(0, 1.5f, 0), new Vector3(1, 1, 1), trigger: true);
        var log = pickup.AddComponent<ContactRecorder>();
        f.Seconds(0.1f);
        Assert.Empty(log.log);
        // The pickup now spans y = 0.25 to 1.25 and the resting prop 0 to 0.5, so they overlap by
        // 0.25 while the floor at 0 stays untouched.
        pickup.transform.position = new Vector3(5, 0.75f, 0); // clear of the floor, over the prop
        f.Seconds(0.1f);
        Assert.Equal(new[] { "enter:prop" }, log.log);
    }
}
