using Xunit;

namespace OldHouse.Tests.Village;

/// <summary>The village played through the console, as a player would: the scenarios in content/scenarios.</summary>
public sealed class VillageScenarioTests
{
    [Theory]
    [InlineData("chapter2-start.txt")]
    public void Village_scenario_passes(string scenario)
    {
        using var t = new TestHost();
        var lines = File.ReadAllLines(Path.Combine(t.host.contentRoot, "scenarios", scenario));
        Assert.Null(t.host.console.RunScenario(lines, scenario, maxSeconds: 600));
    }
}
