/*
 * Loads one enemy prefab at a time into a small scene with only a floor, then sets its animation
 * flags one after another on the same body. After each flag it compares the rig's current pose
 * with the pose registered for that flag, and the step sound's volume with 1 or 0. The walking
 * flag goes first, so the silent flags after it also show that the sound is turned off again.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Enemies;

/// <summary>The three bodies: every flag their controllers ask for has a pose of its own, and feet are heard only walking.</summary>
public class EnemyRigTests
{
    [Theory]
    [InlineData("GrandPA", "walk", "idle,search,attack,die")]
    [InlineData("GrandMA", "walk", "idle,search,attack,die")]
    [InlineData("DogGrandPa", "isWalking", "isIdle,isAttacking,isEat,isWalking2")]
    public void Each_flag_shows_its_own_pose_and_only_walking_is_heard(string prefab, string walking, string others)
    {
        using var c = new ContentFixture();
        foreach (var file in new[] { $"resources/enemies/{prefab}.json", $"resources/enemies/{prefab}Figure.json" })
            c.Write(file, File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, file)));
        c.Write("sounds/presets.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "sounds/presets.json")));
        c.Scene("pen", $$"""
        { "name": "pen", "objects": [
          { "name": "Floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [20, 0.2, 20] } ] },
          { "prefab": "enemies/{{prefab}}", "name": "{{prefab}}", "position": [0, 0, 0] } ] }
        """);
        using var t = new TestHost(contentRoot: c.root);
        VariblesGlobal.Reset();
        t.host.LoadScene("pen");
        t.Frames(1);
        var body = GameObject.Find(prefab)!;
        var enemy = body.GetComponent<Enemy>()!;
        // Disabled so that the controller's own frame logic does not choose another flag while the
        // test drives SetAnimate by hand.
        enemy.enabled = false;
        var rig = body.GetComponentInChildren<PoseRig>()!;
        Assert.Empty(rig.Check());

        var seen = new HashSet<int>();
        foreach (var flag in others.Split(',').Prepend(walking))
        {
            enemy.SetAnimate(flag);
            t.Frames(2);
            // The expected pose is looked up by parameter name, so reordering the rig's poses does
            // not break the test; a missing one gives -1 and fails by name below.
            int pose = Array.FindIndex(rig.poses, p => p.parameter == flag);
            Assert.True(pose >= 0, $"no pose for '{flag}'");
            Assert.Equal(pose, rig.currentPose);
            Assert.True(seen.Add(pose));
            // The dog's isWalking2 is listed among the other flags yet must be heard too: for
            // DogGrandPa the volume is 1 on two flags and 0 on three.
            bool heard = flag == walking || flag == "isWalking2";
            Assert.Equal(heard ? 1f : 0f, enemy.StepSound!.volume);
        }
    }
}
