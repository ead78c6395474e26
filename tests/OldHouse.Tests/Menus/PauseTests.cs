using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>Escape in play: the pause panel over a stopped game, and every way out of it.</summary>
public class PauseTests
{
    static void Tap(TestHost t, KeyCode k, int frames = 3)
    {
        t.host.input.TapKey(k);
        t.Frames(frames);
    }

    [Fact]
    public void Escape_stops_the_game_under_the_panel_and_Escape_again_goes_on()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Tap(t, KeyCode.Escape);
        Assert.NotNull(GameObject.Find("PanelPause"));
        Assert.True(VariblesGlobal.PauseGame);
        float stopped = Time.time;
        t.Frames(30);
        Assert.Equal(stopped, Time.time);
        Assert.Equal("ButtonResume", GameObject.Find("PanelPause")!.GetComponent<MenuNavigation>()!.Selected!.name);

        Tap(t, KeyCode.Escape, 10);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.False(VariblesGlobal.PauseGame);
        Assert.True(Time.time > stopped);

        // And again: the panel opens as often as it is asked for, one at a time.
        Tap(t, KeyCode.Escape);
        Assert.Equal(1, t.host.objects.Count(o => o.name == "PanelPause" && o.activeInHierarchy));
    }

    [Theory]
    [InlineData("ButtonResume", "game")]
    [InlineData("ButtonMainMenu", "main")]
    public void The_panels_buttons_leave_the_game_running(string button, string scene)
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Tap(t, KeyCode.Escape);
        GameObject.Find(button)!.GetComponent<Button>()!.Click();
        t.Frames(3);
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.False(VariblesGlobal.PauseGame);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void A_chapter_started_again_while_paused_runs()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Tap(t, KeyCode.Escape);
        SceneManager.LoadScene("game");
        t.Frames(3);
        Assert.Null(GameObject.Find("PanelPause"));
        Assert.False(VariblesGlobal.PauseGame);
        Assert.Equal(1f, Time.timeScale);
    }
}
