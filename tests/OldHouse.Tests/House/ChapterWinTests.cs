/*
 * Plays scripted scenarios through a test host's console, then checks the scene, global state and
 * save file they leave. The seeded win run stores in the static Layouts where the five items
 * landed; the layout test reuses those entries and starts its own host for a seed not yet
 * recorded, so the two can run in either order.
 */
using System.Numerics;
using System.Text.Json;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

public sealed class ChapterWinTests
{
    static readonly string[] Placed = ["gm_KeyGreen", "gm_KeyRed", "gm_screwdriver", "gm_kusachki", "gm_wheel1"];

    /// <summary>Where the chapter set-up put the five random items, for each seed.</summary>
    static readonly Dictionary<int, string> Layouts = new();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void The_bot_wins_chapter_one_on_foot_in_ghost_mode_from_a_fresh_save(int seed)
    {
        using var t = new TestHost(seed: seed);
        Assert.False(SaveStore.Exists(SaveLoadG.Record));
        // The script is cut just after its "scene game" line so the item positions can be read
        // before play moves on. With no such line FindIndex gives -1, start becomes 0, and the
        // first run gets no lines.
        var lines = t.ScenarioLines("chapter1-win.txt");
        // Up to the chapter's start first, to see where this seed hid the items.
        int start = Array.FindIndex(lines, l => l.Trim() == "scene game") + 1;
        Assert.Null(t.host.console.RunScenario(lines[..start], "chapter1-win.txt"));
        t.Frames(1);
        var layout = string.Join(" ", Placed.Select(n => Round(t.host.Find(n)!.transform.position)));
        lock (Layouts) Layouts[seed] = layout;

        // RunScenario returns null on success, otherwise the failure text, which is reported with
        // the seed and layout needed to replay it.
        var failure = t.host.console.RunScenario(lines[start..], "chapter1-win.txt", maxSeconds: 900);
        Assert.True(failure == null, $"{failure} (seed {seed}, items at {layout})");
        Assert.Equal("final", t.host.activeScene.name);
        Assert.Equal(0, VariblesGlobal.GameMode);
        Assert.Equal(0, VariblesGlobal.PartPistol); // no stun gun: it is not on the way to the car
        using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(SaveStore.Folder, SaveLoadG.Record)));
        Assert.Equal(1, saved.RootElement.GetProperty("Level").GetInt32());
        Assert.Equal(1, saved.RootElement.GetProperty("Achievement1").GetInt32());
    }

    [Fact]
    public void In_classic_mode_a_barrel_broken_in_the_basement_calls_granny_down_to_it()
    {
        using var t = new TestHost();
        Assert.Null(t.PlayScenario("granny-noise.txt", 300));
        Assert.Equal(1, VariblesGlobal.GameMode);
        Assert.True(GameObject.Find("GrandMA")!.transform.position.Y < -2f, "granny came down to the basement");
    }

    [Fact]
    public void The_three_seeds_of_the_win_hide_the_items_differently()
    {
        foreach (var seed in new[] { 1, 2, 5 })
        {
            if (Layouts.ContainsKey(seed)) continue;
            using var t = new TestHost("game", seed: seed);
            t.Frames(1);
            Layouts[seed] = string.Join(" ", Placed.Select(n => Round(t.host.Find(n)!.transform.position)));
        }
        // Three distinct texts mean no two seeds agree; one matching pair would give 2.
        Assert.Equal(3, Layouts.Where(kv => kv.Key is 1 or 2 or 5).Select(kv => kv.Value).Distinct().Count());
    }

    /// <summary>
    /// Invariant formatting keeps the text the same on every machine. One decimal hides small
    /// shifts: 1.16 and 1.24 both read 1.2.
    /// </summary>
    static string Round(Vector3 p) => FormattableString.Invariant($"({p.X:0.0},{p.Y:0.0},{p.Z:0.0})");
}
