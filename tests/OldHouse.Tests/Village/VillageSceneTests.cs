using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Village;

/// <summary>The chapter-2 village: each named piece in its place, the enemies' spots on their ground, the water closed to walkers.</summary>
public sealed class VillageSceneTests : IClassFixture<VillageSceneTests.Loaded>
{
    public sealed class Loaded : IDisposable
    {
        public readonly TestHost t = new("game2");
        // The set-up, grandpa and the dog remove their markers after the first frame: kept as loaded.
        public readonly List<(string tag, Vector3 position)> markers = new();
        public readonly Dictionary<string, Vector3> spots = new();
        public Loaded()
        {
            foreach (var m in t.host.objects)
                if (m.activeInHierarchy && m.tag is "GreenKey" or "RedKey" or "SpawnScrewdriver" or "Kusachki" or "SpawnWheel")
                    markers.Add((m.tag, m.transform.position));
            foreach (var n in new[] { "PosGrandPA", "DogPos0", "DogPos1", "DogPos2", "DogPos3", "SpawnPoint" })
                spots[n] = t.host.Find(n)!.transform.position;
            spots["DogStart"] = t.host.Find("DogGrandPa")!.transform.position;
        }
        public void Dispose() => t.Dispose();
    }

    readonly Loaded f;
    public VillageSceneTests(Loaded f) { this.f = f; f.t.host.Step(1f / 60f); }

    /// <summary>The village's places on the ground plan (x0, z0, x1, z1).</summary>
    static readonly Dictionary<string, (float x0, float z0, float x1, float z1)> Places = new()
    {
        ["Barn"] = (-44, -42, -30, -34),
        ["Square"] = (-14, -10, 4, 6),
        ["Woodpile"] = (8, 22, 24, 38),
        ["BigHouse"] = (0, -36, 14, -21),
        ["Smokehouse"] = (-8, 38, -4, 42),
        ["Shed"] = (-52, -2, -47, 2),
        ["Transformer"] = (-47, 18, -42, 24),
        ["Boathouse"] = (-34, 22, -28, 28),
        ["Dock"] = (-26, 26, -20, 42),
        ["Bridge"] = (9, -10, 44, 10),
    };

    static bool In(string place, Vector3 p, float margin = 0.3f)
    {
        var r = Places[place];
        return p.X >= r.x0 - margin && p.X <= r.x1 + margin && p.Z >= r.z0 - margin && p.Z <= r.z1 + margin;
    }

    static string Where(Vector3 p) => Places.Keys.FirstOrDefault(k => In(k, p, margin: 3f)) ?? $"nowhere ({p.X:0}, {p.Z:0})";

    [Theory]
    [InlineData("SpawnPoint", "Barn")]
    [InlineData("FPSController", "Barn")]
    [InlineData("gm_map", "Barn")]
    [InlineData("gm_molotok", "Barn")]
    [InlineData("gm_wood", "Barn")]
    [InlineData("PosGrandPA", "Square")]
    [InlineData("GrandPA", "Square")]
    [InlineData("DogGrandPa", "Square")]
    [InlineData("campfireStones", "Square")]
    [InlineData("paTrigger2", "Square")]
    [InlineData("signVillage", "Square")]
    [InlineData("treeStump1", "Woodpile")]
    [InlineData("treeStump2", "Woodpile")]
    [InlineData("paTrigger", "Woodpile")]
    [InlineData("Stairs758", "BigHouse")]
    [InlineData("doorGreen", "BigHouse")]
    [InlineData("doorRed", "BigHouse")]
    [InlineData("nailsBox", "BigHouse")]
    [InlineData("batteryHouse", "BigHouse")]
    [InlineData("bankaHouse", "BigHouse")]
    [InlineData("doorSafeHouse", "BigHouse")]
    [InlineData("gm_knife", "BigHouse")]
    [InlineData("meatbig", "Smokehouse")]
    [InlineData("gm_meat", "Smokehouse")]
    [InlineData("textcode", "Smokehouse")]
    [InlineData("doorPower", "Shed")]
    [InlineData("CodeDoorGreen", "Shed")]
    [InlineData("gm_KeyDark", "Shed")]
    [InlineData("redCable", "Transformer")]
    [InlineData("doorKeyDark", "Boathouse")]
    [InlineData("signFishing", "Boathouse")]
    [InlineData("gm_canoe_paddle", "Boathouse")]
    [InlineData("canoeBoat", "Dock")]
    [InlineData("DogPos2", "Dock")]
    [InlineData("ladderBrokenEmb", "Bridge")]
    [InlineData("ladderLong811u82", "Bridge")]
    [InlineData("actionWoodGap", "Bridge")]
    [InlineData("set_wood", "Bridge")]
    [InlineData("signBridge", "Bridge")]
    [InlineData("finishBridge", "Bridge")]
    [InlineData("DogPos3", "Bridge")]
    [InlineData("DogPos0", "Barn")]
    [InlineData("DogPos1", "Square")]
    public void Named_piece_is_unique_and_in_its_place(string name, string place)
    {
        // Markers are gone after the first frame: their places were kept at load.
        if (!f.spots.TryGetValue(name, out var p))
        {
            Assert.Single(f.t.host.objects, g => g.name == name);
            p = f.t.host.objects.First(g => g.name == name).transform.position;
        }
        Assert.True(In(place, p, margin: 2.5f), $"'{name}' at {p} is at {Where(p)}, not at the {place}");
    }

    [Theory]
    [InlineData("GreenKey")]
    [InlineData("RedKey")]
    [InlineData("SpawnScrewdriver")]
    [InlineData("Kusachki")]
    [InlineData("SpawnWheel")]
    public void Each_item_has_two_or_three_hiding_places_in_different_places_a_walker_reaches(string tag)
    {
        var mine = f.markers.Where(m => m.tag == tag).Select(m => m.position).ToList();
        Assert.InRange(mine.Count, 2, 3);
        var where = mine.Select(Where).ToList();
        Assert.Equal(where.Count, where.Distinct().Count());
        var corners = new List<Vector3>();
        foreach (var p in mine)
        {
            // From the barn, where the player starts, close enough to take it.
            Assert.True(NavMesh.CalculatePath(f.spots["SpawnPoint"], p, corners), $"no path from the spawn point towards {p}");
            Assert.True(Flat(corners[^1] - p) < 1.2f, $"the {tag} marker at {p} ({Where(p)}) is {Flat(corners[^1] - p):0.0} m from where a walker gets");
            // Resting on something: an item dropped there does not fall away.
            Assert.True(OldHouse.Platform.Physics.Raycast(p + Vector3.UnitY * 0.3f, -Vector3.UnitY, out var hit, 1f), $"nothing under the {tag} marker at {p}");
            Assert.True(p.Y - hit.point.Y is > -0.08f and < 0.35f, $"the {tag} marker at {p} is {p.Y - hit.point.Y:0.00} m above what is under it ({hit.collider.gameObject.path})");
        }
    }

    static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    /// <summary>Where a walker starting at <paramref name="from"/> gets when heading for <paramref name="to"/>.</summary>
    static Vector3 Reach(Vector3 from, Vector3 to)
    {
        var corners = new List<Vector3>();
        Assert.True(NavMesh.CalculatePath(from, to, corners), $"{from} is off the navigation grid");
        return corners[^1];
    }

    [Fact]
    public void The_enemies_reach_every_spot_they_are_sent_to()
    {
        var grandpa = f.t.host.Find("GrandPA")!.transform.position;
        var granny = f.t.host.Find("GrandMA")!.transform.position;
        var dog = f.t.host.Find("DogGrandPa")!.transform.position;
        // Grandpa counts as at his post only within 1.0; the dog's points within 2.5; granny's spots within 2.0.
        Assert.True(Vector3.Distance(Reach(grandpa, f.spots["PosGrandPA"]), f.spots["PosGrandPA"]) < 0.6f);
        foreach (var p in new[] { "DogPos0", "DogPos1", "DogPos2", "DogPos3" })
            Assert.True(Vector3.Distance(Reach(dog, f.spots[p]), f.spots[p]) < 2.0f, $"the dog cannot get near {p}");
        foreach (var s in new[] { "Stairs758", "campfireStones", "treeStump1", "treeStump2" })
        {
            var at = f.t.host.Find(s)!.transform.position;
            Assert.True(Vector3.Distance(Reach(granny, at), at) < 1.6f, $"granny cannot get near {s}");
        }
    }

    [Fact]
    public void The_ground_the_porch_stairs_and_the_bridge_are_walkable_and_the_water_is_not()
    {
        var square = f.spots["DogPos1"];
        // Up the porch stairs into the big house's hall.
        var hall = f.t.host.Find("room_bigHouse")!.transform.position;
        var inHall = Reach(square, hall);
        Assert.True(Flat(inHall - hall) < 0.5f && inHall.Y > 0.8f, $"the hall is not reached from the square: {inHall}");
        // The embankment's road and the deck are one floor, up at the top, reached by the ladder's footing.
        var deck = new Vector3(27.6f, 4f, 0);
        Assert.True(NavMesh.SamplePosition(deck, out var onDeck, 0.5f) && onDeck.Y > 3.8f, "no walkable deck");
        var toDeck = Reach(square, deck);
        Assert.True(Vector3.Distance(toDeck, deck) < 0.6f, $"the deck is not reached from the square: {toDeck}");
        // Nothing to stand on over the lake or the river.
        foreach (var w in new[] { new Vector3(-40, 0, 45), new Vector3(-25, 0, 50), new Vector3(30, 0, 30), new Vector3(30, 0, -30), new Vector3(31, 0, -3) })
            Assert.False(NavMesh.SamplePosition(w, out var dry, 1.5f) && dry.Y < 1f, $"walkable water at {w}: {dry}");
    }

    [Fact]
    public void The_meat_lies_out_of_the_dogs_nose_on_every_way_it_walks()
    {
        // The dog eats whatever meat is within 7.0; where the meat starts must be clear of its rounds.
        var meat = f.t.host.Find("gm_meat")!.transform.position;
        var stops = new[] { "DogPos0", "DogPos1", "DogPos2", "DogPos3", "PosGrandPA" }.Select(n => f.spots[n])
            .Concat(new[] { "Stairs758", "campfireStones", "treeStump1", "treeStump2" }.Select(n => f.t.host.Find(n)!.transform.position)).ToList();
        var corners = new List<Vector3>();
        foreach (var a in stops)
            foreach (var b in stops)
            {
                if (a == b) continue;
                Assert.True(NavMesh.CalculatePath(a, b, corners));
                for (int i = 1; i < corners.Count; i++)
                    for (float s = 0; s <= 1; s += 0.1f)
                    {
                        var p = Vector3.Lerp(corners[i - 1], corners[i], s);
                        Assert.True(Vector3.Distance(p, meat) > 7.5f, $"the way from {a} to {b} passes {Vector3.Distance(p, meat):0.0} m from the meat at {p}");
                    }
            }
    }

    [Fact]
    public void The_back_lane_from_the_barn_to_the_meat_is_out_of_sight_of_grandpas_post_and_grannys_round()
    {
        // The way a walker takes for the meat, every half metre, seen along the enemies' own sight ray: from their eyes
        // to the head of a player standing there. Open ground here and Classic is lost at the barn door.
        var meat = f.t.host.Find("gm_meat")!.transform.position;
        var start = f.spots["SpawnPoint"];
        var corners = new List<Vector3>();
        Assert.True(NavMesh.CalculatePath(start, meat, corners));
        var watchers = new List<(string name, Vector3 at)> { ("grandpa's post", f.spots["PosGrandPA"]), ("the dog's start", f.spots["DogStart"]) };
        foreach (var s in OldHouse.Game.HumanMa.Game2Spots) watchers.Add((s, f.t.host.Find(s)!.transform.position));
        var seen = new List<string>();
        for (int i = 1; i < corners.Count; i++)
            for (float s = 0; s < 1; s += 0.5f / MathF.Max(0.5f, Vector3.Distance(corners[i - 1], corners[i])))
            {
                var p = Vector3.Lerp(corners[i - 1], corners[i], s);
                if (Flat(p - start) < 1.5f) continue;   // the player's own body stands there
                var head = p + Vector3.UnitY * (0.92f + OldHouse.Game.Enemy.AimHeight);
                foreach (var (name, at) in watchers)
                {
                    var eye = at + Vector3.UnitY * OldHouse.Game.Enemy.EyeHeight;
                    float d = Vector3.Distance(eye, head);
                    if (d > OldHouse.Game.Enemy.SightLimit) continue;
                    // Cast from the head: the first thing met is the cover nearest the player (an enemy's body is none).
                    bool hidden = OldHouse.Platform.Physics.Raycast(head, (eye - head) / d, out var hit, d - 0.3f) && !hit.collider.gameObject.CompareTag("Bot");
                    if (!hidden) seen.Add($"{name} sees ({p.X:0.0}, {p.Z:0.0}) from {d:0} m");
                }
            }
        Assert.True(seen.Count == 0, string.Join("\n", seen.Take(12)));
    }

    [Fact]
    public void No_ground_comes_up_through_a_floor()
    {
        // A floor level with the ground draws in a tie with the grass (and loses); ground above it shows in the room.
        var ground = new List<(MeshRenderer piece, string terrain)>();
        foreach (var t in f.t.host.objects.Where(g => g.GetComponent<Terrain>() != null))
            foreach (var mr in t.GetComponentsInChildren<MeshRenderer>()) ground.Add((mr, t.name));
        var through = new List<string>();
        var seen = new HashSet<(MeshRenderer, Room)>();
        foreach (var room in f.t.host.objects.Select(g => g.GetComponent<Room>()).Where(r => r != null && r.floor))
        {
            float top = room!.transform.position.Y;
            for (float x = 0.1f; x < room.size.X; x += 0.25f)
                for (float z = 0.1f; z < room.size.Z; z += 0.25f)
                {
                    var p = room.transform.TransformPoint(new Vector3(x, 0, z));
                    foreach (var (piece, terrain) in ground)
                    {
                        // The piece's top face over p: inside its footprint, at the height of its (maybe tilted) plane.
                        var local = piece.transform.InverseTransformPoint(p);
                        if (MathF.Abs(local.X) > piece.size.X / 2 || MathF.Abs(local.Z) > piece.size.Z / 2) continue;
                        var c = piece.transform.TransformPoint(new Vector3(0, piece.size.Y / 2, 0));
                        var n = Vector3.Transform(Vector3.UnitY, piece.transform.rotation);
                        float y = c.Y - (n.X * (p.X - c.X) + n.Z * (p.Z - c.Z)) / n.Y;
                        if (y > top - 0.01f && seen.Add((piece, room)))
                            through.Add($"game2.json: {terrain}/{piece.gameObject.name} at {y:0.00} over {room.gameObject.path}'s floor at {top:0.00} ({p.X:0.0}, {p.Z:0.0})");
                    }
                }
        }
        Assert.True(through.Count == 0, string.Join("\n", through.Take(12)));
    }

    [Fact]
    public void The_code_sign_is_on_the_smokehouse_door_and_shows_the_drawn_code()
    {
        var sign = f.t.host.Find("textcode")!;
        Assert.Equal("doorSmokehouse", sign.transform.parent!.gameObject.name);
        Assert.Equal(OldHouse.Game.VariblesGlobal.CODEnumberGenerate, sign.GetComponent<TextMesh>()!.text);
    }
}
