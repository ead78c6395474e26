/*
 * Plays the chapter one hand scenario on a default TestHost, where a null result from PlayScenario
 * means it passed.
 */
using Xunit;

namespace OldHouse.Tests.Player;

public class HandScenarioTests
{
    [Fact]
    public void Chapter_one_by_hand_takes_swaps_drops_drinks_hides_and_climbs()
    {
        using var t = new TestHost();
        Assert.Null(t.PlayScenario("chapter1-hand.txt", 300));
    }
}
