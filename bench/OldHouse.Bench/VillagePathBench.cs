using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// Path searches over the village's grid, as the enemies ask for them: between the places they walk to, and from
/// the square towards a player they cannot reach (up on the woodpile's stump, on the barn's table, out in the boat).
/// One operation is the whole set.
/// </summary>
[ShortRunJob]
[MemoryDiagnoser]
[MedianColumn]
public class VillagePathBench
{
    BenchHost bench = null!;
    GameHost host => bench.host;
    readonly List<Vector3> corners = new(64);
    (Vector3 from, Vector3 to)[] inReach = null!;
    (Vector3 from, Vector3 to)[] outOfReach = null!;

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(7);
        host.LoadScene("game2");
        Vector3 At(string name) => (GameObject.Find(name) ?? throw new InvalidOperationException($"no {name} in the village")).transform.position;
        var deck = new Vector3(27.6f, 4f, 0);
        inReach =
        [
            (At("SpawnPoint"), At("Stairs758")), (At("DogPos1"), deck), (At("PosGrandPA"), At("DogPos2")),
            (At("room_smokehouse"), At("room_bigHouse")), (deck, At("DogPos0")),
        ];
        outOfReach = [(At("DogPos1"), new Vector3(10f, 0.6f, 28f)), (At("DogPos1"), new Vector3(-37f, 0.78f, -36.45f)), (At("DogPos1"), At("canoeBoat"))];
        foreach (var (from, to) in inReach)
            if (!host.navigation.CalculatePath(from, to, corners, out bool partial) || partial) throw new InvalidOperationException($"no way from {from} to {to}");
        foreach (var (from, to) in outOfReach)
            if (!host.navigation.CalculatePath(from, to, corners, out bool partial) || !partial) throw new InvalidOperationException($"{to} is in reach from {from}");
    }

    [GlobalCleanup]
    public void Cleanup() => bench.Dispose();

    /// <summary>Five searches between the places the enemies walk to, across the village.</summary>
    [Benchmark]
    public int PathsInReach() => Run(inReach);

    /// <summary>Three searches towards a player out of reach.</summary>
    [Benchmark]
    public int PathsOutOfReach() => Run(outOfReach);

    int Run((Vector3 from, Vector3 to)[] pairs)
    {
        int n = 0;
        foreach (var (from, to) in pairs)
        {
            host.navigation.CalculatePath(from, to, corners, out _);
            n += corners.Count;
        }
        return n;
    }
}
