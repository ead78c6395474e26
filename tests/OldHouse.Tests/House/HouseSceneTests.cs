/*
 * Loads the "game" scene once through the class fixture and checks the layout of the house in it:
 * which room an object is in, whether there is space to stand, and what lies on the stairs and on
 * the climbing shot's path. The fixture reads the hiding-place markers and grandpa's post before a
 * test advances the host, because the first frame removes them. After that the test cases share
 * one running host, each moving it on by a frame, and they query it through HouseLayout. They only
 * read the scene, and a test that changed it would affect the cases that run later.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

/// <summary>The chapter-1 house: what the components will look up is there, in the right room, and the rooms join up.</summary>
public sealed class HouseSceneTests : IClassFixture<HouseSceneTests.Loaded>
{
    /// <summary>
    /// xunit builds this once for the class and disposes it after the last case, so the scene is
    /// loaded a single time. The field initialiser of t runs before the constructor body, which is
    /// why the body can already search the loaded scene.
    /// </summary>
    public sealed class Loaded : IDisposable
    {
        public readonly TestHost t = new("game");
        internal readonly HouseLayout layout;
        // The chapter set-up removes the hiding-place markers after the first frame: kept as loaded.
        public readonly List<(string tag, Vector3 position)> markers = new();
        // Grandpa takes his post's place and removes the marker in his first frame: kept as loaded.
        public readonly Vector3 post;
        public Loaded()
        {
            layout = new HouseLayout(t.host);
            // This has to be read here. By the time a test body runs, at least one frame has
            // passed and the marker is gone, so a later Find would have nothing to return.
            post = t.host.Find("PosGrandPA")!.transform.position;
            // The list of host objects includes inactive ones, hence the activeInHierarchy test.
            // The "or" alternatives all belong to the tag pattern, so that test applies to all
            // five tags and not just to the first.
            foreach (var m in t.host.objects)
                if (m.activeInHierarchy && m.tag is "GreenKey" or "RedKey" or "SpawnScrewdriver" or "Kusachki" or "SpawnWheel")
                    markers.Add((m.tag, m.transform.position));
        }
        public void Dispose() => t.Dispose();
    }

    readonly Loaded f;
    /// <summary>
    /// xunit makes a new instance for each test case, so each case steps the shared host by one
    /// sixtieth of a second before its body runs. Scene time therefore adds up over the class, and
    /// the state a test sees is that of a house a few frames old or more, depending on how many
    /// cases ran before it.
    /// </summary>
    public HouseSceneTests(Loaded f) { this.f = f; GameHostHandoff(); }

    // The fixture's host must be the current one when xunit runs other hosts' tests in between.
    void GameHostHandoff() => f.t.host.Step(1f / 60f);

    /// <summary>
    /// Counts inactive objects as well as active ones, which Find would not reveal. A second object
    /// with the same name, even a hidden one, makes the count 2 and fails the uniqueness checks.
    /// </summary>
    static int CountNamed(GameHost host, string name)
    {
        int n = 0;
        foreach (var g in host.objects) if (g.name == name) n++;
        return n;
    }

    [Theory]
    [InlineData("SpawnPoint", "Bedroom")]
    [InlineData("sideTable_4", "Bedroom")]
    [InlineData("wardrobeBedroom", "Bedroom")]
    [InlineData("doorSafe", "Bedroom")]
    [InlineData("gm_keycar", "Bedroom")]
    [InlineData("signPortrait", "Bedroom")]
    [InlineData("GrandPA", "LivingRoom")]
    [InlineData("ChairMainRoom", "LivingRoom")]
    [InlineData("radio", "LivingRoom")]
    [InlineData("television", "LivingRoom")]
    [InlineData("signLiving1", "LivingRoom")]
    [InlineData("signLiving2", "LivingRoom")]
    [InlineData("batteryLiving", "LivingRoom")]
    [InlineData("ladder", "Hallway")]
    [InlineData("benchCushion782q1", "Hallway")]
    [InlineData("bankaHallway", "Hallway")]
    [InlineData("doorGarage", "Hallway")]
    [InlineData("CodeColorRed", "Hallway")]
    [InlineData("CodeColorGreen", "Hallway")]
    [InlineData("codeKey0", "Hallway")]
    [InlineData("codeKey9", "Hallway")]
    [InlineData("doorFront", "Entry")]
    [InlineData("kitchenFridge", "Kitchen")]
    [InlineData("table45", "Kitchen")]
    [InlineData("pumpkin371", "Kitchen")]
    [InlineData("cupboardKitchen", "Kitchen")]
    [InlineData("gm_axe", "Kitchen")]
    [InlineData("gm_knife", "Kitchen")]
    [InlineData("doorStorage", "Storage")]
    [InlineData("gm_crowbar", "Storage")]
    [InlineData("gm_Saw", "Storage")]
    [InlineData("boardWindow", "Storage")]
    [InlineData("bankaStorage", "Storage")]
    [InlineData("doorBathroom", "Bathroom")]
    [InlineData("gm_wrench01", "Bathroom")]
    [InlineData("partPistol1", "Bathroom")]
    [InlineData("car", "Garage")]
    [InlineData("textcode", "BasementCorridor")]
    [InlineData("barrelCorridor1", "BasementCorridor")]
    [InlineData("barrelCorridor2", "BasementCorridor")]
    [InlineData("bulbCorridor", "BasementCorridor")]
    [InlineData("Dver2", "Workshop")]
    [InlineData("boltWorkshop1", "Workshop")]
    [InlineData("boltWorkshop4", "Workshop")]
    [InlineData("workbench", "Workshop")]
    [InlineData("signWorkbench", "Workshop")]
    [InlineData("DoorReshetka", "Cage")]
    [InlineData("gm_jerrycan", "Cage")]
    [InlineData("redCable", "Cage")]
    [InlineData("WallBreak", "Nook")]
    [InlineData("gm_wheel2", "Nook")]
    [InlineData("partPistol2", "Nook")]
    [InlineData("tp_ladder", "AtticFront")]
    [InlineData("hatchAttic", "AtticFront")]
    [InlineData("Dver", "AtticBack")]
    [InlineData("boltDver1", "AtticBack")]
    [InlineData("Krishka", "AtticBack")]
    [InlineData("boltVent1", "AtticBack")]
    [InlineData("gm_molotok", "AtticCloset")]
    [InlineData("gm_tabcode", "Crawlspace")]
    [InlineData("bankaCrawl", "Crawlspace")]
    public void Named_object_is_unique_active_and_in_its_room(string name, string room)
    {
        // Uniqueness comes first because lookups go by name: with two objects of one name, the
        // room check below could pass on the wrong one. The count also accepts a single inactive
        // object, so the separate Find is what proves that it is active.
        Assert.Equal(1, CountNamed(f.t.host, name));
        var go = f.t.host.Find(name);
        Assert.True(go != null, $"'{name}' is not active at load");
        // Doors, lids and bolts sit in the wall plane on the room's edge, so the room gets a wall's margin.
        var p = go!.transform.position;
        // The margin only decides whether the object passes. The room named in the failure text
        // comes from RoomAt without that margin, so for an object in a wall plane it may be a
        // neighbour or "no room".
        Assert.True(f.layout.InRoom(room, p, margin: 0.2f), $"'{name}' at {p} is in {f.layout.RoomAt(p)?.gameObject.name ?? "no room"}, not {room}");
    }

    [Theory]
    [InlineData("FPSController")]
    [InlineData("CameraFPS")]
    [InlineData("FirstPersonCharacter")]
    [InlineData("Canvas")]
    public void Shared_root_is_unique_and_active(string name)
    {
        Assert.Equal(1, CountNamed(f.t.host, name));
        Assert.NotNull(f.t.host.Find(name));
    }

    [Fact]
    public void Player_rig_stands_on_the_bedroom_floor()
    {
        var rig = f.t.host.Find("FPSController")!;
        var p = rig.transform.position;
        Assert.Equal("Bedroom", f.layout.RoomAt(p)?.gameObject.name);
        // The rig is left out of the check because its own body stands at the point being tested
        // and must not count as an obstacle.
        Assert.True(f.layout.Standable(p, ignore: rig), $"the rig at {p} has no floor under it or something in its way");
        Assert.Equal("Player", rig.tag);
    }

    /// <summary>
    /// The room list is exact, not a minimum. Two SpawnWheel markers in Storage, for example, would
    /// give four entries against the three wanted and fail, as would a missing one.
    /// </summary>
    [Theory]
    [InlineData("GreenKey", "Bedroom,AtticFront")]
    [InlineData("RedKey", "LivingRoom,AtticFront")]
    [InlineData("SpawnScrewdriver", "Kitchen,Bathroom")]
    [InlineData("Kusachki", "Kitchen,BasementCorridor")]
    [InlineData("SpawnWheel", "Storage,BasementCorridor,AtticFront")]
    public void Placement_markers_are_where_the_plan_hides_them(string tag, string rooms)
    {
        var found = new List<string>();
        // Uses the positions kept by the fixture, since the markers no longer exist in the scene.
        // A marker outside the rooms is listed as "nowhere" with its position, so it shows up in
        // the comparison instead of being dropped.
        foreach (var (t, p) in f.markers)
            if (t == tag)
                found.Add(f.layout.RoomAt(p)?.gameObject.name ?? $"nowhere {p}");
        found.Sort(StringComparer.Ordinal);
        var want = rooms.Split(',');
        // Both lists are sorted by the same ordinal rule, so the order of rooms in the test data
        // and the order of objects in the scene do not matter:
        // "Storage,BasementCorridor,AtticFront" is compared as AtticFront, BasementCorridor,
        // Storage.
        Array.Sort(want, StringComparer.Ordinal);
        Assert.Equal(want, found);
    }

    [Theory]
    [InlineData("gm_KeyGreen", "GreenKey")]
    [InlineData("gm_KeyRed", "RedKey")]
    [InlineData("gm_screwdriver", "SpawnScrewdriver")]
    [InlineData("gm_kusachki", "Kusachki")]
    [InlineData("gm_wheel1", "SpawnWheel")]
    public void Placed_item_exists_once_and_starts_on_one_of_its_markers(string item, string tag)
    {
        // The item must be single even though its tag has two or three markers: one place is used
        // and no copies are left at the others. The loop then accepts whichever marker was picked,
        // within 0.01 to absorb rounding.
        Assert.Equal(1, CountNamed(f.t.host, item));
        var p = f.t.host.Find(item)!.transform.position;
        bool onMarker = false;
        foreach (var (t, m) in f.markers)
            onMarker |= t == tag && Vector3.Distance(m, p) < 0.01f;
        Assert.True(onMarker, $"{item} at {p} is on no '{tag}' marker");
    }

    [Fact]
    public void Attic_is_above_the_ladder_line_and_everything_else_below_it()
    {
        // The ladder climbs only from below y 3.0 and lands at or above it.
        var wrong = new List<string>();
        // Offenders are collected and asserted once at the end, so one run reports them all. The
        // limit itself belongs to the attic: y 3.0 passes under "Attic" and fails under
        // "GroundFloor" or "Basement".
        foreach (var g in f.t.host.objects)
        {
            // Built walls and slabs are checked by the plan tests; grouping objects sit at the origin.
            if (g.source == null || g.GetComponentInParent<Room>() == null) continue;
            // Level climbs from the object through its parents and returns the nearest of the
            // three storey names. An object under none of them gets an empty string, which matches
            // neither check, so it is passed over.
            var level = Level(g);
            float y = g.transform.position.Y;
            if (level == "Attic" && y < 3.0f) wrong.Add($"{g.path} at y {y} is in the attic");
            if (level is "GroundFloor" or "Basement" && y >= 3.0f) wrong.Add($"{g.path} at y {y} is upstairs");
        }
        Assert.Empty(wrong);
        // These two are tested by name as well, so the ladder's ends stay covered even if the loop
        // above skips them.
        Assert.True(f.t.host.Find("tp_ladder")!.transform.position.Y >= 3.0f);
        Assert.True(f.t.host.Find("ladder")!.transform.position.Y < 3.0f);

        static string Level(GameObject g)
        {
            for (var t = g.transform; t != null; t = t.parent)
                if (t.gameObject.name is "Attic" or "GroundFloor" or "Basement") return t.gameObject.name;
            return "";
        }
    }

    /// <summary>
    /// These points are tested without an ignored object, so a solid that overlaps one of them
    /// fails the case, and the message lists the solids found there.
    /// </summary>
    [Theory]
    [InlineData("room_bedroom")]
    [InlineData("room_hallway")]
    [InlineData("room_livingRoom")]
    [InlineData("room_kitchen")]
    [InlineData("room_storage")]
    [InlineData("room_bathroom")]
    [InlineData("room_garage")]
    [InlineData("room_basementCorridor")]
    [InlineData("room_workshop")]
    [InlineData("room_cage")]
    [InlineData("room_nook")]
    [InlineData("room_atticFront")]
    [InlineData("room_atticBack")]
    [InlineData("tp_ladder")]
    [InlineData("SpawnPoint")]
    public void A_player_fits_standing_at(string marker)
    {
        var p = f.t.host.Find(marker)!.transform.position;
        Assert.True(f.layout.Standable(p), $"no room to stand at {marker} {p}: inside {string.Join(", ", f.layout.SolidsAt(p).Select(g => g.path))}");
    }

    [Theory]
    [InlineData("table45")]
    [InlineData("ChairMainRoom")]
    [InlineData("pumpkin371")]
    [InlineData("kitchenFridge")]
    [InlineData("sideTable_4")]
    [InlineData("PosGrandPA")]
    [InlineData("benchCushion782q1")]
    public void Enemy_targets_have_floor_to_stand_on_within_reach(string spot)
    {
        // Patrol spots count as reached within 2.0; grandpa's post needs 1.0.
        var p = spot == "PosGrandPA" ? f.post : f.t.host.Find(spot)!.transform.position;
        // Both radii stay 0.5 under the distance at which the enemy counts as arrived (1.0 for the
        // post, 2.0 for a patrol spot). An enemy that stops slightly short of the free place can
        // therefore still reach its target.
        float within = spot == "PosGrandPA" ? 0.5f : 1.5f;
        Assert.True(f.layout.StandableNear(p, within), $"nowhere to stand within {within} of {spot} {p}");
    }

    [Fact]
    public void Stair_obstacles_block_the_flight_into_the_basement()
    {
        // The flight is treated as a box that starts at its foot, runs towards +x, rises by its
        // rise and is centred on the foot in z, hence half the width on either side. Turning the
        // stairs in the scene would invalidate these ranges.
        var flight = f.t.host.Find("StairsBasement")!.GetComponent<Stairs>()!;
        var foot = flight.transform.position;
        foreach (var name in new[] { "boxStairs1", "boxStairs2", "barrelStairs" })
        {
            var p = f.t.host.Find(name)!.transform.position;
            Assert.InRange(p.X, foot.X, foot.X + flight.run);
            Assert.InRange(p.Z, foot.Z - flight.width / 2, foot.Z + flight.width / 2);
            Assert.InRange(p.Y, foot.Y, foot.Y + flight.rise);
        }
    }

    [Fact]
    public void Climbing_shot_passes_through_the_hatch_without_touching_the_house()
    {
        // The shot rises 0.9/s for 4 s from its start and drifts about 0.09·t² along +x.
        var ladder = f.t.host.Find("ladder")!;
        var hits = new List<string>();
        // Samples the path every 0.05 s, which is 0.045 of height per step. It starts at y 2.2 and
        // by t = 4 has reached about x -88.10, y 5.8, crossing the 3.0 line near t = 0.89. The
        // ladder is excluded because the shot climbs along it.
        for (float t = 0; t <= 4f; t += 0.05f)
        {
            var p = new Vector3(-89.54f + 0.09f * t * t, 2.2f + 0.9f * t, -90.31f);
            foreach (var g in f.layout.SolidsAt(p))
                if (g != ladder) hits.Add($"{g.path} at {p}");
        }
        Assert.Empty(hits);
        // The path above is written in fixed numbers, so moving the ladder would leave the loop
        // testing the wrong place and still passing. This check ties the two together; the
        // distance includes height, so the foot must also stay near y 0.
        Assert.True(Vector3.Distance(new Vector3(-89.5f, 0, -90.3f), ladder.transform.position) < 0.5f, "the ladder's foot moved away from the shot");
    }
}
