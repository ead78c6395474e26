/*
 * Covers the way from the first launch through the main menu, the mode choice and the chapter
 * choice into the house. Some tests play whole scenario files; the others load a menu scene, press
 * its buttons or keys, and read the labels, icons and global values that result. Those globals
 * carry choices from one scene to the next, so several tests load scenes in a set order within one
 * host.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The main menu, the mode choice and the chapter choice, and the keyboard that drives them.</summary>
public class FrontDoorTests
{
    [Theory]
    [InlineData("front-door.txt")]
    [InlineData("front-door-keys.txt")]
    public void The_front_door_leads_into_the_house(string scenario)
    {
        using var t = new TestHost();
        Assert.Null(t.PlayScenario(scenario, 120));
    }

    [Fact]
    public void A_first_launch_goes_from_the_policy_to_a_bad_end_and_back_to_the_main_menu()
    {
        using var t = new TestHost();
        // What the program opens on a fresh save.
        Assert.Equal("Policy", GameSetup.FirstScene());
        // FirstScene depends on saved progress: it names the policy before the scenario and the
        // main menu after it. The final assertion therefore shows that playing through changed the
        // save.
        t.host.LoadScene(GameSetup.FirstScene());
        const string scenario = "front-door-fresh.txt";
        Assert.Null(t.PlayScenario(scenario, 180));
        Assert.Equal("main", GameSetup.FirstScene());
    }

    /// <summary>
    /// Changes scene within the running host, so the global values survive, which a new TestHost
    /// would not show. The name check stops a failed load from letting later lookups run against
    /// the old scene.
    /// </summary>
    static void Load(TestHost t, string scene)
    {
        SceneManager.LoadScene(scene);
        t.FinishLoad();
        Assert.Equal(scene, SceneManager.GetActiveScene().name);
    }

    static void Click(string button) => GameObject.Find(button)!.GetComponent<Button>()!.Click();

    [Fact]
    public void The_news_panel_waits_for_the_second_visit_and_the_menu_empties_the_hand()
    {
        using var t = new TestHost("main");
        t.Frames(1);
        Assert.Null(GameObject.Find("Panel2"));
        // The visit count must start at 1 here. The second load of "main" below is what brings the
        // panel up.
        Assert.Equal(1, VariblesGlobal.MainMenuLoadCols);
        // The hand is filled by direct assignment because no item can be picked up in a menu; the
        // values only need to be non-empty for the clearing to show.
        VariblesGlobal.SelectObject = "Axe";
        VariblesGlobal.SelectObjectOld = "Axe";
        Load(t, "pregame");
        Load(t, "main");
        Assert.NotNull(GameObject.Find("Panel2"));
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal("", VariblesGlobal.SelectObjectOld);
    }

    /// <summary>
    /// The numbers follow no screen order: Ghost is 0, Classic 1, Hard 2 and Easy 3. Cases with two
    /// presses show that the last one wins and that the earlier box loses its tick.
    /// </summary>
    [Theory]
    // the boxes pressed in order, the mode left and the one box ticked
    [InlineData(new[] { "ModeHard", "ModeEasy" }, 3, "Easy")]
    [InlineData(new[] { "ModeGhost" }, 0, "Ghost")]
    [InlineData(new[] { "ModeEasy", "ModeClassic" }, 1, "Classic")]
    [InlineData(new[] { "ModeGhost", "ModeHard" }, 2, "Hard")]
    public void One_mode_box_is_ticked_and_the_mode_follows_it(string[] presses, int mode, string ticked)
    {
        using var t = new TestHost("pregame");
        t.Frames(1);
        foreach (var p in presses) Click(p);
        Assert.Equal(mode, VariblesGlobal.GameMode);
        foreach (var box in new[] { "Ghost", "Easy", "Classic", "Hard" })
            Assert.Equal(box == ticked ? "check" : "ring", GameObject.Find(box)!.GetComponent<Image>()!.icon);
    }

    [Fact]
    public void The_mode_choice_opens_at_Classic_whatever_was_chosen_before()
    {
        using var t = new TestHost("pregame");
        t.Frames(1);
        Click("ModeHard");
        Load(t, "main");
        // Hard is still set in the main menu, so the reset to 1 is shown to come from opening the
        // mode choice and not from leaving it.
        Assert.Equal(2, VariblesGlobal.GameMode);
        Load(t, "pregame");
        Assert.Equal(1, VariblesGlobal.GameMode);
        Assert.Equal(VariblesGlobalText.Text41, GameObject.Find("TextDesc")!.GetComponent<Label>()!.text);
        Assert.Equal("check", GameObject.Find("Classic")!.GetComponent<Image>()!.icon);
        Assert.Equal("ring", GameObject.Find("Hard")!.GetComponent<Image>()!.icon);
    }

    [Fact]
    public void A_chapter_that_is_built_loads_behind_the_loading_panel_and_one_that_is_not_says_so()
    {
        var real = ContentLoader.FindContentRoot()!;
        // Builds a small content folder with the real chapter menu and what it needs, plus a
        // one-object "game2". Chapter 2 thus has a scene to load while chapter 3 has none,
        // whatever the real content holds. It is declared before the host, so it is disposed after
        // it and the files outlast their user.
        using var c = new ContentFixture()
            .Scene("chapters", File.ReadAllText(Path.Combine(real, "scenes", "chapters.json")))
            .Resource("UI/PanelLoad", File.ReadAllText(Path.Combine(real, "resources", "UI", "PanelLoad.json")))
            .Resource("UI/infobox", File.ReadAllText(Path.Combine(real, "resources", "UI", "infobox.json")))
            .Resource("Music/MenuMusic", File.ReadAllText(Path.Combine(real, "resources", "Music", "MenuMusic.json")))
            .Write(Path.Combine("sounds", "presets.json"), File.ReadAllText(Path.Combine(real, "sounds", "presets.json")))
            .Scene("game2", """{ "name": "game2", "objects": [ { "name": "Village" } ] }""");
        using var t = new TestHost("chapters", contentRoot: c.root);
        t.Frames(1);
        // The line break is the sign of the extra line on a chapter that cannot be played yet:
        // absent for chapter 2, present for chapter 3.
        Assert.DoesNotContain("\n", GameObject.Find("TextChapter2")!.GetComponent<Label>()!.text);
        Assert.Contains("\n", GameObject.Find("TextChapter3")!.GetComponent<Label>()!.text);

        Click("ButtonChapter3");
        t.Frames(2);
        Assert.Equal("chapters", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("infobox"));

        var select = GameObject.Find("ChapterSelect")!.GetComponent<selectchapter>()!;
        Click("ButtonChapter2");
        Assert.Equal("game2", select.NameChapter);
        // Read before any frame runs: the panel must appear with the click itself, while the scene
        // changes only in the frames that follow.
        Assert.NotNull(GameObject.Find("PanelLoad"));
        t.Frames(2);
        Assert.Equal("game2", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void An_open_panel_holds_the_keys_and_the_mouse_selects_what_it_rests_on()
    {
        using var t = new TestHost("main");
        t.Frames(2);
        var nav = GameObject.Find("Canvas")!.GetComponent<MenuNavigation>()!;
        Assert.Equal("ButtonStart", nav.Selected!.name);
        var startImage = GameObject.Find("ButtonStart")!.GetComponent<Image>()!;
        // The exit button is not selected at this point, so its colour serves as the unselected
        // reference for the start button in the checks below.
        var plain = GameObject.Find("ButtonExit")!.GetComponent<Image>()!.color;
        Assert.NotEqual(plain, startImage.color);

        Click("ButtonLanguage");
        t.Frames(2);
        Assert.Equal("PanelLanguage", nav.Selected!.transform.parent!.gameObject.name);
        // Down and down again stay among the panel's buttons: nothing behind the panel is reached.
        for (int i = 0; i < 6; i++) { t.host.input.TapKey(KeyCode.DownArrow); t.Frames(1); }
        Assert.Equal("BackLanguage", nav.Selected!.name);
        Assert.Equal(plain, startImage.color);

        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(2);
        Assert.Null(GameObject.Find("PanelLanguage"));
        // Closing the panel returns the selection to the menu's first button, not to the language
        // button that opened it.
        Assert.Equal("ButtonStart", nav.Selected!.name);

        t.host.input.mousePosition = GameObject.Find("ButtonExit")!.GetComponent<RectTransform>()!.screenRect.center;
        t.Frames(1);
        Assert.Equal("ButtonExit", nav.Selected!.name);
        Assert.Equal(plain, startImage.color);

        // A menu that opens under a resting mouse keeps its first button for the keyboard.
        SceneManager.LoadScene("main");
        // The mouse position has not been changed since it was put on the exit button, so this
        // shows that only a moving mouse takes the selection.
        t.Frames(3);
        Assert.Equal("ButtonStart", GameObject.Find("Canvas")!.GetComponent<MenuNavigation>()!.Selected!.name);
    }
}
