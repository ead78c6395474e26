/*
 * Plays the two bad-end films in real scene content by stepping simulated time. VariblesGlobal is
 * static state shared between tests, so each test resets it and sets BadEndNumber before loading
 * "badend", which picks the film from it. The checks then sit just before and just after each
 * timed event, and finish by pressing a button and looking at the scene that follows.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Endings;

public class BadEndTests
{
    /// <summary>
    /// Find passes over inactive objects, so null means hidden or absent; FindIncludingInactive is
    /// used where a hidden object itself is needed.
    /// </summary>
    static bool Active(string name) => GameObject.Find(name) != null;

    [Theory]
    // BadEndNumber, the film's camera and figure, the other film's, when the death panel comes (s)
    [InlineData(1, "CameraPa", "GrandPa1", "CameraMa", "GrandMa1", 20.7f)]
    [InlineData(0, "CameraMa", "GrandMa1", "CameraPa", "GrandPa1", 22.34f)]
    public void The_ending_is_chosen_by_BadEndNumber_and_ends_in_the_death_panel_whose_button_waits_five_seconds(
        int number, string camera, string figure, string otherCamera, string otherFigure, float panelAt)
    {
        using var t = new TestHost();
        VariblesGlobal.Reset();
        VariblesGlobal.BadEndNumber = number;
        t.host.LoadScene("badend");
        t.Frames(2);
        Assert.True(Active(camera) && Active(figure));
        Assert.False(Active(otherCamera) || Active(otherFigure));
        Assert.Equal(camera, Camera.main!.name);

        // The panel is looked for 0.2 s before its time and again 0.2 s after it, which leaves
        // room for the few frames already run.
        t.Seconds(panelAt - 0.2f);
        Assert.False(Active("mPanelDead"));
        // In granny's film nobody whistles: the dogs stay where they are.
        Assert.Equal(number, VariblesGlobal.BadEndDog1);
        var dog2 = GameObject.Find("dog2")!.GetComponent<chapter1dog2>()!;
        Assert.Equal(number == 1 ? 3 : 0, dog2.Action);   // grandpa's: lunging, the panel 0.7 s later
        t.Seconds(0.4f);
        // Exactly one live panel is expected, so a panel made anew on each frame would fail here.
        Assert.Equal(1, t.host.objects.Count(o => o.name == "mPanelDead" && !o.destroyed));
        var button = t.host.FindIncludingInactive("MainMenu")!;
        Assert.False(button.activeSelf);
        t.Seconds(4.8f);
        Assert.False(button.activeSelf);
        t.Seconds(0.3f);
        Assert.True(button.activeSelf);

        Assert.True(t.host.console.Execute("click MainMenu").ok);
        t.Frames(2);
        Assert.Equal("main", t.host.activeScene.name);
    }

    [Fact]
    public void After_a_bad_end_the_chapter_can_be_played_again_in_the_same_mode()
    {
        using var t = new TestHost();
        VariblesGlobal.Reset();
        VariblesGlobal.GameMode = 2;
        VariblesGlobal.BadEndNumber = 0;
        t.host.LoadScene("badend");
        // This is just past the 22.34 s at which granny's film brings the panel; the 5.2 s further
        // on outlast the wait for the buttons.
        t.Seconds(22.6f);
        Assert.False(t.host.FindIncludingInactive("ButtonContinue")!.activeInHierarchy);   // hidden with the main-menu button
        t.Seconds(5.2f);
        Assert.True(t.host.console.Execute("click ButtonContinue").ok);
        t.Frames(2);
        // The mode set before the film must survive both scene changes.
        Assert.Equal(("game", 2), (t.host.activeScene.name, VariblesGlobal.GameMode));
    }
}
