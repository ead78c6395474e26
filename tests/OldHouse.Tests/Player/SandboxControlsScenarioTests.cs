/*
 * Plays the sandbox-controls scenario, which must report no failure, and requires its last
 * non-blank line to be the check for errors.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

public sealed class SandboxControlsScenarioTests
{
    [Fact]
    public void The_stick_the_finger_and_the_keys_drive_the_sandbox()
    {
        using var t = new TestHost();
        Assert.Null(t.PlayScenario("sandbox-controls.txt", 60));
        Assert.Equal("expectnoerrors", t.ScenarioLines("sandbox-controls.txt").Last(l => l.Trim().Length > 0).Trim());
    }
}
