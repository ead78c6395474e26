using OldHouse.Platform;
using OldHouse.Game;
using Xunit;

namespace OldHouse.Tests.Endings;

/// <summary>The endings' playtests, headless, as the README shows them.</summary>
public class EndingScenarioTests
{
    [Fact]
    public void From_the_car_to_WIN_and_back_to_the_menu_with_the_car_ticked()
    {
        using var t = new TestHost();
        Assert.Null(t.PlayScenario("chapter1-car-ending.txt", 300));
    }

    [Fact]
    public void The_whole_chapter_won_as_the_bot_plays_it_ends_at_the_menu_with_the_car_ticked()
    {
        using var t = new TestHost(seed: 1);
        Assert.False(SaveStore.Exists(SaveLoadG.Record));
        // The bot's win up to "final", then this ending's own steps from there.
        var ending = t.ScenarioLines("chapter1-car-ending.txt");
        var lines = t.ScenarioLines("chapter1-win.txt").Concat(ending[Array.IndexOf(ending, "expectscene final")..]).ToArray();
        Assert.Null(t.host.console.RunScenario(lines, "chapter1-win.txt + chapter1-car-ending.txt", maxSeconds: 900));
        Assert.Equal("main", t.host.activeScene.name);
    }
}
