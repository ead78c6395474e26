using Xunit;

namespace OldHouse.Tests.Endings;

/// <summary>The endings' playtests, headless, as the README shows them.</summary>
public class EndingScenarioTests
{
    [Theory]
    [InlineData("chapter1-car-ending.txt")]
    public void The_ending_scenario_passes(string file)
    {
        using var t = new TestHost();
        var lines = File.ReadAllLines(Path.Combine(t.host.contentRoot, "scenarios", file));
        Assert.Null(t.host.console.RunScenario(lines, file, maxSeconds: 300));
    }
}
