/*
 * Checks how the player is put back on sound ground: by a console goto aimed into solid matter,
 * and after a drop far below the lowest floor. Each test builds a small world with the static
 * NavFixture helpers, adds a player, builds the navigation and runs two frames before it acts. It
 * then reads the player's transform to see where the game left it.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Physics;

/// <summary>Teleports that land in solids, and falls out of the world.</summary>
public class PlacementTests
{
    static GameObject Player(Vector3 feet)
    {
        // Raising the capsule's centre by 0.9, half its height of 1.8, puts the pivot at the feet,
        // so the transform can be compared directly with floor heights and goto targets.
        var p = new GameObject("player") { tag = "Player" };
        var cc = p.AddComponent<CharacterController>();
        cc.height = 1.8f; cc.radius = 0.3f; cc.center = new Vector3(0, 0.9f, 0);
        p.transform.position = feet;
        return p;
    }

    public enum Into { OpenFloor, Crate, FloorSlab, Wall, SolidBlock }

    [Theory]
    [InlineData(Into.OpenFloor)]
    [InlineData(Into.Crate)]
    [InlineData(Into.FloorSlab)]
    [InlineData(Into.Wall)]
    [InlineData(Into.SolidBlock)]
    public void Goto_into_something_solid_lands_on_the_nearest_free_floor(Into into)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 30, 30);
        var crate = Box("crate", new Vector3(4, 0.5f, 4), Vector3.One);
        var wall = Box("wall", new Vector3(-4, 1.25f, 0), new Vector3(0.3f, 2.5f, 8));
        // The block spans 9 m by 9 m and is 5 m high, so from the target at its middle each side
        // and the top are 4.5 m away, beyond the 3 m allowed below.
        Box("block", new Vector3(0, 2.5f, -10), new Vector3(9, 5, 9));
        var player = Player(new Vector3(0, 0, 0));
        t.host.navigation.Build();
        t.Frames(2);
        var to = into switch
        {
            Into.OpenFloor => new Vector3(2, 0, 2),
            Into.Crate => new Vector3(4, 0.2f, 4),
            Into.FloorSlab => new Vector3(-1, -0.15f, 6),
            Into.Wall => new Vector3(-4, 0, 1),
            _ => new Vector3(0, 0.5f, -10),
        };
        // Invariant formatting keeps a point as the decimal mark, whatever culture the test runs
        // under.
        var reply = t.host.console.Execute(FormattableString.Invariant($"goto {to.X} {to.Y} {to.Z}"));
        var at = player.transform.position;

        if (into == Into.SolidBlock)
        {
            // Nothing free within reach: it says so and the player stays where it was.
            Assert.False(reply.ok);
            Assert.Contains("inside something solid", reply.message);
            Assert.True(at.Length() < 0.05f, $"moved to {at}");
            return;
        }
        Assert.True(reply.ok, reply.message);
        if (into == Into.OpenFloor) Assert.True(Vector3.Distance(at, to) < 1e-4f, $"a free spot is kept as it is, not {at}");
        Assert.True(Vector3.Distance(at, to) < 3.01f, $"landed {Vector3.Distance(at, to):0.00} m away at {at}");
        // Clear of every solid: beside it, or on top of the crate.
        bool onCrate = FootprintDistance(crate, at) < 0.29f;
        // 0.29 is the capsule radius of 0.3 less 1 cm of tolerance.
        Assert.True(FootprintDistance(wall, at) >= 0.29f, $"inside the wall at {at}");
        Assert.InRange(at.Y, onCrate ? 1f : 0f, (onCrate ? 1f : 0f) + 0.02f);
    }

    /// <summary>
    /// The first two rows bracket the limit, which must lie between 12 and 15 m down.
    /// </summary>
    [Theory]
    [InlineData(-12f, false)]  // under the basement, but within the margin
    [InlineData(-15f, true)]   // the basement's underside is at -3.2
    [InlineData(-688f, true)]
    public void A_player_below_the_lowest_floor_by_the_margin_wakes_at_the_spawn_point(float y, bool respawns)
    {
        using var t = new TestHost();
        Floor("ground", 0, 0, 30, 30);
        Floor("basement", 20, 0, 10, 10, top: -3f);
        var spawn = new GameObject("SpawnPoint");
        spawn.transform.position = new Vector3(5, 0.6f, 5);
        var player = Player(Vector3.Zero);
        t.host.navigation.Build();
        t.Frames(2);

        // x = -40 is off both floors, so nothing catches the player on the way down.
        player.GetComponent<CharacterController>()!.Place(new Vector3(-40, y, 0));
        t.Frames(2);
        var at = player.transform.position;
        if (respawns) Assert.True(Vector3.Distance(at, spawn.transform.position) < 0.05f, $"at {at}");
        else Assert.True(Flat(at, new Vector3(-40, 0, 0)) < 0.01f && at.Y < -11.9f, $"moved to {at}");
    }
}
