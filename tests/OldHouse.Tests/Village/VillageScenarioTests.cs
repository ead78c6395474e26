using Xunit;

namespace OldHouse.Tests.Village;

/// <summary>The village played through the console, as a player would: the scenarios in content/scenarios.</summary>
public sealed class VillageScenarioTests
{
    [Theory]
    [InlineData("chapter2-start.txt")]
    [InlineData("village-classic.txt")]
    public void Village_scenario_passes(string scenario)
    {
        using var t = new TestHost();
        var lines = File.ReadAllLines(Path.Combine(t.host.contentRoot, "scenarios", scenario));
        Assert.Null(t.host.console.RunScenario(lines, scenario, maxSeconds: 600));
    }
}

/// <summary>The wins run in classes of their own, so the two chains play side by side.</summary>
public abstract class VillageWinTests
{
    protected static void Win(string scenario, int seed)
    {
        using var t = new TestHost();
        // The seed decides the hiding places the set-up draws.
        var lines = File.ReadAllLines(Path.Combine(t.host.contentRoot, "scenarios", scenario)).Prepend($"seed {seed}").ToArray();
        Assert.Null(t.host.console.RunScenario(lines, $"{scenario} (seed {seed})", maxSeconds: 900));
    }
}

public sealed class VillageBoatWinTests : VillageWinTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_by_boat_on_foot_wherever_the_cutters_lie(int seed) => Win("village-boat.txt", seed);
}

public sealed class VillageBridgeWinTests : VillageWinTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_bot_wins_over_the_bridge_on_foot_wherever_the_green_key_lies(int seed) => Win("village-bridge.txt", seed);
}
