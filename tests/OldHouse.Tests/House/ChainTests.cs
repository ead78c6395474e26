using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

/// <summary>
/// The puzzle of the house as logic: rooms joined by gates, each gate opened by the item its component in
/// the scene asks for, items in the rooms where the scene puts them. For every way the set-up can hide the
/// five random items, everything the car needs can be fetched, one room after another, from the bed.
/// </summary>
public sealed class ChainTests
{
    /// <summary>The house plan: which rooms each gate (or an open doorway, no gate) joins; one-way where the way is.</summary>
    static readonly (string from, string to, string[] gates, bool oneWay)[] Plan =
    [
        ("Bedroom", "Hallway", [], false),
        ("LivingRoom", "Hallway", [], false),
        ("Kitchen", "Hallway", [], false),
        ("Entry", "Hallway", [], false),
        ("Hallway", "Storage", ["doorStorage"], false),
        ("Hallway", "Bathroom", ["doorBathroom"], false),
        ("Hallway", "Garage", ["doorGarage"], false),
        ("Kitchen", "BasementCorridor", ["boxStairs1", "boxStairs2", "barrelStairs"], false),
        ("BasementCorridor", "Cage", ["DoorReshetka"], false),
        ("BasementCorridor", "Nook", ["WallBreak"], false),
        ("BasementCorridor", "Workshop", ["boltWorkshop1", "boltWorkshop2", "boltWorkshop3", "boltWorkshop4"], false),
        ("Hallway", "AtticFront", ["ladder"], true),
        ("AtticFront", "Hallway", ["hatchAttic"], true),
        ("AtticFront", "AtticBack", ["actionWoodGap"], false),
        ("AtticBack", "AtticCloset", ["boltDver1", "boltDver2", "boltDver3", "boltDver4"], false),
        ("AtticBack", "Duct", ["boltVent1", "boltVent2", "boltVent3", "boltVent4"], false),
        ("Duct", "Crawlspace", [], false),
    ];

    /// <summary>Items that lie behind a gate of their own within a room: the board behind the saw's cut, the car key in the safe.</summary>
    static readonly (string item, string gate)[] Hidden = [("gm_wood", "boardWindow"), ("gm_keycar", "doorSafe")];

    static readonly string[] MarkerTags = ["GreenKey", "RedKey", "SpawnScrewdriver", "Kusachki", "SpawnWheel"];
    static readonly string[] PlacedItems = ["gm_KeyGreen", "gm_KeyRed", "gm_screwdriver", "gm_kusachki", "gm_wheel1"];
    static readonly string[] CarNeeds = ["wheel1", "wheel2", "jerrycan", "keycar"];

    sealed class House
    {
        public readonly Dictionary<string, string> itemRoom = new();       // held-item name -> room
        public readonly Dictionary<string, string> itemObject = new();     // held-item name -> scene object
        public readonly Dictionary<string, string> gateNeeds = new();      // gate object -> held item ("" none)
        public readonly Dictionary<string, List<string>> markerRooms = new();
        public string start = "", garage = "";
        public readonly List<string> codeRooms = new();
    }

    static House Read(GameHost host)
    {
        var layout = new HouseLayout(host);
        string RoomOf(string name, float margin = 0.3f)
        {
            var go = host.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"game.json: no object '{name}'");
            return layout.RoomAt(go.transform.position, margin)?.gameObject.name
                ?? throw new Xunit.Sdk.XunitException($"game.json: '{name}' at {go.transform.position} is in no room");
        }
        var h = new House { start = RoomOf("SpawnPoint"), garage = RoomOf("car") };
        foreach (var go in host.objects)
        {
            if (Array.IndexOf(MarkerTags, go.tag) < 0 || !go.activeInHierarchy) continue;
            if (!h.markerRooms.TryGetValue(go.tag, out var list)) h.markerRooms[go.tag] = list = new();
            list.Add(layout.RoomAt(go.transform.position, 0.3f)?.gameObject.name ?? throw new Xunit.Sdk.XunitException($"game.json: marker '{go.name}' is in no room"));
        }
        // Every item object that gives the hand an item, by the component it carries.
        foreach (var go in host.objects)
        {
            if (!go.name.StartsWith("gm_", StringComparison.Ordinal) || Array.IndexOf(PlacedItems, go.name) >= 0) continue;
            var held = HeldItemOf(go);
            // The stun gun lies under the floor until the workbench makes it; no gate of the chain needs it.
            if (held == null || held == "Pistol") continue;
            h.itemObject[held] = go.name;
            h.itemRoom[held] = RoomOf(go.name);
        }
        foreach (var (_, _, gates, _) in Plan)
            foreach (var g in gates) h.gateNeeds[g] = NeedOf(host, g);
        foreach (var (_, g) in Hidden) h.gateNeeds[g] = NeedOf(host, g);
        h.codeRooms.Add(RoomOf("textcode", 0.5f));
        if (h.itemRoom.TryGetValue("Code", out var tablet)) h.codeRooms.Add(tablet);
        return h;
    }

    static string? HeldItemOf(GameObject go) =>
        go.GetComponent<ToolItem>()?.heldItem ?? go.GetComponent<StockItem>()?.heldItem;

    /// <summary>What the gate's component in the scene asks to hold: its key, its tool, "" for nothing, "Code" for the key pad.</summary>
    static string NeedOf(GameHost host, string gate)
    {
        var go = host.FindIncludingInactive(gate) ?? throw new Xunit.Sdk.XunitException($"game.json: no gate '{gate}'");
        foreach (var c in go.components)
        {
            switch (c)
            {
                case Door d: return d.Lock ? d.LockNameKey : "";
                case DoorV2 v: return v.Lock ? "locked" : "";
                case DoorReshetka: return "Crowbar";
                case DoorSafe: return "Screwdriver";
                case DoorCode: return "Code";
                case Breakable: return "Axe";
                case WallBreak: return "Molotok";
                case Bolt: return "wrench01";
                case ActionWood: return "Wood";
                case Wood: return "Saw";
                case ladder: return "";
            }
        }
        throw new Xunit.Sdk.XunitException($"game.json: '{gate}' carries no gate component");
    }

    /// <summary>Everything reachable from the bed with these random rooms; returns the items in reach.</summary>
    static HashSet<string> Reach(House h, IReadOnlyDictionary<string, string> placed, out HashSet<string> reached)
    {
        var rooms = reached = [h.start];
        var items = new HashSet<string>();
        for (bool grew = true; grew;)
        {
            grew = false;
            foreach (var (from, to, gates, oneWay) in Plan)
            {
                if (!gates.All(g => Opens(h, g, items, rooms))) continue;
                if (rooms.Contains(from) && rooms.Add(to)) grew = true;
                if (!oneWay && rooms.Contains(to) && rooms.Add(from)) grew = true;
            }
            foreach (var (item, room) in h.itemRoom.Concat(placed))
            {
                if (!rooms.Contains(room) || items.Contains(item)) continue;
                var hidden = h.itemObject.TryGetValue(item, out var obj) ? Array.Find(Hidden, x => x.item == obj).gate : null;
                if (hidden != null && !Opens(h, hidden, items, rooms)) continue;
                items.Add(item);
                grew = true;
            }
        }
        return items;
    }

    static bool Opens(House h, string gate, HashSet<string> items, HashSet<string> rooms)
    {
        var need = h.gateNeeds[gate];
        if (need == "") return true;
        // The code is read off the basement's board or the tablet: reaching either is knowing it.
        if (need == "Code") return h.codeRooms.Any(rooms.Contains);
        return items.Contains(need);
    }

    static readonly Dictionary<string, string> ItemOfTag = new()
    {
        ["GreenKey"] = "KeyGreen", ["RedKey"] = "KeyRed", ["SpawnScrewdriver"] = "Screwdriver", ["Kusachki"] = "Kusachki", ["SpawnWheel"] = "wheel1",
    };

    static IEnumerable<Dictionary<string, string>> Placements(House h)
    {
        IEnumerable<Dictionary<string, string>> all = [new()];
        foreach (var tag in MarkerTags)
        {
            var rooms = h.markerRooms.TryGetValue(tag, out var r) ? r : throw new Xunit.Sdk.XunitException($"game.json: no marker tagged {tag}");
            all = all.SelectMany(p => rooms.Select(room => new Dictionary<string, string>(p) { [ItemOfTag[tag]] = room }));
        }
        return all;
    }

    [Fact]
    public void Every_placement_the_markers_allow_leads_from_the_bed_to_the_car()
    {
        using var t = new TestHost("game");   // as loaded: the set-up has not yet removed the markers
        var h = Read(t.host);
        int combinations = 0;
        foreach (var placed in Placements(h))
        {
            combinations++;
            var items = Reach(h, placed, out var rooms);
            var where = string.Join(", ", placed.Select(kv => $"{kv.Key} in {kv.Value}"));
            Assert.True(rooms.Contains(h.garage), $"the garage is out of reach with {where}; reached {string.Join(" ", rooms)}");
            foreach (var need in CarNeeds)
                Assert.True(items.Contains(need), $"the car's {need} is out of reach with {where}; reached {string.Join(" ", rooms)}");
        }
        Assert.Equal(h.markerRooms.Values.Aggregate(1, (n, r) => n * r.Count), combinations);

        // The same logic does catch a broken chain: the red key hidden behind its own door.
        var trapped = Placements(h).First();
        trapped["KeyRed"] = h.itemRoom["wrench01"];
        Assert.DoesNotContain("wheel2", Reach(h, trapped, out _));
    }
}
