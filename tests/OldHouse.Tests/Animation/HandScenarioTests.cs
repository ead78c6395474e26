using Xunit;

namespace OldHouse.Tests.Animation;

public class HandScenarioTests
{
    [Fact]
    public void The_hand_screenshot_scenario_plays_headless()
    {
        using var t = new TestHost();
        // Headless there is no window to lock the mouse to, nor to take pictures of.
        t.host.input.cursorLocked = true;
        var lines = t.ScenarioLines("hand-screenshots.txt")
            .Where(l => !l.StartsWith("screenshot ", StringComparison.Ordinal)).ToArray();
        Assert.Null(t.host.console.RunScenario(lines, "hand-screenshots.txt", maxSeconds: 60));
    }
}
