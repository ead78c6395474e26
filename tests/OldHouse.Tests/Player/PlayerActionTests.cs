/*
 * Exercises the player's own actions: firing the stun gun, drinking, hiding in a cabinet and
 * climbing the ladder. Content writes a small scene plus the game's real prefabs, texts and sound
 * presets, and a TestHost runs it. The tests set the counters and flags in VariblesGlobal, act by
 * a direct call or a console command, and then compare those fields, the active camera, the
 * message box and the number of spawned objects. Sounds are checked by counting the objects they
 * spawn.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

public class PlayerActionTests
{
    /// <summary>
    /// Reads a file of the game's own content, so the tests fail if a prefab or text they depend on
    /// is removed.
    /// </summary>
    static string Real(string path) => File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, path));

    /// <summary>
    /// The objects text must be empty or begin with a comma, because it continues the scene's list.
    /// BulletPos is where shots start, half a unit ahead of the camera, and tp_ladder is where a
    /// climb ends. The three sound prefabs are bare named objects, which is all that counting them
    /// needs.
    /// </summary>
    static ContentFixture Content(string objects) => new ContentFixture()
        .Scene("act", $$"""
        { "name": "act", "objects": [
          { "name": "FPSController", "tag": "Player", "layer": "Ignore Raycast", "components": [ { "type": "CharacterController", "height": 1.8, "radius": 0.3 } ], "children": [
            { "name": "FirstPersonCharacter", "position": [0, 0.7, 0], "components": [ { "type": "Camera" } ], "children": [
              { "name": "BulletPos", "position": [0, 0, 0.5] } ] } ] },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            { "name": "IcoShoot", "components": [ { "type": "RectTransform" }, { "type": "IcoShoot" } ] },
            { "name": "IcoBulletText", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] } ] },
          { "name": "tp_ladder", "position": [10, 4.12, 10] }
          {{objects}} ] }
        """)
        .Write("resources/UI/infobox.json", Real("resources/UI/infobox.json"))
        .Write("resources/UI/icoShowMe.json", Real("resources/UI/icoShowMe.json"))
        .Write("resources/UI/IcoBankaEnergy.json", Real("resources/UI/IcoBankaEnergy.json"))
        .Write("resources/bullet.json", Real("resources/bullet.json"))
        .Write("resources/CameraLaddern.json", Real("resources/CameraLaddern.json"))
        .Write("text/English.json", Real("text/English.json"))
        .Write("sounds/presets.json", Real("sounds/presets.json"))
        .Resource("Sound/electricsound", """{ "name": "electricsound" }""")
        .Resource("Sound/SoundDrink", """{ "name": "SoundDrink" }""")
        .Resource("Sound/SoundCabinet", """{ "name": "SoundCabinet" }""");

    /// <summary>
    /// Skips destroyed objects, so it tells how many exist now and not how many were ever made.
    /// </summary>
    static int Count(TestHost t, string name) => t.host.objects.Count(o => o.name == name && !o.destroyed);
    /// <summary>
    /// Gives null if there is no message box or it lacks its text, so null serves as "no message
    /// shown".
    /// </summary>
    static string? Message() => GameObject.Find("infobox")?.transform.Find("infoboxText")?.gameObject.GetComponent<Label>()?.text;
    /// <summary>
    /// Stops the test at a failed command and names it with its reply, instead of letting a later
    /// check fail without a cause.
    /// </summary>
    static void Cmd(TestHost t, string line) { var r = t.host.console.Execute(line); Assert.True(r.ok, line + ": " + r.message); }
    static GameObject Player(TestHost t) => t.host.Find("FPSController")!;

    [Fact]
    public void Firing_spends_a_charge_sends_one_shot_along_the_view_and_says_when_none_are_left()
    {
        using var c = Content("");
        using var t = new TestHost("act", contentRoot: c.root);
        Player(t).transform.position = new Vector3(0, 1, 0);
        // A yaw of 90 turns the view from +Z to +X, so a shot that ignored the player's rotation
        // would show up in Z.
        Player(t).transform.rotation = Mathf.Euler(0, 90, 0);      // looking along +x
        var gun = t.host.Find("IcoShoot")!.GetComponent<IcoShoot>()!;
        VariblesGlobal.Ammo = 1;
        gun.Shoot();                                                 // in the frame the button appears, before its Start
        Assert.Equal(0, VariblesGlobal.Ammo);
        Assert.Equal("0", GameObject.Find("IcoBulletText")!.GetComponent<Label>()!.text);
        var shot = GameObject.Find("bullet")!;
        Assert.Equal("bullet", shot.tag);
        var start = shot.transform.position;
        // With the player at (0, 1, 0) the shot starts near (0.5, 1.7, 0): 0.7 up to the camera
        // and 0.5 ahead of it.
        Assert.True(Vector3.Distance(start, GameObject.Find("BulletPos")!.transform.position) < 1e-3f);
        // Six frames must carry the shot more than one unit ahead and hardly sideways.
        t.Frames(6);
        var moved = shot.transform.position - start;
        Assert.True(moved.X > 1f && MathF.Abs(moved.Z) < 0.05f, $"shot moved {moved}");
        Assert.Equal(1, Count(t, "electricsound"));

        // With no charge left the call gives a message; the one bullet counted is still the first
        // shot.
        gun.Shoot();
        Assert.Equal(VariblesGlobalText.Text1, Message());
        Assert.Equal(1, Count(t, "bullet"));
        t.Seconds(3.5f);
        Assert.Equal(0, Count(t, "bullet"));                          // the shot removes itself
    }

    /// <summary>
    /// Hiding blocks the shot before anything is spent, and without a message, unlike an empty gun.
    /// </summary>
    [Fact]
    public void No_shot_while_hidden_even_with_charges()
    {
        using var c = Content("");
        using var t = new TestHost("act", contentRoot: c.root);
        t.Frames(1);
        VariblesGlobal.Ammo = 2;
        VariblesGlobal.PlayerHide = 1;
        t.host.Find("IcoShoot")!.GetComponent<IcoShoot>()!.Shoot();
        Assert.Equal(2, VariblesGlobal.Ammo);
        Assert.Equal(0, Count(t, "bullet"));
        Assert.Null(Message());
    }

    [Fact]
    public void A_drink_runs_a_minute_one_at_a_time_and_the_last_one_takes_its_button()
    {
        using var c = Content("");
        using var t = new TestHost("act", contentRoot: c.root);
        // Set before the button is added, so its label starts with the right number.
        VariblesGlobal.BankaEnergy = 2;
        MessageBox.AddCanvasOverlay("UI/IcoBankaEnergy", "IcoBankaEnergy", "Canvas");
        t.Frames(1);
        Assert.Equal("2", GameObject.Find("TextBankaEnergy")!.GetComponent<Label>()!.text);
        Cmd(t, "click IcoBankaEnergy");
        // The first drink starts the full minute and lowers the count from 2 to 1, on the label
        // too.
        Assert.Equal(60f, VariblesGlobal.BankaEnergyTime);
        Assert.Equal(1, VariblesGlobal.BankaEnergy);
        Assert.Equal("1", GameObject.Find("TextBankaEnergy")!.GetComponent<Label>()!.text);
        t.Seconds(10f);
        Cmd(t, "click IcoBankaEnergy");                              // still working: kept for later
        Assert.Equal(1, VariblesGlobal.BankaEnergy);
        // Ends the drink by hand instead of waiting, which lets the last one be taken.
        VariblesGlobal.BankaEnergyTime = 0f;
        Cmd(t, "click IcoBankaEnergy");
        Assert.Equal(0, VariblesGlobal.BankaEnergy);
        // Three clicks but two sounds, so the refused one was silent.
        Assert.Equal(2, Count(t, "SoundDrink"));
        t.Frames(1);
        Assert.Null(GameObject.Find("IcoBankaEnergy"));
    }

    /// <summary>
    /// The camera's depth of 1 puts it above the player's camera when it is switched on. The
    /// leading comma joins it to the scene's list.
    /// </summary>
    const string Cabinet = """, { "name": "cabinet", "position": [0, 1.5, 3], "components": [ { "type": "Camera", "depth": 1 }, { "type": "CameraHide", "CallGrandMA": false } ] }""";

    [Theory]
    [InlineData(0, 0, 0, true)]
    [InlineData(1, 0, 0, false)]
    [InlineData(0, 1, 0, false)]
    [InlineData(0, 0, 1, true)]     // the dog's eyes do not keep the player out
    public void Hiding_is_refused_while_grandpa_or_granny_see_the_player(int paSee, int maSee, int dogSee, bool hides)
    {
        using var c = Content(Cabinet);
        using var t = new TestHost("act", contentRoot: c.root);
        t.Frames(1);
        // Kept so the end of the test can check that leaving gives back this very camera.
        var own = t.host.activeCamera;
        (VariblesGlobal.PaSee, VariblesGlobal.MaSee, VariblesGlobal.DogSee) = (paSee, maSee, dogSee);
        Cmd(t, "tap cabinet");
        Assert.Equal(hides ? 1 : 0, VariblesGlobal.PlayerHide);
        Assert.Equal(hides, t.host.activeCamera == t.host.Find("cabinet")!.GetComponent<Camera>());
        // A refusal must be explained to the player, while hiding successfully shows no message.
        Assert.Equal(hides ? null : VariblesGlobalText.Text4, Message());
        if (!hides) return;

        Cmd(t, "tap cabinet");                                       // a tap on the slats from inside
        // The second tap comes from a player already inside, so it must not add another leave
        // button.
        Assert.Equal(1, Count(t, "icoShowMe"));
        Cmd(t, "click icoShowMe");
        t.Frames(1);
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.Same(own, t.host.activeCamera);
        Assert.Null(GameObject.Find("icoShowMe"));
    }

    [Theory]
    // distance from the ladder, seconds held, player height, climbs
    [InlineData(5.0f, 0f, 0.92f, true)]
    [InlineData(5.01f, 0f, 0.92f, false)]
    [InlineData(2f, 0.35f, 0.92f, false)]
    [InlineData(0f, 0f, 3.5f, false)]      // upstairs: a tap does not climb
    public void The_ladder_climbs_from_downstairs_within_reach_and_window(float distance, float held, float y, bool climbs)
    {
        using var c = Content(""", { "name": "ladder", "components": [ { "type": "ladder" } ] }""");
        using var t = new TestHost("act", contentRoot: c.root);
        t.Frames(1);
        // The reach is a distance in space, so the ladder's X is worked out from the height. For
        // 5.0 and y 0.92 it is the root of 25 - 0.85, about 4.91. With distance 0 and y 3.5 the
        // root would be negative, so Max gives X 0; the player is then 3.5 away, within reach, and
        // height alone explains the refusal.
        var foot = new Vector3(0, y, 0);
        var ladderPos = new Vector3(MathF.Sqrt(MathF.Max(0, distance * distance - y * y)), 0, 0);
        t.host.Find("ladder")!.transform.position = ladderPos;
        GameConsole.Teleport(Player(t), foot);
        // Press and release are separate commands so the time between them can be set: 0.35
        // seconds is already too long for a tap.
        Cmd(t, "press ladder");
        if (held > 0) t.Seconds(held);
        Cmd(t, "release ladder");
        Assert.Equal(climbs, GameObject.Find("CameraLaddern") != null);
        if (!climbs) return;

        var shot = GameObject.Find("CameraLaddern")!;
        Assert.Same(shot.GetComponent<Camera>(), t.host.activeCamera);
        // One second in, the climb is still running, so the next tap must not start a second
        // camera.
        t.Seconds(1f);
        Cmd(t, "tap ladder");                                        // a second tap during the climb
        Assert.Equal(1, Count(t, "CameraLaddern"));
        // About 3.9 seconds in, the camera must still exist and be above height 5.
        t.Seconds(2.9f);
        Assert.True(shot.transform.position.Y > 5f);
        // About 4.1 seconds in, the climb is over: its camera is gone and the player stands at
        // tp_ladder.
        t.Seconds(0.2f);
        Assert.Null(GameObject.Find("CameraLaddern"));
        Assert.True(Vector3.Distance(Player(t).transform.position, new Vector3(10, 4.12f, 10)) < 0.05f);
    }
}
