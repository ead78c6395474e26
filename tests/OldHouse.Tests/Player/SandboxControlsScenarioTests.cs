using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

public sealed class SandboxControlsScenarioTests
{
    [Fact]
    public void The_stick_the_finger_and_the_keys_drive_the_sandbox()
    {
        using var t = new TestHost();
        var lines = ScenarioFile.Read(Path.Combine(t.host.contentRoot, "scenarios", "sandbox-controls.txt"));
        Assert.Null(t.host.console.RunScenario(lines, "sandbox-controls.txt", maxSeconds: 60));
        Assert.Equal("expectnoerrors", lines.Last(l => l.Trim().Length > 0).Trim());
    }
}
