/*
 * Checks three pieces of play that hang on saved or timed state: the achievements panel, the radio
 * that earns an achievement, and the chapter two finale with its pulsing camera icon. The panel
 * test uses the "main" scene, while RadioRoom and FinaleRoom build small scenes holding just the
 * objects their components look for. Input goes through console commands by way of Cmd, and time
 * through the host's Frames and Seconds. Achievements live in VariblesGlobal statics and in a
 * record on disk, so the tests reset the first and inspect or delete the second.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Endings;

public class PanelTests
{
    /// <summary>
    /// A refused command fails the test at once, with the command line itself as the message.
    /// </summary>
    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    /// <summary>
    /// Worked out anew on each use, so the path follows the folder SaveStore has at that moment.
    /// </summary>
    static string Record => Path.Combine(SaveStore.Folder, SaveLoadG.Record);

    [Fact]
    public void The_achievements_panel_ticks_what_the_saved_record_holds_when_the_menu_opens_after_a_restart()
    {
        using var t = new TestHost();
        VariblesGlobal.Reset();
        VariblesGlobal.Achievement1 = 1;
        VariblesGlobal.Achievement3 = 1;
        // The order matters: the values go to disk first and the statics are cleared next, so the
        // ticks seen later can only come from the record read back.
        SaveLoadG.SaveData();
        VariblesGlobal.Reset();            // a new run: nothing in memory, the record on disk
        t.host.LoadScene("main");
        t.Frames(2);
        Assert.Null(GameObject.Find("PanelAchievements"));
        Cmd(t, "click ButtonAchievements");
        t.Frames(1);
        Assert.NotNull(GameObject.Find("PanelAchievements"));
        // Achievements 1 and 3 were saved and 2 and 4 were not. Find passes over inactive objects,
        // so a tick that is missing or switched off reads as false.
        Assert.Equal([true, false, true, false], new[] { "Acheck1", "Acheck2", "Acheck3", "Acheck4" }.Select(n => GameObject.Find(n) != null));
        Assert.Equal(VariblesGlobalText.Text60, GameObject.Find("TextAchive2")!.GetComponent<Label>()!.text);
        Cmd(t, "click ButtonCloseAchievements");
        Assert.Null(GameObject.Find("PanelAchievements"));
    }

    /// <summary>
    /// The player stands 2 in front of the radio, inside its reach of 3, and the camera at 0.9 +
    /// 0.7 = 1.6 is level with it.
    /// </summary>
    static ContentFixture RadioRoom() => new ContentFixture().Scene("room", """
        { "name": "room", "objects": [
          { "name": "Floor", "static": true, "position": [0, -0.1, 0], "components": [ { "type": "BoxCollider", "size": [20, 0.2, 20] } ] },
          { "name": "FPSController", "tag": "Player", "position": [0, 0.9, -2], "children": [
            { "name": "CameraFPS", "position": [0, 0.7, 0], "components": [ { "type": "Camera" } ] } ] },
          { "name": "radio", "position": [0, 1.6, 0], "components": [ { "type": "BoxCollider", "size": [0.5, 0.4, 0.3] }, { "type": "AudioSource", "loop": true }, { "type": "RadioAchiv" } ] } ] }
        """);

    [Fact]
    public void The_radio_toggles_on_each_release_within_three_however_long_held_and_saves_its_achievement_once()
    {
        using var c = RadioRoom();
        using var t = new TestHost("room", contentRoot: c.root);
        VariblesGlobal.Reset();
        t.Frames(1);
        var sound = GameObject.Find("radio")!.GetComponent<AudioSource>()!;
        Assert.Equal(0f, sound.volume);

        Cmd(t, "press radio");
        t.Seconds(2f);                        // far past the 0.3 s of a tap
        Cmd(t, "release radio");
        t.Frames(1);
        Assert.Equal((1f, 1), (sound.volume, VariblesGlobal.Achievement4));
        Assert.True(File.Exists(Record));
        // Deleting the record lets the next check tell a second save from the file the first one
        // left.
        File.Delete(Record);

        Cmd(t, "tap radio");
        t.Frames(1);
        Assert.Equal((0f, 1), (sound.volume, VariblesGlobal.Achievement4));
        Assert.False(File.Exists(Record));    // earned once, saved once

        Cmd(t, "press radio");
        // Moved away between press and release: the press happened within reach, so a volume still
        // at 0 shows that the distance at release decides.
        GameObject.Find("FPSController")!.transform.position = new Vector3(0, 0.9f, -3.5f);
        Cmd(t, "release radio");
        t.Frames(1);
        Assert.Equal(0f, sound.volume);       // let go beyond 3: nothing
    }

    /// <summary>
    /// Neither panel is marked inactive here, so finding both hidden later is the work of
    /// Game2FinishPromo. FinishText sits under P1 and is hidden along with it, which is why the
    /// tests look it up with FindIncludingInactive.
    /// </summary>
    static ContentFixture FinaleRoom() => new ContentFixture().Scene("finale", """
        { "name": "finale", "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "P1", "components": [ { "type": "RectTransform" } ], "children": [ { "name": "FinishText", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] } ] },
            { "name": "P2", "components": [ { "type": "RectTransform" } ] } ] },
          { "name": "Finish1", "components": [ { "type": "AudioSource", "volume": 1 } ] },
          { "name": "Promo", "components": [ { "type": "Game2FinishPromo", "Panel1": "P1", "Panel2": "P2" } ] },
          { "name": "IcoCamera", "components": [ { "type": "RectTransform" }, { "type": "IcoCamera" } ] } ] }
        """);

    /// <summary>
    /// The steps add up to 17.9, 18.1, 18.6, 27.8 and 28.2 s, so each change is caught between a
    /// check just before it and one just after. At 18.6 s the sound is about half faded, and at
    /// 27.8 s it is silent.
    /// </summary>
    [Fact]
    public void The_chapter_two_finale_shows_WIN_at_18_s_fading_its_sounds_and_the_buttons_at_28_s()
    {
        using var c = FinaleRoom();
        using var t = new TestHost("finale", contentRoot: c.root);
        var p1 = t.host.FindIncludingInactive("P1")!;
        var p2 = t.host.FindIncludingInactive("P2")!;
        var sound = GameObject.Find("Finish1")!.GetComponent<AudioSource>()!;
        t.Seconds(17.9f);
        Assert.Equal((false, false, 1f), (p1.activeSelf, p2.activeSelf, sound.volume));
        Assert.Equal(VariblesGlobalText.Text29, t.host.FindIncludingInactive("FinishText")!.GetComponent<Label>()!.text);
        t.Seconds(0.2f);
        Assert.True(p1.activeSelf);
        t.Seconds(0.5f);
        Assert.InRange(sound.volume, 0.4f, 0.6f);
        t.Seconds(9.2f);
        Assert.Equal((true, false, 0f), (p1.activeSelf, p2.activeSelf, sound.volume));
        t.Seconds(0.4f);
        Assert.True(p2.activeSelf);
    }

    [Fact]
    public void The_camera_icon_pulses_between_140_and_180()
    {
        using var c = FinaleRoom();
        using var t = new TestHost("finale", contentRoot: c.root);
        var rect = GameObject.Find("IcoCamera")!.GetComponent<RectTransform>()!;
        // Both start outside the expected range, so the first frame replaces them and an icon that
        // never moved would fail one of the limits.
        float least = 999, most = 0;
        for (int i = 0; i < 60 * 3; i++)
        {
            t.Frames(1);
            least = MathF.Min(least, rect.sizeDelta.X);
            most = MathF.Max(most, rect.sizeDelta.X);
            Assert.Equal(rect.sizeDelta.X, rect.sizeDelta.Y);
        }
        // The size is sampled once a frame, so the extremes may miss or pass 140 and 180 by a part
        // of a step; the ranges leave room for that.
        Assert.InRange(least, 139f, 141f);
        Assert.InRange(most, 179f, 181.5f);
    }
}
