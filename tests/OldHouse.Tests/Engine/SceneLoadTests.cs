using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

/// <summary>Asks for a scene in every frame, as a trigger held down would; adds up the game time and fixed steps it sees.</summary>
public sealed class SceneAsker : Behaviour
{
    public string Scene = "";
    public float seen;
    public int fixedSteps;
    protected override void FixedUpdate() => fixedSteps++;
    protected override void Update()
    {
        seen += Time.deltaTime;
        SceneManager.LoadScene(Scene);
    }
}

/// <summary>Switches an object off as it wakes, as a scene's set-up may do to its geometry.</summary>
public sealed class SwitchesOffOnWake : Behaviour
{
    public string Target = "";
    protected override void Awake() => GameObject.Find(Target)?.SetActive(false);
}

/// <summary>A load the game asks for runs over frames behind the loading panel, whose bar follows it.</summary>
public class SceneLoadTests
{
    public SceneLoadTests() => Recorder.Journal.Clear();

    static ContentFixture Content() => new ContentFixture()
        .Resource("UI/Cover", """
            { "name": "Cover", "components": [ { "type": "RectTransform" }, { "type": "LoadCover" } ],
              "children": [ { "name": "Bar", "components": [ { "type": "RectTransform" } ],
                "children": [ { "name": "BarFill", "components": [ { "type": "RectTransform", "anchorMax": [0, 1] } ] } ] } ] }
            """)
        .Scene("one", """{ "name": "one", "objects": [ { "name": "Canvas", "components": [ { "type": "RectTransform" }, { "type": "Canvas" } ] }, { "name": "old" } ] }""")
        .Scene("two", """{ "name": "two", "objects": [ { "name": "kid2", "components": [ { "type": "Recorder", "Label": "two" } ] } ] }""")
        .Scene("three", """{ "name": "three", "objects": [ { "name": "kid3", "components": [ { "type": "Recorder", "Label": "three" } ] } ] }""")
        .Scene("asker", """{ "name": "asker", "objects": [ { "name": "asker", "components": [ { "type": "SceneAsker", "Scene": "two" } ] } ] }""")
        .Scene("floors", Floors(""))
        .Scene("floorsOff", Floors("""{ "name": "setup", "components": [ { "type": "SwitchesOffOnWake", "Target": "floorB" } ] },"""))
        .Scene("bad", """{ "name": "bad", "objects": [ { "name": "x", "components": [ { "type": "Recorder", "Label": "bad" } ] }, { "name": "y", "components": [ { "type": "Settings", "Target": "ghost" } ] } ] }""");

    static string Floors(string setup) =>
        """{ "name": "floors", "objects": [ """ + setup +
        """{ "name": "floorA", "static": true, "position": [0, 0, 0], "components": [ { "type": "BoxCollider", "size": [4, 0.2, 4] } ] }, """ +
        """{ "name": "floorB", "static": true, "position": [10, 0, 0], "components": [ { "type": "BoxCollider", "size": [4, 0.2, 4] } ] } ] }""";

    static GameObject ShowCover() => EngineObject.Instantiate("UI/Cover", GameObject.Find("Canvas")!.transform);

    static float Fill(GameObject cover) => cover.transform.Find("Bar/BarFill")!.gameObject.GetComponent<RectTransform>()!.anchorMax.X;

    [Fact]
    public void The_bar_fills_over_the_stages_and_the_panel_stays_over_the_new_scenes_first_frame()
    {
        using var c = Content();
        using var t = new TestHost("one", contentRoot: c.root);
        var cover = ShowCover();
        SceneManager.LoadScene("two");
        Assert.True(t.host.isLoading);
        Assert.Equal((0f, 0f), (t.host.loadProgress, Fill(cover)));

        // Built beside the running scene: nothing of it is awake or findable yet.
        t.Frames(1);
        float built = t.host.loadProgress;
        Assert.InRange(built, 0.01f, 0.99f);
        Assert.Equal(built, Fill(cover));
        Assert.Equal("one", SceneManager.GetActiveScene().name);
        Assert.Null(GameObject.Find("kid2"));
        Assert.Empty(Recorder.Journal);

        // Swapped, woken, navigation built; the panel, full, covers the new scene's first frame.
        t.Frames(1);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.Contains(Recorder.Journal, e => e.EndsWith("two.Awake"));
        Assert.False(t.host.isLoading);
        Assert.Equal(1f, t.host.loadProgress);
        Assert.True(cover != null && cover.activeInHierarchy, "the panel went with the old scene");
        Assert.Equal(1f, Fill(cover));
        Assert.Null(GameObject.Find("old"));

        t.Frames(1);
        Assert.True(cover == null, "the panel outlived the new scene's first frame");
        Assert.Null(t.host.loadCover);

        // Shown again with no load on its way, the bar starts empty, not full from the last load.
        Assert.Equal(0f, Fill(EngineObject.Instantiate("UI/Cover")));
    }

    [Fact]
    public void A_load_asked_for_in_every_frame_arrives_while_the_old_scene_holds_still()
    {
        using var c = Content();
        using var t = new TestHost("asker", contentRoot: c.root);
        var asker = GameObject.Find("asker")!.GetComponent<SceneAsker>()!;
        t.Frames(1);                                  // the first request, a normal frame
        Assert.True(t.host.isLoading);
        var (seen, steps, clock) = (asker.seen, asker.fixedSteps, t.host.time.unscaledTime);

        t.Frames(1);                                  // asked again while it builds
        Assert.Equal((seen, steps), (asker.seen, asker.fixedSteps));
        Assert.True(t.host.time.unscaledTime > clock, "the clock stopped with the game");
        Assert.True(t.host.isLoading);
        Assert.InRange(t.host.loadProgress, 0.01f, 0.99f); // built, not started over

        t.Frames(1);
        Assert.Equal("two", SceneManager.GetActiveScene().name);
        Assert.False(t.host.isLoading);
    }

    [Fact]
    public void Leaving_the_house_from_the_pause_panel_fills_the_games_own_panel_over_a_world_held_still()
    {
        using var t = TestHost.Paused("game");
        GameObject.Find("ButtonMainMenu")!.GetComponent<Button>()!.Click();
        var panel = GameObject.Find("PanelLoad")!;
        Assert.Equal(VariblesGlobalText.MenuLoading, panel.transform.Find("TextLoading")!.gameObject.GetComponent<Label>()!.text);
        Assert.Equal(0f, Fill(panel));
        float stopped = Time.time;

        t.Frames(1);
        Assert.InRange(Fill(panel), 0.01f, 0.99f);
        Assert.Equal(stopped, Time.time);   // the pause let go, but nothing of the house moves under the panel
        t.Frames(1);
        Assert.Equal(("main", 1f), (SceneManager.GetActiveScene().name, Fill(panel)));
        t.Frames(1);
        Assert.True(panel == null, "the panel stayed over the menu");
    }

    [Fact]
    public void A_broken_scene_leaves_the_running_one_and_takes_the_panel_away()
    {
        using var c = Content();
        using var t = new TestHost("one", contentRoot: c.root, throwOnComponentError: false);
        var old = GameObject.Find("old")!;
        var cover = ShowCover();
        SceneManager.LoadScene("bad");
        t.Frames(3);

        Assert.Equal("one", SceneManager.GetActiveScene().name);
        Assert.Same(old, GameObject.Find("old"));
        Assert.True(cover == null, "the panel stayed over a load that failed");
        Assert.False(t.host.isLoading);
        Assert.Null(t.host.FindIncludingInactive("x"));
        Assert.Empty(Recorder.Journal);
    }

    [Theory]
    [InlineData(0)] // the second request before the first built
    [InlineData(1)] // after the first built beside the running scene
    public void Of_two_requests_the_last_wins_and_nothing_of_the_first_is_left(int framesBetween)
    {
        using var c = Content();
        using var t = new TestHost("one", contentRoot: c.root);
        int before = t.host.objectCount;
        SceneManager.LoadScene("two");
        t.Frames(framesBetween);
        SceneManager.LoadScene("three");
        Assert.Equal("three", t.host.loadingScene);
        t.Frames(3);

        Assert.Equal("three", SceneManager.GetActiveScene().name);
        Assert.Null(t.host.FindIncludingInactive("kid2"));
        Assert.DoesNotContain(t.host.objects, g => g.name == "kid2");
        Assert.DoesNotContain(Recorder.Journal, e => e.Contains("two."));
        Assert.Equal(before - 2 + 1, t.host.objectCount);
    }

    [Fact]
    public void Loading_now_drops_a_load_on_its_way()
    {
        using var c = Content();
        using var t = new TestHost("one", contentRoot: c.root);
        SceneManager.LoadScene("two");
        t.Frames(1);
        t.host.LoadScene("three");
        t.Frames(3);
        Assert.Equal("three", SceneManager.GetActiveScene().name);
        Assert.False(t.host.isLoading);
        Assert.DoesNotContain(t.host.objects, g => g.name == "kid2");
    }

    [Theory]
    [InlineData("floors", true)]
    [InlineData("floorsOff", false)]
    public void The_grid_built_beside_the_game_is_of_the_scene_as_it_woke(string scene, bool floorB)
    {
        // The grid is cut before the scene wakes; a set-up that switches a floor off must not leave it walkable.
        using var c = Content();
        using var t = new TestHost("one", contentRoot: c.root);
        SceneManager.LoadScene(scene);
        t.FinishLoad();
        Assert.True(NavMesh.SamplePosition(new System.Numerics.Vector3(0, 0.1f, 0), out _, 0.5f));
        Assert.Equal(floorB, NavMesh.SamplePosition(new System.Numerics.Vector3(10, 0.1f, 0), out _, 0.5f));
    }

    [Fact]
    public void In_the_window_the_villages_navigation_builds_beside_the_menu_and_the_bar_follows_it()
    {
        // Frames of the window's kind (not fixed) go on while the grid builds on the thread pool.
        using var t = new TestHost("main", frame: null);
        SceneManager.LoadScene("game2");
        var bar = new List<float> { t.host.loadProgress };
        for (int i = 0; i < 2000 && t.host.isLoading; i++)
        {
            t.Frames(1);
            bar.Add(t.host.loadProgress);
        }
        Assert.Equal("game2", SceneManager.GetActiveScene().name);
        for (int i = 1; i < bar.Count; i++) Assert.True(bar[i] >= bar[i - 1], "the bar went back: " + string.Join(", ", bar));
        Assert.True(bar.Distinct().Count() >= 4, "the bar jumped: " + string.Join(", ", bar.Distinct()));
        Assert.Equal(1f, bar[^1]);
        // The same grid as one built at once.
        int cells = t.host.navigation.grid.cellCount;
        t.host.navigation.Build();
        Assert.Equal(cells, t.host.navigation.grid.cellCount);
    }
}
