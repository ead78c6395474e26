using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Navigation;

/// <summary>
/// Where a chapter puts the player and its enemies, and where it sends them, stands on the floor the navigation grid
/// knows: a point over a box top (a stump, a pile of straw) snaps the walking bot and the agents onto that top.
/// </summary>
public sealed class StartsOnGroundTests
{
    // The player rig's pivot is its capsule's centre: a spawn point is where that centre goes.
    const string Rig = "FPSController";

    public static TheoryData<string, string> Points => new()
    {
        { "game", "SpawnPoint" }, { "game", Rig }, { "game", "GrandPA" }, { "game", "GrandMA" },
        { "game2", "SpawnPoint" }, { "game2", Rig }, { "game2", "GrandPA" }, { "game2", "GrandMA" }, { "game2", "DogGrandPa" },
        // The village's spots granny walks to and the dog's points, which its set-up removes once it starts.
        { "game2", "campfireStones" }, { "game2", "treeStump1" }, { "game2", "treeStump2" },
        { "game2", "DogPos0" }, { "game2", "DogPos1" }, { "game2", "DogPos2" }, { "game2", "DogPos3" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void The_nearest_walkable_cell_is_the_floor_just_below(string scene, string name)
    {
        // Loaded, not stepped: markers are still there before the first frame.
        using var t = new TestHost(scene);
        var go = t.host.Find(name);
        Assert.True(go != null, $"{scene}.json has no '{name}'");
        var feet = go.transform.position;
        if (name is "SpawnPoint" or Rig)
        {
            var rig = t.host.Find(Rig)!;
            feet.Y += NavMeshAgent.FeetOf(rig).Y - rig.transform.position.Y;
        }
        else feet = NavMeshAgent.FeetOf(go);

        // Looked up from the point as the scene writes it (the tests and the console start paths there) and from the feet.
        foreach (var from in new[] { go.transform.position, feet })
        {
            Assert.True(NavMesh.SamplePosition(from, out var cell, 2f), $"{scene}.json: '{name}' at {from} has no walkable cell within 2 m");
            float below = feet.Y - cell.Y;
            float aside = MathF.Sqrt((cell.X - feet.X) * (cell.X - feet.X) + (cell.Z - feet.Z) * (cell.Z - feet.Z));
            Assert.True(below is >= -0.05f and <= 0.5f && aside < 1.2f,
                $"{scene}.json: the walkable cell nearest '{go.path}' at {from} is at {cell}: {below:0.00} m below its feet, {aside:0.00} m aside");
        }
    }
}
