/*
 * Runs the enemies' scripted playtests through the headless test host, then checks single console
 * commands used by such scripts. The first theory passes when PlayScenario returns null for the
 * named file; the second loads the game scene, steps one frame and compares the command's outcome
 * with the expected one.
 */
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
    [InlineData("enemies-classic-hide.txt")]
    [InlineData("enemies-hard-chase.txt")]
    [InlineData("enemies-doorway.txt")]
    public void The_enemy_scenario_passes(string file)
    {
        using var t = new TestHost();
        Assert.Null(t.PlayScenario(file, 300));
    }

    [Theory]
    // a command of the enemies' playtests, whether it succeeds
    [InlineData("spawn enemies/DogGrandPa -90 0 -86.4 90", true)]
    [InlineData("spawn enemies/NoSuchDog -90 0 -86.4", false)]
    [InlineData("spawn ../scenes/game -90 0 -86.4", false)]
    [InlineData("spawn enemies/DogGrandPa -90 zero -86.4", false)]
    [InlineData("expectdistance GrandPA GrandMA 0 30", true)]
    [InlineData("expectdistance GrandPA GrandMA 0 1", false)]
    [InlineData("expectdistance GrandPA Nobody 0 30", false)]
    [InlineData("expectdistance GrandPA GrandMA", false)]
    public void The_playtest_commands_answer_plainly(string line, bool ok)
    {
        using var t = new TestHost("game");
        t.Frames(1);
        var r = t.host.console.Execute(line);
        Assert.True(r.ok == ok, r.message);
        // A spawn is given a path, enemies/DogGrandPa, yet the object is found by its last part
        // alone. Refused spawns and the distance checks skip this.
        if (ok && line.StartsWith("spawn")) Assert.NotNull(Platform.GameObject.Find("DogGrandPa"));
    }
}
