/*
 * Plays the scripted hand scenario without screenshots and passes when the host returns null.
 */
using Xunit;

namespace OldHouse.Tests.Animation;

public class HandScenarioTests
{
    [Fact]
    public void The_hand_screenshot_scenario_plays_headless()
    {
        using var t = new TestHost();
        Assert.Null(t.PlayWithoutScreenshots("hand-screenshots.txt", 60));
    }
}
