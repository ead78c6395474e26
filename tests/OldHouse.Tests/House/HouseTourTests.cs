/*
 * Plays the tour scenarios through the house and checks the places they use. Scenario files drive
 * the player through the console, and a null failure means the run passed. The teleport test
 * instead reads the tour's text and checks each landing point with HouseLayout, without playing
 * it.
 */
using OldHouse.Platform;
using System.Globalization;
using System.Numerics;
using Xunit;

namespace OldHouse.Tests.House;

public sealed class HouseTourTests
{
    static string[] Tour(TestHost t) => t.ScenarioLines("house-tour.txt");

    [Theory]
    [InlineData("house-tour.txt")]   // past the locked ways by teleport
    [InlineData("house-walk.txt")]   // every door out of the way: all on foot, stairs included
    public void Bot_walks_every_room_of_the_house(string scenario)
    {
        using var t = new TestHost();
        var failure = t.PlayScenario(scenario, 600);
        Assert.Null(failure);
        // Every floor the tour stood on is below the attic but the last, which is above it.
        Assert.True(GameObject.FindWithTag("Player")!.transform.position.Y > 3.0f);
    }

    [Fact]
    public void A_player_who_wakes_on_the_bed_walks_off_it_to_the_hallway()
    {
        using var t = new TestHost("game");
        var failure = t.host.console.RunScenario(["goto SpawnPoint", "wait 1", "walk room_hallway", "expectnear room_hallway 1.5"], "bed", maxSeconds: 60);
        Assert.Null(failure);
        var hall = GameObject.Find("room_hallway")!.transform.position;
        Assert.InRange(GameObject.FindWithTag("Player")!.transform.position.Y, hall.Y - 0.1f, hall.Y + 0.1f); // down on the floor
    }

    [Fact]
    public void Every_teleport_of_the_tour_lands_the_player_free_on_a_floor()
    {
        using var t = new TestHost("game");
        var layout = new HouseLayout(t.host);
        int gotos = 0;
        // Lines other than goto are skipped. The target may be inactive, and an offset is added
        // only when all three numbers follow the name, as in "goto name 0 0 1.5".
        foreach (var line in Tour(t))
        {
            var a = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (a.Length == 0 || a[0] != "goto") continue;
            gotos++;
            var p = t.host.FindIncludingInactive(a[1])!.transform.position;
            if (a.Length >= 5) p += new Vector3(F(a[2]), F(a[3]), F(a[4]));
            Assert.True(layout.Standable(p), $"'{line}' puts the player at {p}, inside {string.Join(", ", layout.SolidsAt(p).Select(g => g.path))}");
        }
        // Without this minimum, a renamed command or an emptied tour file would leave nothing to
        // check and the test would pass.
        Assert.True(gotos >= 10, "the tour lost its teleports");

        // The invariant culture makes "1.5" parse alike on machines that use a decimal comma.
        static float F(string s) => float.Parse(s, CultureInfo.InvariantCulture);
    }
}
