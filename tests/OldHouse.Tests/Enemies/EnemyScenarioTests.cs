using Xunit;

namespace OldHouse.Tests.Enemies;

/// <summary>The enemies' playtests in the house, headless, as the README shows them.</summary>
public class EnemyScenarioTests
{
    [Theory]
    [InlineData("enemies-caught.txt")]
    [InlineData("enemies-ghost.txt")]
    [InlineData("enemies-alarm.txt")]
    [InlineData("enemies-stun.txt")]
    [InlineData("enemies-easy-outrun.txt")]
    public void The_enemy_scenario_passes(string file)
    {
        using var t = new TestHost();
        var lines = File.ReadAllLines(Path.Combine(t.host.contentRoot, "scenarios", file));
        Assert.Null(t.host.console.RunScenario(lines, file, maxSeconds: 300));
    }
}
