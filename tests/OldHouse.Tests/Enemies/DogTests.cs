using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Enemies.EnemyFixture;

namespace OldHouse.Tests.Enemies;

/// <summary>
/// The dog on a village of its own: a flat field named "game2" with grandpa (a plain marker the test moves), the
/// four patrol points, the meat far away, the dark door and the real dog prefab.
/// </summary>
public class DogTests
{
    static readonly Vector3 MeatStart = new(50, 0.2f, 50);
    static readonly Vector3 GrandpaAt = new(-10, 0, 0);
    static readonly Vector3[] Points = [new(20, 0, 0), new(-20, 0, 0), new(0, 0, 20), new(0, 0, -20)];

    static ContentFixture Village(string extras = "")
    {
        var c = new ContentFixture();
        foreach (var f in new[] { "resources/enemies/DogGrandPa.json", "resources/enemies/DogGrandPaFigure.json", "resources/bullet.json", "sounds/presets.json",
                     "resources/sound/deadman.json", "resources/sound/soundDogAttack.json", "resources/UI/PanelLoad.json", "resources/UI/infobox.json" })
            c.Write(f, File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, f)));
        var points = string.Join(",\n", Points.Select((p, i) => Spot("DogPos" + i, p)));
        c.Scene("game2", $$"""
        { "name": "game2", "objects": [
          { "name": "Floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [140, 0.2, 140] } ] },
          { "name": "FPSController", "tag": "Player", "layer": "Ignore Raycast", "position": [0, 0.9, -45], "children": [
            { "name": "PlayerHead", "tag": "PlayerHead", "position": [0, 0.8, 0], "components": [ { "type": "SphereCollider", "radius": 0.22 } ] } ] },
          { "name": "SpawnPoint", "position": [40, 0.9, -40] },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "IcoSkullText", "components": [ { "type": "RectTransform" }, { "type": "Label", "text": "0" } ] } ] },
          {{Spot("GrandPA", GrandpaAt)}},
          {{Spot("gm_meat", MeatStart)}},
          { "name": "doorKeyDark", "position": [60, 0, -60], "components": [ { "type": "Door", "Lock": true, "LockNameKey": "KeyDark" } ] },
          {{points}},
          {{(extras.Length > 0 ? extras + "," : "")}}
          { "prefab": "enemies/DogGrandPa", "name": "DogGrandPa", "position": [0, 0, 0] } ] }
        """);
        return c;
    }

    static TestHost Start(ContentFixture c, int mode = 1, int seed = 1234)
    {
        VariblesGlobal.Reset();
        DogGrandpa.PositionGo = DogGrandpa.PositionOld = Vector3.Zero;
        var t = new TestHost(seed: seed, contentRoot: c.root);
        VariblesGlobal.GameMode = mode;
        VariblesGlobal.game2_meatCoor = MeatStart;
        t.host.LoadScene("game2");
        t.Frames(1);
        return t;
    }

    static DogGrandpa Dog => GameObject.Find("DogGrandPa")!.GetComponent<DogGrandpa>()!;
    static GameObject Meat => GameObject.Find("gm_meat")!;
    static NavMeshAgent Agent => Dog.GetComponent<NavMeshAgent>()!;

    [Fact]
    public void Escorting_the_dog_keeps_to_grandpa_and_follows_him_when_he_walks_on()
    {
        using var c = Village();
        using var t = Start(c, mode: 0);
        var dog = Dog;
        var grandpa = GameObject.Find("GrandPA")!;
        Assert.Equal(GrandpaAt, DogGrandpa.PositionGo);
        Assert.Equal(DogGrandpa.StartSpeed, Agent.speed);
        t.Seconds(4);
        Assert.True(Vector3.Distance(dog.transform.position, GrandpaAt) <= 2.6f, $"the dog is at {dog.transform.position}");

        grandpa.transform.position = new Vector3(-10, 0, 15);
        t.Seconds(6);
        Assert.True(Vector3.Distance(dog.transform.position, grandpa.transform.position) <= 2.6f, $"the dog is at {dog.transform.position}");
        Assert.Equal(DogGrandpa.StartSpeed, Agent.speed);
        // Beside grandpa the pause lasts a frame: it takes his place again at once, never searching.
        Assert.InRange(dog.TimerSearch, -0.1f, 0f);
    }

    [Fact]
    public void On_patrol_the_dog_runs_from_point_to_point_and_waits_five_seconds_at_each()
    {
        using var c = Village();
        using var t = Start(c, mode: 0);
        var dog = Dog;
        t.Seconds(3);
        VariblesGlobal.game2_PosGrandPA = 1;
        var reached = new HashSet<int>();
        float waited = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            t.Frames(1);
            if (dog.State == 1) waited += 1f / 60f;
            for (int i = 0; i < Points.Length; i++)
                if (Vector3.Distance(dog.transform.position, Points[i]) <= 2.5f) reached.Add(i);
        }
        // The dark door is locked: only the barn and the square.
        Assert.Equal([0, 1], reached.Order());
        Assert.Equal(DogGrandpa.RunSpeed, Agent.speed);
        Assert.InRange(waited, 25f, 45f);   // most of a minute spent in five-second waits: the run between is 40 m at 9 m/s
    }

    [Theory]
    // the dark door locked, the held item, the patrol points the dog may choose
    [InlineData(true, "", new[] { 0, 1 })]
    [InlineData(false, "", new[] { 0, 1, 2, 3 })]
    [InlineData(true, "canoePaddle", new[] { 2 })]
    [InlineData(false, "Wood", new[] { 3 })]
    [InlineData(true, "Axe", new[] { 0, 1 })]
    public void The_next_patrol_point_follows_the_dark_door_and_what_the_player_carries(bool locked, string held, int[] allowed)
    {
        using var c = Village();
        using var t = Start(c, mode: 0);
        var dog = Dog;
        GameObject.Find("doorKeyDark")!.GetComponent<Door>()!.Lock = locked;
        VariblesGlobal.game2_PosGrandPA = 1;
        VariblesGlobal.SelectObject = held;
        var chosen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            dog.GeneratePosition();
            chosen.Add(Array.IndexOf(Points, DogGrandpa.PositionGo));
        }
        Assert.Equal(allowed, chosen.Order());
        Assert.Equal("isWalking", dog.AnimT2);
    }

    [Fact]
    public void The_meat_within_reach_is_eaten_blind_to_the_player_until_it_is_taken_away_and_again_when_it_comes_back()
    {
        using var c = Village();
        using var t = Start(c, mode: 1);
        var dog = Dog;
        var meatNear = new Vector3(0, 0.2f, 6);
        Meat.transform.position = meatNear;
        t.Frames(1);
        Assert.Equal(5, dog.State);
        Assert.Equal(DogGrandpa.MeatSpeed, Agent.speed);
        Assert.InRange(dog.TimerEat, 59.9f, 60f);
        t.Seconds(3);
        Assert.True(Vector3.Distance(dog.transform.position, meatNear) <= DogGrandpa.EatDistance, $"the dog is at {dog.transform.position}");
        Assert.Equal("isEat", dog.AnimT2);

        // The player walks up to the eating dog's face: not seen.
        Rig.transform.position = dog.transform.position + dog.transform.forward * 1.0f + new Vector3(0, 0.9f, 0);
        t.Seconds(1);
        Assert.Equal(5, dog.State);
        Assert.Equal(0, VariblesGlobal.DogSee);

        // Taken away: the dog stops the next frame and the meat goes back where it lay at the start.
        Rig.transform.position = new Vector3(0, 0.9f, -45);
        Meat.transform.position = new Vector3(0, 0.2f, 14);
        t.Frames(1);
        Assert.Equal(0, dog.TimerEat);
        t.Frames(1);
        Assert.NotEqual(5, dog.State);
        Assert.Equal(MeatStart, Meat.transform.position);
        Assert.Equal(DogGrandpa.RunSpeed, Agent.speed);

        // Dropped by the dog again: it starts over, for another minute.
        Meat.transform.position = dog.transform.position + new Vector3(3, 0.2f, 0);
        t.Frames(1);
        Assert.Equal(5, dog.State);
        Assert.InRange(dog.TimerEat, 59.9f, 60f);
    }

    [Theory]
    // the player's distance from the dog when it smells the meat, a message already showing, the meat message shown
    [InlineData(9.9f, false, true)]
    [InlineData(10.5f, false, false)]
    [InlineData(5f, true, false)]
    public void The_meat_message_comes_only_to_a_player_near_the_dog_and_never_over_another(float distance, bool busy, bool shown)
    {
        using var c = Village();
        using var t = Start(c, mode: 0);
        var dog = Dog;
        Rig.transform.position = dog.transform.position + new Vector3(0, 0, -distance);
        if (busy) MessageBox.ShowInfobox("another");
        Meat.transform.position = dog.transform.position + new Vector3(0, 0.2f, 3);
        t.Frames(1);
        Assert.Equal(5, dog.State);
        Assert.Equal(shown ? VariblesGlobalText.Text51 : busy ? "another" : null, GameObject.Find("infobox") != null ? VariblesGlobal.infoboxText : null);
    }

    [Fact]
    public void A_minute_of_eating_ends_with_the_meat_put_back_and_the_dog_starts_again_if_the_start_is_near()
    {
        using var c = Village();
        using var t = Start(c, mode: 0);
        var dog = Dog;
        // The meat's start lies by the dog: finishing puts the meat back within smelling distance.
        VariblesGlobal.game2_meatCoor = new Vector3(0, 0.2f, 4);
        Meat.transform.position = new Vector3(0, 0.2f, 5);
        t.Frames(1);
        Assert.Equal(5, dog.State);
        t.Seconds(59.9f);
        Assert.Equal(5, dog.State);
        Assert.Equal(new Vector3(0, 0.2f, 5), Meat.transform.position);
        t.Seconds(0.2f);
        Assert.Equal(new Vector3(0, 0.2f, 4), Meat.transform.position);
        Assert.Equal(5, dog.State);
        Assert.True(dog.TimerEat > 59.5f);
    }

    [Fact]
    public void A_dog_stunned_beside_the_meat_wakes_at_once_to_eat_it_and_a_stun_lasts_five_seconds()
    {
        using var c = Village();
        using var t = Start(c, mode: 0);
        var dog = Dog;
        dog.TimerDie = 5.0f;
        dog.State = 2;
        t.Seconds(4.9f);
        Assert.Equal(2, dog.State);
        t.Seconds(0.2f);
        Assert.NotEqual(2, dog.State);

        dog.TimerDie = 5.0f;
        dog.State = 2;
        t.Frames(1);
        Meat.transform.position = dog.transform.position + new Vector3(0, 0.2f, 3);
        t.Frames(1);
        Assert.Equal(5, dog.State);
    }

    [Theory]
    // mode, degrees off the dog's facing, distance, seen
    [InlineData(1, 180f, 30f, true)]     // 210°: every direction
    [InlineData(3, 139f, 30f, true)]     // Easy: 140°
    [InlineData(3, 150f, 30f, false)]
    [InlineData(3, 150f, 11.9f, true)]   // behind, within the close sight of 12
    [InlineData(3, 150f, 12.5f, false)]
    [InlineData(0, 0f, 5f, false)]       // Ghost
    public void The_dog_s_sight(int mode, float degrees, float distance, bool seen)
    {
        using var c = Village();
        using var t = Start(c, mode);
        var dog = Dog;
        dog.enabled = false;
        Agent.enabled = false;
        PlaceAt(dog, degrees, distance);
        t.Frames(1);
        Assert.Equal(seen, dog.Sees());
    }

    [Fact]
    public void Seen_the_dog_runs_and_keeps_the_player_in_mind_for_four_seconds()
    {
        using var c = Village(Wall("wall", new Vector3(0, 1.5f, 25), new Vector3(40, 3, 0.2f)));
        using var t = Start(c, mode: 1);
        var dog = Dog;
        Agent.enabled = false;
        PlaceAt(dog, 0, 20);
        t.Frames(1);
        Assert.Equal(1, VariblesGlobal.DogSee);
        Assert.Equal(DogGrandpa.RunSpeed, Agent.speed);
        Rig.transform.position = new Vector3(5, 0.9f, 30);   // behind the wall
        t.Seconds(3.9f);
        Assert.Equal(1, VariblesGlobal.DogSee);
        t.Seconds(0.2f);
        Assert.Equal(0, VariblesGlobal.DogSee);
        Assert.Equal(new Vector3(5, 0.9f, 30), DogGrandpa.PositionGo);
    }

    [Theory]
    // mode, the dark door locked, the ad counter already spent, the chapter starts again
    [InlineData(1, false, 0, false)]
    [InlineData(2, false, 1, false)]   // no bad end from the dog, even in Hard mode
    [InlineData(1, true, 0, true)]
    public void The_bite_and_the_restart(int mode, bool locked, int adCounter, bool reload)
    {
        using var c = Village();
        using var t = Start(c, mode);
        var dog = Dog;
        GameObject.Find("doorKeyDark")!.GetComponent<Door>()!.Lock = locked;
        var cam = t.host.FindIncludingInactive("CameraDogPA")!;
        Assert.False(cam.activeSelf);
        VariblesGlobal.ADcounter = adCounter;
        VariblesGlobal.SelectObject = "meat";
        Agent.enabled = false;
        PlaceAt(dog, 0, 1.8f);
        t.Frames(1);

        Assert.Equal(3, dog.State);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);     // blood from the first frame of the attack
        Assert.Equal(1, VariblesGlobal.PlayerHide);
        Assert.True(cam.activeSelf);
        Assert.Equal("isAttacking", dog.AnimT2);
        t.Seconds(1.4f);
        Assert.Equal("meat", VariblesGlobal.SelectObject);
        t.Seconds(0.15f);
        Assert.Equal(4, dog.State);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal("isIdle", dog.AnimT2);
        Assert.False(cam.GetComponent<Rigidbody>()!.isKinematic);

        t.Seconds(3.1f);
        Assert.Equal(adCounter == 0, VariblesGlobal.ShowADinter);
        Assert.Equal(0, VariblesGlobal.Death);
        // Frame by frame to the restart, to see the dog the moment it is put back.
        Assert.True(Navigation.NavFixture.RunUntil(t.host, () => VariblesGlobal.Death == 1, 1.2f));
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        if (reload) t.FinishLoad();
        Assert.Equal("game2", SceneManager.GetActiveScene().name);
        if (reload)
        {
            // A fresh chapter: a new dog at its start, the player where the scene puts him.
            Assert.NotSame(dog, Dog);
            Assert.Equal(new Vector3(0, 0.9f, -45), Rig.transform.position);
            return;
        }
        Assert.Same(dog, Dog);
        Assert.Equal(1, dog.State);
        Assert.Equal(new Vector3(40, 0.9f, -40), Rig.transform.position);
        Assert.True(Vector3.Distance(dog.transform.position, Vector3.Zero) < 0.05f);
        Assert.Equal("1", GameObject.Find("IcoSkullText")!.GetComponent<Label>()!.text);
    }
}
