/*
 * Drives an Animator's named flags and one-shot triggers, and a PoseRig that turns them into joint
 * movement. Each test creates a TestHost first, builds its objects in it, sets flags or triggers
 * on the Animator and then steps frames, because the joints move only as frames run. The Rig
 * helper supplies one arm resting at (0, 0, 2) with a half-second blend, so an expected position
 * is that rest plus a pose's offset. Its callback lets a test add strokes, a raise, a sway or
 * faulty poses before the first frame.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Animation;

public class AnimatorTests
{
    [Theory]
    // calls, then the expected values of a, b, c
    [InlineData("set a;set b", "TTF")]
    [InlineData("only b", "FTF")]
    [InlineData("set a;set c;only b", "FTF")]
    [InlineData("set a;only nothing", "FFF")]   // an unknown state only clears the others
    [InlineData("set a;set nothing;clear a", "FFF")]
    public void Booleans_by_name_and_unknown_names_ignored(string calls, string expected)
    {
        using var t = new TestHost();
        var anim = new GameObject("rig").AddComponent<Animator>();
        anim.parameters = ["a", "b", "c"];
        // The calls run in order on one Animator, so later ones act on what earlier ones left:
        // "set a;set c;only b" ends with a and c cleared and b true, which is "FTF".
        foreach (var call in calls.Split(';'))
        {
            var (op, name) = (call.Split(' ')[0], call.Split(' ')[1]);
            if (op == "set") anim.SetBool(name, true);
            else if (op == "clear") anim.SetBool(name, false);
            else anim.SetOnly(name);
        }
        var got = string.Concat(anim.parameters.Select(p => anim.GetBool(p) ? "T" : "F"));
        Assert.Equal(expected, got);
        Assert.False(anim.GetBool("nothing"));
        // The active parameter is the index of the first true one: "TTF" gives 0 although b was
        // set last. IndexOf returns -1 for "FFF", which is also what the Animator must report when
        // none is true.
        Assert.Equal(expected.IndexOf('T'), anim.activeParameter);
    }

    [Fact]
    public void A_trigger_is_taken_once()
    {
        using var t = new TestHost();
        var anim = new GameObject("rig").AddComponent<Animator>();
        anim.triggers = ["use"];
        anim.SetTrigger("kick"); // not a trigger: ignored
        Assert.False(anim.ConsumeTrigger(0));
        anim.SetTrigger("use");
        // ConsumeTrigger takes an index into the triggers array, while SetTrigger takes the name.
        // Taking the trigger clears it, so the second call finds nothing.
        Assert.True(anim.ConsumeTrigger(0));
        Assert.False(anim.ConsumeTrigger(0));
        anim.SetTrigger("use");
        // A reset withdraws a trigger that is set but not yet taken.
        anim.ResetTrigger("use");
        Assert.False(anim.ConsumeTrigger(0));
    }
}

public class PoseRigTests
{
    const float Frame = 1f / 60f;

    /// <summary>A rig with an arm joint: "up" lifts it 1 unit, "side" turns it 90° about y, "" bends it down.</summary>
    static (Animator anim, PoseRig rig, Transform arm) Rig(Action<PoseRig>? more = null)
    {
        var root = new GameObject("rig");
        var arm = new GameObject("arm");
        arm.transform.SetParent(root.transform);
        // Pose offsets are added to this rest position: "up" with (0, 1, 0) puts the arm at (0, 1,
        // 2).
        arm.transform.localPosition = new Vector3(0, 0, 2);
        var anim = root.AddComponent<Animator>();
        anim.parameters = ["up", "side"];
        anim.triggers = ["use"];
        var rig = root.AddComponent<PoseRig>();
        // Half a second is 30 frames, the number the frame counts in the tests below are chosen
        // around.
        rig.blendTime = 0.5f;
        // The order matters to callers: the stroke test reaches the "up" pose as poses[0]. The
        // last pose has no parameter and serves when no flag is true.
        rig.poses =
        [
            new Pose { parameter = "up", joints = [new JointPose { joint = "arm", position = new Vector3(0, 1, 0) }] },
            new Pose { parameter = "side", joints = [new JointPose { joint = "arm", rotation = new Vector3(0, 90, 0) }] },
            new Pose { parameter = "", joints = [new JointPose { joint = "arm", position = new Vector3(0, -1, 0) }] },
        ];
        // Runs after the poses are in place, so the callback can change or extend them, and before
        // any frame, so the rig starts with the complete setup.
        more?.Invoke(rig);
        return (anim, rig, arm.transform);
    }

    [Fact]
    public void The_true_parameter_picks_the_pose_and_changes_blend()
    {
        using var t = new TestHost();
        var (anim, rig, arm) = Rig();
        t.Frames(1);
        // None true: the pose without a parameter, shown at once when the rig appears.
        Assert.Equal(-1f, arm.localPosition.Y, 3);

        anim.SetOnly("up");
        t.Frames(15); // 0.25 s of a 0.5 s blend: half way (the ease is symmetric)
        Assert.Equal(0f, arm.localPosition.Y, 1);
        // Together with the 15 frames before, this makes 35, past the 30 of the blend, so the
        // joint must sit exactly on the pose.
        t.Frames(20);
        Assert.Equal(new Vector3(0, 1, 2), arm.localPosition);

        anim.SetOnly("side");
        t.Frames(40);
        // The "side" pose gives no position, so the arm returns to its rest height instead of
        // keeping the lift of "up".
        Assert.Equal(new Vector3(0, 0, 2), arm.localPosition);
        Assert.Equal(90f, Mathf.Angle(Quaternion.Identity, arm.localRotation), 2);
    }

    [Fact]
    public void A_change_in_mid_blend_starts_from_where_the_joint_is()
    {
        using var t = new TestHost();
        var (anim, rig, arm) = Rig();
        anim.SetOnly("up");
        t.Frames(2);
        // An empty name matches no parameter, so this only clears "up" and the rig falls back to
        // the pose without a parameter. After 15 frames the arm is about half way from 1 down to
        // -1.
        anim.SetOnly("");
        t.Frames(15);
        float mid = arm.localPosition.Y;
        anim.SetOnly("up");
        t.Frames(1);
        // No jump back to the "" pose or to the rest.
        Assert.InRange(arm.localPosition.Y, mid - 0.05f, mid + 0.1f);
    }

    [Fact]
    public void The_stroke_plays_once_per_trigger_and_returns_to_the_pose()
    {
        using var t = new TestHost();
        var (anim, rig, arm) = Rig(r =>
        {
            r.stroke = [new JointPose { joint = "arm", rotation = new Vector3(-60, 0, 0) }];
            r.strokeTime = 0.5f;
        });
        anim.SetOnly("up");
        // Lets the blend to "up" finish, so that whatever moves afterwards comes from the stroke
        // alone.
        t.Frames(40);
        anim.SetTrigger("use");
        float peak = 0;
        // The stroke lasts 0.5 s, or 30 frames. The angle is sampled once a frame and may miss the
        // exact top, hence a peak of 55 to 60 degrees, with 0.01 for rounding.
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            peak = MathF.Max(peak, Mathf.Angle(Quaternion.Identity, arm.localRotation));
        }
        Assert.InRange(peak, 55f, 60.01f);
        t.Frames(2);
        Assert.False(rig.stroking);
        Assert.Equal(0f, Mathf.Angle(Quaternion.Identity, arm.localRotation), 2);
        Assert.Equal(new Vector3(0, 1, 2), arm.localPosition);
    }

    [Fact]
    public void A_pose_with_its_own_stroke_plays_that_one()
    {
        using var t = new TestHost();
        var (anim, rig, arm) = Rig(r =>
        {
            r.stroke = [new JointPose { joint = "arm", rotation = new Vector3(-60, 0, 0) }];
            // The two strokes move different things, which tells them apart: this one pulls z from
            // 2 to 1.5 without turning, while the rig's would turn the arm by 60 degrees.
            r.poses[0].stroke = [new JointPose { joint = "arm", position = new Vector3(0, 0, -0.5f) }];
            r.strokeTime = 0.5f;
        });
        anim.SetOnly("up");
        t.Frames(40);
        anim.SetTrigger("use");
        float nearest = 2, turned = 0;
        for (int i = 0; i < 30; i++)
        {
            t.Frames(1);
            nearest = MathF.Min(nearest, arm.localPosition.Z);
            turned = MathF.Max(turned, Mathf.Angle(Quaternion.Identity, arm.localRotation));
        }
        Assert.InRange(nearest, 1.5f, 1.56f); // the kick back, not the rig's swing
        Assert.Equal(0f, turned, 2);
    }

    [Fact]
    public void Appearing_rises_from_the_raise_offset_and_the_sway_cycles()
    {
        using var t = new TestHost();
        var (anim, rig, arm) = Rig(r =>
        {
            // The empty joint name stands for the rig's own transform, which is why the test reads
            // rig.transform for the raise and the arm for the pose.
            r.raise = [new JointPose { joint = "", position = new Vector3(0, -0.4f, 0) }];
            r.raiseTime = 0.3f;
            r.sway = [new JointPose { joint = "arm", positionSwing = new Vector3(0.1f, 0, 0), period = 2f }];
        });
        anim.SetOnly("up");
        // Switching the object off and on makes the rig appear anew, which starts the raise again
        // and skips the blend.
        rig.gameObject.SetActive(false);
        t.Frames(1);
        rig.gameObject.SetActive(true);
        t.Frames(1);
        Assert.InRange(rig.transform.localPosition.Y, -0.4f, -0.3f);
        Assert.Equal(1f, arm.localPosition.Y, 3); // the new pose at once, no blend from the last
        // The raise takes 0.3 s, or 18 frames; with the one before, 21 have passed.
        t.Frames(20);
        Assert.Equal(0f, rig.transform.localPosition.Y, 3);

        // The sway swings both ways by its amplitude within a period.
        float min = 1, max = -1;
        // 120 frames are the full 2 s period. The start values lie outside the swing of 0.1, so
        // the first sample replaces both.
        for (int i = 0; i < 120; i++) { t.Frames(1); min = MathF.Min(min, arm.localPosition.X); max = MathF.Max(max, arm.localPosition.X); }
        Assert.Equal(-0.1f, min, 2);
        Assert.Equal(0.1f, max, 2);
    }

    [Fact]
    public void Check_names_missing_joints_and_unknown_parameters()
    {
        using var t = new TestHost();
        var (anim, rig, _) = Rig(r =>
        {
            // One added pose causes two of the three problems: "wave" is no parameter and "hand"
            // is no joint.
            r.poses = [.. r.poses, new Pose { parameter = "wave", joints = [new JointPose { joint = "hand" }] }];
            r.stroke = [new JointPose { joint = "arm", rotation = Vector3.One }];
        });
        // The trigger is reported because a stroke exists that needs it. The plain rig at the end
        // keeps its trigger and has no stroke, and must give an empty list.
        anim.triggers = [];
        var problems = rig.Check();
        Assert.Contains("pose 'wave' is not a parameter of the Animator", problems);
        Assert.Contains("no joint 'hand' below the rig", problems);
        Assert.Contains("stroke trigger 'use' is not a trigger of the Animator", problems);
        Assert.Equal(3, problems.Count);
        Assert.Empty(Rig().rig.Check());
    }
}
