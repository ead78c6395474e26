using Xunit;

namespace OldHouse.Tests.Player;

public class HandScenarioTests
{
    [Fact]
    public void Chapter_one_by_hand_takes_swaps_drops_drinks_hides_and_climbs()
    {
        using var t = new TestHost();
        var lines = File.ReadAllLines(Path.Combine(t.host.contentRoot, "scenarios", "chapter1-hand.txt"));
        Assert.Null(t.host.console.RunScenario(lines, "chapter1-hand.txt", maxSeconds: 300));
    }
}
