using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Village;

/// <summary>
/// The two ways out of the village stay open wherever the set-up hides the five items: every combination of the
/// scene's hiding places, solved as a player would, gate by gate.
/// </summary>
public sealed class VillageChainTests : IClassFixture<VillageChainTests.Plan>
{
    /// <summary>The village as the chain sees it: where each thing lies and what keeps each locked place shut.</summary>
    public sealed class Plan : IDisposable
    {
        public readonly TestHost t = new("game2");
        public readonly Dictionary<string, List<Vector3>> markers = new();
        public readonly Dictionary<string, Vector3> at = new();
        readonly List<(string needs, Func<Vector3, bool> inside)> locked = new();

        public Plan()
        {
            foreach (var (tag, item) in Placed)
                markers[item] = t.host.objects.Where(g => g.activeInHierarchy && g.tag == tag).Select(g => g.transform.position).ToList();
            foreach (var n in new[] { "gm_KeyDark", "nailsBox", "gm_molotok", "gm_wood", "gm_knife", "gm_canoe_paddle", "canoeBoat", "redCable", "finishBridge", "ladderBrokenEmb", "actionWoodGap", "doorGreen", "doorRed", "doorPower", "doorKeyDark", "doorSafeHouse" })
                at[n] = Find(n).transform.position;

            // The locked places, from the rooms the scene builds them with.
            var house = Find("BigHouse").transform.position;
            var split = Find("partition").transform.position.Z;
            locked.Add(("KeyGreen", p => Box(p, house.X, house.Z, at["doorGreen"].X + 3.5f, split, house.Y)));
            locked.Add(("KeyRed", p => Box(p, at["doorRed"].X - 3f, house.Z, house.X + 14, split, house.Y)));
            locked.Add(("Screwdriver", p => Vector3.Distance(p, Find("safeHouse").transform.position) < 0.8f));
            locked.Add(("power", p => InRoom("TransformerShed", p)));
            locked.Add(("KeyDark", p => InRoom("Boathouse", p)));
            // Up on the embankment only by the mended ladder; past the gap only over the laid board.
            locked.Add(("ladder", p => p.Y > 3f));
            locked.Add(("board", p => p.Y > 3f && p.X > at["actionWoodGap"].X + 0.5f));
        }

        GameObject Find(string name) => t.host.objects.First(g => g.name == name);

        bool InRoom(string room, Vector3 p)
        {
            var r = Find(room);
            var size = r.GetComponent<Room>()!.size;
            var o = r.transform.position;
            return Box(p, o.X, o.Z, o.X + size.X, o.Z + size.Z, o.Y);
        }

        static bool Box(Vector3 p, float x0, float z0, float x1, float z1, float floor) =>
            p.X > x0 && p.X < x1 && p.Z > z0 && p.Z < z1 && p.Y > floor - 0.5f && p.Y < floor + 3.5f;

        /// <summary>What must be done before a point can be reached.</summary>
        public IEnumerable<string> Needs(Vector3 p) => locked.Where(l => l.inside(p)).Select(l => l.needs);

        public void Dispose() => t.Dispose();
    }

    static readonly (string tag, string item)[] Placed =
        [("GreenKey", "KeyGreen"), ("RedKey", "KeyRed"), ("SpawnScrewdriver", "Screwdriver"), ("Kusachki", "Kusachki"), ("SpawnWheel", "wheel1")];

    readonly Plan plan;
    public VillageChainTests(Plan plan) { this.plan = plan; plan.t.host.Step(1f / 60f); }

    /// <summary>Plays the chain: takes whatever can be reached, opens whatever can be opened, until nothing changes.</summary>
    static HashSet<string> Solve(Plan plan, Dictionary<string, Vector3> items)
    {
        var have = new HashSet<string>();
        bool Open(Vector3 p) => plan.Needs(p).All(have.Contains);
        bool changed = true;
        while (changed)
        {
            changed = false;
            void Gain(string what, bool when) { if (when && have.Add(what)) changed = true; }
            foreach (var (item, p) in items) Gain(item, Open(p));
            Gain("power", have.Contains("Kusachki") && Open(plan.at["redCable"]));
            Gain("ladder", have.Contains("Molotok") && have.Contains("nails") && Open(plan.at["ladderBrokenEmb"]));
            Gain("board", have.Contains("Wood") && Open(plan.at["actionWoodGap"]));
            Gain("boat", have.Contains("canoePaddle") && Open(plan.at["canoeBoat"]));
            Gain("bridge", Open(plan.at["finishBridge"]));
        }
        return have;
    }

    Dictionary<string, Vector3> FixedItems() => new()
    {
        ["KeyDark"] = plan.at["gm_KeyDark"], ["nails"] = plan.at["nailsBox"], ["Molotok"] = plan.at["gm_molotok"],
        ["Wood"] = plan.at["gm_wood"], ["Knife"] = plan.at["gm_knife"], ["canoePaddle"] = plan.at["gm_canoe_paddle"],
    };

    IEnumerable<Dictionary<string, Vector3>> EveryPlacement()
    {
        IEnumerable<Dictionary<string, Vector3>> all = [FixedItems()];
        foreach (var (_, item) in Placed)
            all = all.SelectMany(d => plan.markers[item].Select(m => new Dictionary<string, Vector3>(d) { [item] = m })).ToList();
        return all;
    }

    [Fact]
    public void Both_ways_out_open_for_every_combination_of_hiding_places()
    {
        int combinations = 0;
        foreach (var items in EveryPlacement())
        {
            combinations++;
            var have = Solve(plan, items);
            var where = string.Join(", ", Placed.Select(p => $"{p.item} {items[p.item]}"));
            Assert.True(have.Contains("boat"), $"no way out by boat with {where}");
            Assert.True(have.Contains("bridge"), $"no way out over the bridge with {where}");
        }
        // Two or three places for each of the five: nothing was skipped.
        Assert.InRange(combinations, 32, 243);
    }

    [Theory]
    [InlineData("Kusachki", "gm_KeyDark", "boat")]      // the cutters behind the door they unpower
    [InlineData("KeyGreen", "nailsBox", "bridge")]      // the green key in its own room
    [InlineData("Molotok", "finishBridge", "bridge")]   // the hammer past the ladder it mends
    public void A_hiding_place_behind_its_own_gate_is_caught(string item, string placedBeside, string lost)
    {
        // The check must bite: put one item where its own gate keeps it, and that way out closes.
        var items = EveryPlacement().First();
        items[item] = plan.at[placedBeside];
        Assert.DoesNotContain(lost, Solve(plan, items));
    }
}
