/*
 * Steps the opening frame by frame in a TestHost and checks when its black bars, title and blood
 * flag come and when they go again. Most tests build a small "opening" scene with Content, which
 * wraps the real CanvasBlack resource and takes the objects that differ from test to test; those
 * about the HUD and granny load the "game" scene instead. Time passes only through Frames, Seconds
 * and Step, so each assertion belongs to a known moment of the sequence. The results are read from
 * scene lookups and from statics such as VariblesGlobal, HudElement.shown and PromoStart.Playing,
 * which outlive a scene.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Endings;

public class OpeningTests
{
    /// <summary>
    /// The ! only quiets the compiler: if no content root is found, Path.Combine throws on the null
    /// and the test fails here.
    /// </summary>
    static string Real(string path) => File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, path));

    /// <summary>
    /// The extra objects are pasted straight after the Canvas entry, so a non-empty string must
    /// begin with its own comma. Chapter1 is cut down to a bare RectTransform, which is enough for
    /// Titles to count it by name.
    /// </summary>
    static ContentFixture Content(string objects) => new ContentFixture()
        .Resource("UI/CanvasBlack", Real("resources/UI/CanvasBlack.json"))
        .Resource("UI/Chapter1", """{ "name": "Chapter1", "components": [ { "type": "RectTransform" } ] }""")
        .Scene("opening", $$"""
            { "name": "opening", "objects": [
              { "name": "Floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [30, 0.2, 30] } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ] }
              {{objects}} ] }
            """);

    /// <summary>
    /// Destroyed objects are filtered out, so a title that has been removed does not count even if
    /// the host's list still holds it.
    /// </summary>
    static int Titles(TestHost t) => t.host.objects.Count(o => o.name == "Chapter1" && !o.destroyed);
    static RectTransform Bar(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!;

    /// <summary>
    /// The actor starts 15 m from the bench and carries the opening to its end by walking there.
    /// The bars finish sliding well before that, so the title is seen to come first and to go
    /// together with everything else.
    /// </summary>
    [Fact]
    public void The_actor_reaching_the_bench_ends_the_opening_the_bars_bring_the_title_once_each()
    {
        using var c = Content("""
            , { "name": "benchCushion782q1", "position": [9, 0, 0] },
              { "name": "actor", "position": [-6, 0, 0], "components": [ { "type": "NavMeshAgent", "speed": 1.5 }, { "type": "PromoStart" } ] }
            """);
        using var t = new TestHost("opening", contentRoot: c.root);
        t.Frames(2);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        Assert.Equal(36f, GameObject.Find("BarTop")!.GetComponent<CanvasBlack>()!.Speed);   // 1080 px / 30
        Assert.Equal(0, Titles(t));

        t.Seconds(5f);   // 170 units at 36 a second: both bars are in place
        Assert.Equal(0f, Bar("BarTop").anchoredPosition.Y, 4f);
        Assert.Equal(0f, Bar("BarBottom").anchoredPosition.Y, 4f);
        // Two titles, because each of the two bars brings one on arriving.
        Assert.Equal(2, Titles(t));
        // The bars now rest in place for two more seconds: if arrival were handled on each frame
        // instead of once, the count would climb past 2.
        t.Seconds(2f);
        Assert.Equal(2, Titles(t));

        // About 10.5 s have passed by the end of this step, while 13 m at 1.5 m/s takes about 8.7
        // s, which leaves room for the agent to get up to speed.
        t.Seconds(3.5f);  // 13 m at 1.5: within 2 of the bench
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Null(GameObject.Find("CanvasBlack"));
        Assert.Null(GameObject.Find("actor"));
        Assert.Equal(0, Titles(t));
    }

    [Fact]
    public void The_hud_leaves_the_picture_under_the_opening_its_keys_still_work_and_it_comes_back_after()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        // Puts the gun in the player's hand, so that its buttons exist while the HUD is hidden and
        // can be looked for below.
        Assert.True(t.host.console.Execute("set SelectObject Pistol").ok);
        t.Frames(3);
        var gear = GameObject.Find("IcoSetup")!;
        // The centre is taken once, while the gear is hidden, and used for both taps; the second
        // tap, which opens the panel, proves that the first one was aimed at the right spot.
        var gearAt = gear.GetComponent<RectTransform>()!.screenRect.center;
        void TapGear() { int f = t.host.input.PointerDown(gearAt); t.Frames(1); t.host.input.PointerUp(f, gearAt); t.Frames(2); }

        Assert.NotNull(GameObject.Find("CanvasBlack"));
        Assert.False(HudElement.shown);
        // Out of sight, not switched off: the hand still shows the gun's buttons and the gear is there to press.
        Assert.All(new[] { "Skull", "IcoShoot", "IcoBullet", "IcoDropDown" }, n => Assert.NotNull(GameObject.Find(n)));
        Assert.NotNull(GameObject.Find("CanvasBlood"));
        // A tap where the hidden gear sits opens nothing; Tab, bound to it, still does.
        TapGear();
        Assert.Null(GameObject.Find("PanelSetup"));
        t.host.input.TapKey(KeyCode.Tab);
        t.Frames(3);
        Assert.NotNull(GameObject.Find("PanelSetup"));
        // The panel has to be closed again, or the last assertion would find this one and pass
        // without the gear working.
        GameObject.Find("ButtonClose")!.GetComponent<Button>()!.Click();
        t.Frames(2);

        // Ends the opening by calling its Finish method directly, so the test need not wait for
        // the actor's walk.
        Assert.True(t.host.console.Execute("call PromoActor PromoStart.Finish").ok);
        t.Frames(3);
        Assert.Null(GameObject.Find("CanvasBlack"));
        Assert.True(HudElement.shown);
        TapGear();
        Assert.NotNull(GameObject.Find("PanelSetup"));
    }

    /// <summary>
    /// HudElement.shown is static, so a value of false set by the opening would carry over into the
    /// next scene unless leaving restores it. The check before the load makes sure the opening
    /// really had hidden the HUD.
    /// </summary>
    [Fact]
    public void A_scene_left_during_the_opening_leaves_the_next_one_its_hud()
    {
        using var t = new TestHost("game");
        t.Frames(2);
        Assert.False(HudElement.shown);
        t.host.LoadScene("sandbox");
        t.Frames(1);
        Assert.True(HudElement.shown);
    }

    [Fact]
    public void An_opening_skipped_before_its_first_frame_leaves_no_bars_or_blood()
    {
        using var c = Content("""
            , { "name": "benchCushion782q1", "position": [9, 0, 0] },
              { "name": "actor", "position": [-6, 0, 0], "components": [ { "type": "NavMeshAgent", "speed": 1.5 }, { "type": "PromoStart" } ] }
            """);
        using var t = new TestHost("opening", contentRoot: c.root);
        // Finish is called before the test steps a single frame. The three frames after it give
        // anything that still meant to start the chance to put up bars or blood.
        Assert.True(t.host.console.Execute("call actor PromoStart.Finish").ok);
        t.Frames(3);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Null(GameObject.Find("CanvasBlack"));
        Assert.Null(GameObject.Find("actor"));
    }

    /// <summary>
    /// Without a NavMeshAgent the actor stays 15 m from the bench, so only a time limit can end the
    /// opening. The checks at 29.5 s and 30.5 s place that limit between them.
    /// </summary>
    [Fact]
    public void An_actor_that_never_reaches_the_bench_does_not_keep_the_bars_for_good()
    {
        using var c = Content("""
            , { "name": "benchCushion782q1", "position": [9, 0, 0] },
              { "name": "actor", "position": [-6, 0, 0], "components": [ { "type": "PromoStart" } ] }
            """);
        using var t = new TestHost("opening", contentRoot: c.root);
        t.Seconds(29.5f);
        Assert.Equal(1, VariblesGlobal.tCanvasBlood);
        t.Seconds(1f);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.Null(GameObject.Find("CanvasBlack"));
    }

    /// <summary>
    /// This scene has no PromoStart and brings its own CanvasBlack. With Parametr 0 the bar stays
    /// at 300, so arrival cannot bring the title; the checks at 9.9 s and 10.1 s show that time
    /// does.
    /// </summary>
    [Fact]
    public void A_bar_that_never_arrives_still_brings_the_title_after_ten_seconds()
    {
        using var c = Content("""
            , { "name": "CanvasBlack", "components": [ { "type": "RectTransform" } ], "children": [
                { "name": "stuck", "components": [ { "type": "RectTransform", "anchoredPosition": [0, 300] }, { "type": "CanvasBlack", "Parametr": 0 } ] } ] }
            """);
        using var t = new TestHost("opening", contentRoot: c.root);
        t.Seconds(9.9f);
        Assert.Equal(0, Titles(t));
        t.Seconds(0.2f);
        Assert.Equal(1, Titles(t));
        Assert.Equal(300f, Bar("stuck").anchoredPosition.Y);
    }

    /// <summary>
    /// Parametr 1 slides down from +20 and Parametr 2 slides up from -20, so stopping at 0 is
    /// checked from both sides.
    /// </summary>
    [Fact]
    public void A_fast_bar_on_a_long_frame_stops_at_its_place_instead_of_sliding_off()
    {
        using var c = Content("""
            , { "name": "CanvasBlack", "components": [ { "type": "RectTransform" } ], "children": [
                { "name": "down", "components": [ { "type": "RectTransform", "anchoredPosition": [0, 20] }, { "type": "CanvasBlack", "Parametr": 1 } ] },
                { "name": "up", "components": [ { "type": "RectTransform", "anchoredPosition": [0, -20] }, { "type": "CanvasBlack", "Parametr": 2 } ] } ] }
            """);
        using var t = new TestHost("opening", contentRoot: c.root, frame: 0.1f);
        t.Frames(1);
        // A screen 4320 px high: 144 a second, 14.4 in one frame, more than the bar's whole way in.
        foreach (var n in new[] { "down", "up" }) GameObject.Find(n)!.GetComponent<CanvasBlack>()!.Speed = 300f;
        // At 300 a second a step of 0.1 s is worth 30, more than the 20 the bars began with, so an
        // unclamped move would pass 0. The second step shows that a bar in place stays there and
        // brings no further title, hence exact zeros and a count of 2.
        t.host.Step(0.1f);
        t.host.Step(0.1f);
        Assert.Equal(0f, Bar("down").anchoredPosition.Y);
        Assert.Equal(0f, Bar("up").anchoredPosition.Y);
        Assert.Equal(2, Titles(t));
    }
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Granny_keeps_to_her_first_spot_while_the_opening_plays_and_patrols_after(int seed)
    {
        // Classic, the player still on the bed: before, her pick after the first search could walk her into
        // the bedroom and catch the player behind the bars about nine seconds in.
        VariblesGlobal.Reset();
        // The host is made without naming a scene, so that GameMode can be set to 1 before "game"
        // loads.
        using var t = new TestHost(seed: seed);
        VariblesGlobal.GameMode = 1;
        t.host.LoadScene("game");
        t.Frames(2);
        Assert.True(PromoStart.Playing);
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var first = GameObject.Find("table45")!.transform.position;
        float played = 0;
        // The cap of 31 s keeps an opening that never ends from hanging the test; the assertion
        // after the loop then fails.
        while (PromoStart.Playing && played < 31f)
        {
            t.Seconds(0.25f);
            played += 0.25f;
            if (played < 3f) continue;   // on her way to the table
            var p = ma.transform.position;
            // Only X and Z are compared, so the height of the table's origin does not count
            // towards the 2.5 allowed.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(first.X, first.Z)) < 2.5f, $"{played} s into the opening granny is at {p}");
            Assert.Equal(0, VariblesGlobal.Death);
            Assert.Equal(0, VariblesGlobal.MaSee);
        }
        Assert.False(PromoStart.Playing);
        Assert.InRange(played, 8f, 30f);

        bool walked = false;
        // Allows up to 420 frames, seven seconds at 60 a second, and stops at the first frame that
        // finds her in state 0, walking.
        for (int i = 0; i < 7 * 60 && !walked; i++) { t.Frames(1); walked = ma.State == 0; }
        Assert.True(walked, $"granny is still in state {ma.State} after the opening");
    }
}
