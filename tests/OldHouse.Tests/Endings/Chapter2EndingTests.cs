/*
 * Covers the second chapter's two finales and its opening flight. The finale test runs the real
 * "final2" scene, chosen by game2_Final, and follows the traveller and the point the camera looks
 * at. The flight tests use a small content folder from Flight, so that only the flight and the few
 * objects it touches are present. VariblesGlobal.PauseGame and HudElement.shown are static and
 * outlast a scene, which is why the last test checks who releases the pause.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Endings;

public class Chapter2EndingTests
{
    [Theory]
    // game2_Final, the finale that plays, the one that is gone at once, its camera
    [InlineData(0, "canoeBoat", "walker", "CameraCanoe")]
    [InlineData(1, "walker", "canoeBoat", "CameraWalk")]
    public void Each_finale_runs_only_for_its_escape_and_moves_its_traveller_under_its_own_camera(int final, string plays, string gone, string camera)
    {
        using var t = new TestHost();
        VariblesGlobal.Reset();
        VariblesGlobal.game2_Final = final;
        t.host.LoadScene("final2");
        t.Frames(1);
        Assert.Null(GameObject.Find(gone));
        Assert.Equal(camera, Camera.main!.name);
        var traveller = GameObject.Find(plays)!;
        var from = traveller.transform.position;
        var look = GameObject.Find(final == 0 ? "CameraLookCanoe" : "CameraLookWalk")!.transform;
        var lookFrom = look.position;

        t.Seconds(1.9f);
        Assert.True(Vector3.Distance(traveller.transform.position, from) > 2f, "the traveller did not set off");
        // After 1.9 s the look point has moved 40 * 1.9 = 76 or 30 * 1.9 = 57 to the left; the
        // tolerance of 2 allows for a frame or two.
        Assert.Equal(final == 0 ? -76f : -57f, look.position.X - lookFrom.X, 2f);   // panning left: 40 or 30 a second
        if (final == 1)
        {
            t.Seconds(0.3f);
            // then it follows the police car (a frame behind it, as the car moves after)
            Assert.True(Vector3.Distance(GameObject.Find("CopCar")!.transform.position, look.position) < 0.05f);
        }
        else
        {
            t.Seconds(8.5f);   // back 48 a second for 3 s after a pause of 3: 160 left, 144 right
            // About 10.4 s have passed: 4 s left at 40 is 160, then a pause of 3 s, then 3 s right
            // at 48 is 144, which leaves -16.
            Assert.Equal(-16f, look.position.X - lookFrom.X, 1f);
            Assert.Equal(-2f, look.position.Y - lookFrom.Y, 0.2f);
        }
        Assert.False(GameObject.Find("PanelWin") != null);
    }

    /// <summary>
    /// The flight scene holds a marker, a camera with PromoGame2 and a canvas with the blocking
    /// panel. "elsewhere" is empty, and "chapter" has nothing but a GameLoad. The UI/Chapter2
    /// resource is a bare title that can be counted by name.
    /// </summary>
    static ContentFixture Flight() => new ContentFixture()
        .Resource("UI/Chapter2", """{ "name": "Chapter2", "components": [ { "type": "RectTransform" } ] }""")
        .Scene("flight", """
            { "name": "flight", "objects": [
              { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
                { "name": "PanelBlock", "components": [ { "type": "RectTransform" } ] } ] },
              { "name": "PromoSphere", "position": [120, 1, 60] },
              { "name": "PromoCamera", "position": [0, 4, 0], "components": [ { "type": "Camera", "depth": 3 }, { "type": "AudioSource", "volume": 1 }, { "type": "PromoGame2" } ] } ] }
            """)
        .Scene("elsewhere", """{ "name": "elsewhere", "objects": [] }""")
        .Scene("chapter", """{ "name": "chapter", "objects": [ { "name": "GameLoad", "components": [ { "type": "GameLoad" } ] } ] }""");

    [Fact]
    public void The_opening_flight_holds_the_enemies_and_hides_the_hud_for_16_s_then_shows_the_title_once_and_hands_over()
    {
        using var c = Flight();
        using var t = new TestHost("flight", contentRoot: c.root);
        t.Frames(1);
        var cam = GameObject.Find("PromoCamera")!;
        Assert.Equal(7f, cam.transform.position.Y, 0.1f);   // raised by 3 at the start
        Assert.True(VariblesGlobal.PauseGame);
        Assert.False(HudElement.shown);
        // Destroyed objects are left out, so the count shows titles that are still present.
        int Titles() => t.host.objects.Count(o => o.name == "Chapter2" && !o.destroyed);

        // With the frame above this stops just short of 16 s, and the 0.3 s step further down
        // crosses it.
        t.Seconds(15.9f);
        Assert.True(VariblesGlobal.PauseGame);
        // The marker starts at height 1 and rises for about 5.9 s, which brings it to roughly
        // 9.85.
        Assert.True(GameObject.Find("PromoSphere")!.transform.position.Y > 9.5f);   // risen 1.5 a second in the last phase (from 10 s)
        var toSphere = Vector3.Normalize(GameObject.Find("PromoSphere")!.transform.position - cam.transform.position);
        // A dot product above 0.98 means the camera points within about 11 degrees of the marker.
        Assert.True(Vector3.Dot(cam.transform.forward, toSphere) > 0.98f);
        t.Seconds(0.3f);
        Assert.False(VariblesGlobal.PauseGame);
        Assert.True(cam.GetComponent<AudioSource>()!.volume < 1f);
        Assert.Equal(0, Titles());
        t.Seconds(1.0f);
        Assert.Equal(1, Titles());
        Assert.Null(GameObject.Find("PromoCamera"));
        Assert.Null(GameObject.Find("PanelBlock"));
        Assert.True(HudElement.shown);
        // A further second shows that the title is not made a second time.
        t.Seconds(1.0f);
        Assert.Equal(1, Titles());
    }

    [Fact]
    public void A_chapter_left_during_the_flight_keeps_the_enemies_held_until_the_next_chapter_starts()
    {
        using var c = Flight();
        using var t = new TestHost("flight", contentRoot: c.root);
        t.Seconds(2f);
        t.host.LoadScene("elsewhere");
        t.Frames(1);
        // The empty scene has no object that could clear the flag, so it is still set; the
        // GameLoad in "chapter" is what lifts it.
        Assert.True(VariblesGlobal.PauseGame);
        t.host.LoadScene("chapter");
        t.Frames(1);
        Assert.False(VariblesGlobal.PauseGame);
    }
}
