/*
 * Walks a player and an enemy body into a trigger volume in a small scene and checks which of them
 * sets it off and what it changes. Field writes the scene with the trigger component under test,
 * Start resets the shared statics and loads it, and WalkThrough moves one body step by step with a
 * frame after each. The results are read from the statics of VariblesGlobal and HumanPa, or from
 * the objects themselves. The scene holds no grandpa, so nothing there consumes a raised alarm
 * before it is checked.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Enemies;

/// <summary>The village's three volumes, walked into by a player and an enemy body.</summary>
public class Game2TriggerTests
{
    /// <summary>
    /// The volume covers x from -2 to 2 and z from -2 to 8. Both bodies start at x -10, the player
    /// at z 0 and the enemy at z 6, so each meets the volume on its own lane without bumping into
    /// the other. The doubled braces fill in the trigger's type name; single braces are plain JSON.
    /// </summary>
    static ContentFixture Field(string trigger)
    {
        var c = new ContentFixture();
        c.Scene("game2", $$"""
        { "name": "game2", "objects": [
          { "name": "Floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [60, 0.2, 60] } ] },
          { "name": "FPSController", "tag": "Player", "position": [-10, 0, 0], "components": [
            { "type": "CharacterController", "height": 1.8, "radius": 0.3, "center": [0, 0.9, 0] } ] },
          { "name": "Enemy", "tag": "Bot", "position": [-10, 0, 6], "components": [
            { "type": "CharacterController", "height": 1.8, "radius": 0.3, "center": [0, 0.9, 0] } ] },
          { "name": "SpawnPoint", "position": [20, 0, 20] },
          { "name": "Volume", "position": [0, 1, 3], "components": [
            { "type": "MeshRenderer", "shape": "Box", "size": [4, 2, 10] },
            { "type": "BoxCollider", "isTrigger": true, "size": [4, 2, 10] },
            { "type": "{{trigger}}" } ] } ] }
        """);
        return c;
    }

    static TestHost Start(ContentFixture c)
    {
        // These statics outlive a scene, so they are reset before loading; otherwise a flag raised
        // by one test would still be up in the next.
        VariblesGlobal.Reset();
        HumanPa.CameraPosition = true;
        HumanPa.State2 = 0;
        var t = new TestHost(contentRoot: c.root);
        t.host.LoadScene("game2");
        t.Frames(2);
        return t;
    }

    /// <summary>Walks a body 10 m along x, through the volume; stops if something puts it elsewhere.</summary>
    static void WalkThrough(TestHost t, string name)
    {
        var cc = GameObject.Find(name)!.GetComponent<CharacterController>()!;
        // Twenty steps of 0.5 m take a body from x -10 to about x 0, which is inside the volume.
        // The frame after each step lets the trigger notice the body, and the slight downward part
        // keeps it against the floor.
        for (int i = 0; i < 20; i++)
        {
            var was = cc.transform.position;
            cc.Move(new Vector3(0.5f, -0.01f, 0));
            t.Frames(1);
            // A step covers only half a metre, so a change of more than 1 m means that something
            // else moved the body. Stopping there keeps the remaining steps from walking it away
            // from where it was put.
            if (Vector3.Distance(was, cc.transform.position) > 1) return;
        }
    }

    [Theory]
    [InlineData("game2PaTrigger")]
    [InlineData("game2PaTrigger2")]
    [InlineData("game2MostDeathTtrigger")]
    public void Each_volume_is_invisible_in_play(string trigger)
    {
        using var c = Field(trigger);
        using var t = Start(c);
        // The scene data describes a visible box, so it is the trigger component that has to
        // switch the renderer off.
        Assert.False(GameObject.Find("Volume")!.GetComponent<MeshRenderer>()!.enabled);
    }

    [Fact]
    public void The_patrol_trigger_ignores_the_player_and_the_first_enemy_through_it_sends_the_dog_on_patrol()
    {
        using var c = Field("game2PaTrigger");
        using var t = Start(c);
        // The player goes first because the volume is gone once an enemy has set it off; in the
        // other order this half would prove nothing.
        WalkThrough(t, "FPSController");
        Assert.Equal(0, VariblesGlobal.game2_PosGrandPA);
        Assert.NotNull(GameObject.Find("Volume"));

        WalkThrough(t, "Enemy");
        Assert.Equal(1, VariblesGlobal.game2_PosGrandPA);
        Assert.Null(GameObject.Find("Volume"));
    }

    [Theory]
    // grandpa at his post, the alarm raised
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_post_trigger_raises_grandpa_s_alarm_only_while_he_stands_at_his_post(bool atPost, int alarm)
    {
        using var c = Field("game2PaTrigger2");
        using var t = Start(c);
        // Set after Start, which puts it back to true.
        HumanPa.CameraPosition = atPost;
        // The enemy walks in first to show that it raises no alarm even with grandpa at his post.
        // Only the player's entry may change the flag.
        WalkThrough(t, "Enemy");
        Assert.Equal(0, HumanPa.State2);
        WalkThrough(t, "FPSController");
        Assert.Equal(alarm, HumanPa.State2);
        Assert.NotNull(GameObject.Find("Volume"));
    }

    [Fact]
    public void Falling_into_the_river_puts_the_player_back_at_the_spawn_point_with_the_item_in_hand_and_no_death()
    {
        using var c = Field("game2MostDeathTtrigger");
        using var t = Start(c);
        VariblesGlobal.SelectObject = "canoePaddle";
        WalkThrough(t, "Enemy");
        // About x 0 is where a full, undisturbed walk ends, so this shows that the enemy was not
        // carried to the spawn point at x 20.
        Assert.True(GameObject.Find("Enemy")!.transform.position.X > -1);
        WalkThrough(t, "FPSController");
        var player = GameObject.Find("FPSController")!;
        Assert.True(Vector3.Distance(player.transform.position, new Vector3(20, 0, 20)) < 0.1f, $"the player is at {player.transform.position}");
        // A respawn that left the controller disabled would put the player in the right place but
        // unable to walk.
        Assert.True(player.GetComponent<CharacterController>()!.enabled);
        Assert.Equal("canoePaddle", VariblesGlobal.SelectObject);
        Assert.Equal(0, VariblesGlobal.Death);
    }
}
