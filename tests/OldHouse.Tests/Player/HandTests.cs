/*
 * Builds a small scene of a hand rig with its item models, the matching world objects and the
 * on-screen icons, then checks how they react to what the player holds. The tests write the static
 * fields of VariblesGlobal, chiefly SelectObject, step some frames and look objects up by name to
 * see what is shown and where it lies. The result of a write appears after frames have run, so a
 * check placed straight after it would read the earlier state. Each test declares its content
 * before its host, so the host is disposed first and the folder it reads from afterwards.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

public class HandTests
{
    /// <summary>
    /// The models and world objects pair up by item except for FPS_map, which has no gm_ partner.
    /// The map case of the drop request test depends on that gap.
    /// </summary>
    static readonly string[] Models = ["FPS_axe", "FPS_crowbar", "FPS_keyGreen", "FPS_pistol", "FPS_wheel", "FPS_jerrycan", "FPS_wood", "FPS_map"];
    static readonly string[] Worlds = ["gm_axe", "gm_crowbar", "gm_KeyGreen", "gm_Pistol", "gm_wheel1", "gm_jerrycan", "gm_wood"];

    /// <summary>
    /// The extra text goes in verbatim after the name, so it must be empty or start with a comma,
    /// as in ", \"position\": [9, 9, 9]".
    /// </summary>
    static string Obj(string name, string extra = "") => $$"""{ "name": "{{name}}" {{extra}} }""";
    /// <summary>
    /// Children come as ready JSON, joined by commas if there are several. An empty string leaves
    /// the children key out altogether.
    /// </summary>
    static string Ui(string name, string children = "") =>
        $$"""{ "name": "{{name}}", "components": [ { "type": "RectTransform" }, { "type": "Label" } ] {{(children.Length > 0 ? ", \"children\": [" + children + "]" : "")}} }""";

    /// <summary>
    /// The extra objects follow the Canvas directly, so a non-empty value must begin with a comma.
    /// World objects start at (9, 9, 9), far from the player, so a test can tell whether one was
    /// ever moved. FPSimpulse is a child of the player, which makes the drop point travel with it.
    /// SoundPut is a bare named object, so playing the sound leaves something that can be counted.
    /// </summary>
    internal static ContentFixture Content(string extraObjects = "") => new ContentFixture()
        .Scene("hand", $$"""
        { "name": "hand", "objects": [
          { "name": "FPSController", "tag": "Player", "layer": "Ignore Raycast", "components": [ { "type": "MeHuman" } ], "children": [
            { "name": "FPSimpulse", "position": [0, -0.5, 1] },
            { "name": "FPSHand2", "components": [ { "type": "Animator", "parameters": ["pistol", "keypos", "sawpos", "wood"] } ], "children": [
              {{string.Join(",", Models.Select(m => Obj(m)))}},
              { "name": "FPS_tabcode", "children": [ { "name": "FPS_textcode", "components": [ { "type": "TextMesh" } ] } ] } ] } ] },
          {{string.Join(",", Worlds.Select(w => Obj(w, ", \"position\": [9, 9, 9]")))}},
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
            {{Ui("IcoShoot")}}, {{Ui("IcoDropDown")}}, {{Ui("IcoBullet", Ui("IcoBulletText"))}}, {{Ui("CanvasBlood")}}, {{Ui("icoDownUp")}} ] }
          {{extraObjects}} ] }
        """)
        .Resource("Sound/SoundPut", """{ "name": "SoundPut" }""");

    /// <summary>
    /// Adds up over a whole test because the SoundPut made here has no component that would remove
    /// it. The expected counts are therefore running totals.
    /// </summary>
    static int Puts(TestHost t) => t.host.objects.Count(o => o.name == "SoundPut" && !o.destroyed);
    /// <summary>
    /// Reaches hidden objects too, which Shown cannot. A misspelt name gives null here and fails
    /// where the result is first used.
    /// </summary>
    static GameObject Any(string name) => GameHost.Current!.FindIncludingInactive(name)!;
    /// <summary>
    /// Find passes over inactive objects, so a hidden object and a missing one both read as not
    /// shown.
    /// </summary>
    static bool Shown(string name) => GameObject.Find(name) != null;
    /// <summary>
    /// Read afresh at each use, so an expected position follows the player if it has moved in the
    /// meantime.
    /// </summary>
    static Vector3 DropPoint => Any("FPSimpulse").transform.position;
    static Animator Pose => Any("FPSHand2").GetComponent<Animator>()!;

    /// <summary>
    /// Copies the two effects of taking an item: its world object vanishes and SelectObject names
    /// it. The two frames let the hand and the icons catch up before the caller checks them.
    /// </summary>
    static void Take(TestHost t, string item, string world)
    {
        Any(world).SetActive(false);    // as the take rule does
        VariblesGlobal.SelectObject = item;
        t.Frames(2);
    }

    /// <summary>
    /// Covers both ways of putting an item down by hand: taking another one, and pressing the drop
    /// button.
    /// </summary>
    [Fact]
    public void A_swap_puts_the_old_item_at_the_drop_point_and_the_drop_button_puts_down_the_new_one()
    {
        using var c = Content();
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(1);
        Assert.False(Shown("FPSHand2"));
        Assert.False(Shown("IcoDropDown"));

        Take(t, "Axe", "gm_axe");
        Assert.True(Shown("FPS_axe") && Shown("IcoDropDown"));
        Assert.True(Pose.GetBool("sawpos") && !Pose.GetBool("pistol"));
        Assert.Equal(0, Puts(t));                                    // from the empty hand: no sound

        // The drop point is (0, -0.5, 1) from the player, so it is now at (3, 0.5, -1) and the axe
        // is expected at (3.6, 0.5, -1).
        Any("FPSController").transform.position = new Vector3(3, 1, -2);   // the drop point moves with the player
        Take(t, "Crowbar", "gm_crowbar");
        Assert.True(Shown("gm_axe"));
        Assert.Equal(DropPoint + new Vector3(0.6f, 0, 0), Any("gm_axe").transform.position);
        Assert.True(Shown("FPS_crowbar") && !Shown("FPS_axe"));
        Assert.Equal(1, Puts(t));

        // The fixture's icon has no script of its own, so the component is added here and its
        // click method is called directly.
        t.host.FindIncludingInactive("IcoDropDown")!.AddComponent<IcoDropDown>().ClickIco();
        t.Frames(1);
        // The crowbar is expected 0.3 further along Z than the axe, so the two dropped items do
        // not share one spot.
        Assert.Equal(DropPoint + new Vector3(0.6f, 0, 0.3f), Any("gm_crowbar").transform.position);
        Assert.True(Shown("gm_crowbar"));
        Assert.False(Shown("FPSHand2") || Shown("IcoDropDown"));
        // One sound from the swap plus two from the button's drop makes three.
        Assert.Equal(3, Puts(t));                                    // the button's and the hand's
        // Zero shows that the request was used up; a leftover one would drop the next item taken.
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
    }

    /// <summary>
    /// An emptied hand normally means a drop, so the game must tell a used item from a dropped one.
    /// The sign is the mounted part being active or, for the jerrycan, petrol in the car.
    /// </summary>
    [Theory]
    [InlineData("wheel1", "gm_wheel1", "NormalCar1_FrontLeftWheel")]
    [InlineData("Wood", "gm_wood", "set_wood")]
    [InlineData("jerrycan", "gm_jerrycan", "")]
    public void A_used_up_item_never_falls_back_into_the_world(string item, string world, string mounted)
    {
        // The mounted part starts inactive, since an active one would already count as the item
        // being used.
        using var c = Content(mounted.Length > 0 ? ", " + Obj(mounted, ", \"active\": false") : "");
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(1);
        Take(t, item, world);
        Assert.True(Shown("FPSHand2"));

        // The car or the floor takes it: the part appears and the hand is emptied by its user.
        if (mounted.Length > 0) Any(mounted).SetActive(true); else VariblesGlobal.carBenzin = 1;
        VariblesGlobal.SelectObject = "";
        t.Frames(3);
        Assert.False(Shown(world));
        // The untouched starting position shows that the object was not even moved while hidden.
        Assert.Equal(new Vector3(9, 9, 9), Any(world).transform.position);
        Assert.False(Shown("FPSHand2") || Shown("IcoDropDown"));
        // Using the item up still plays the put sound once, although nothing is dropped.
        Assert.Equal(1, Puts(t));
        Assert.Equal("", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void The_stun_gun_shows_its_icons_and_charges_and_a_key_taken_instead_hides_them()
    {
        using var c = Content();
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(1);
        VariblesGlobal.Ammo = 3;
        Take(t, "Pistol", "gm_Pistol");
        Assert.True(Shown("IcoShoot") && Shown("IcoBullet"));
        Assert.Equal("3", Any("IcoBulletText").GetComponent<Label>()!.text);
        Assert.True(Pose.GetBool("pistol"));
        // The item stays the same here, so this shows that the label follows Ammo itself and not
        // just a change of item.
        VariblesGlobal.Ammo = 2;
        t.Frames(1);
        Assert.Equal("2", Any("IcoBulletText").GetComponent<Label>()!.text);

        // Taking the key is also a swap, so the stun gun must be back in the world as well as its
        // icons gone.
        Take(t, "KeyGreen", "gm_KeyGreen");
        Assert.False(Shown("IcoShoot") || Shown("IcoBullet"));
        Assert.True(Shown("gm_Pistol") && Pose.GetBool("keypos"));

        // The number is set before the item is selected, so it is there when the hand fills in the
        // text.
        VariblesGlobal.CODEnumberGenerate = "4711";
        VariblesGlobal.SelectObject = "Code";
        t.Frames(2);
        Assert.Equal("4711", Any("FPS_textcode").GetComponent<TextMesh>()!.text);
    }

    [Theory]
    [InlineData("map")]     // the house has a map model but no map to put down
    [InlineData("meat")]    // neither a model nor a world object here
    public void An_item_with_no_world_object_here_leaves_no_drop_request_behind(string item)
    {
        using var c = Content();
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(1);
        // Set directly and not through Take, which would fail on the missing world object it tries
        // to hide.
        VariblesGlobal.SelectObject = item;
        t.Frames(2);
        // The swap asks for a drop of an item that has nothing to put down. If that request
        // stayed, it would throw away the axe, and the two extra frames give that time to happen.
        Take(t, "Axe", "gm_axe");
        t.Frames(2);
        Assert.True(Shown("FPS_axe"));
        Assert.False(Shown("gm_axe"));
        Assert.Equal(0, VariblesGlobal.ActionDropDown);

        // Empties the hand first, so the request below finds no item to drop.
        VariblesGlobal.SelectObject = "";
        t.Frames(1);
        VariblesGlobal.ActionDropDown = 1;            // a drop with an empty hand only clears the request
        t.Frames(1);
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
    }

    /// <summary>
    /// The wall is 0.1 thick around Z 0.7, so its near face is at 0.65, while the drop point is
    /// beyond it at Z 1. The axe must come to rest at 0.6 or nearer.
    /// </summary>
    [Fact]
    public void A_drop_towards_a_wall_lands_on_this_side_of_it()
    {
        using var c = Content(""", { "name": "wall", "static": true, "position": [0, 0, 0.7], "components": [ { "type": "BoxCollider", "size": [4, 4, 0.1] } ] }""");
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(2);
        Take(t, "Axe", "gm_axe");
        VariblesGlobal.SelectObject = "";
        t.Frames(2);
        var p = Any("gm_axe").transform.position;
        Assert.InRange(p.Z, 0f, 0.6f);
        // This scene has no floor, so the item keeps the height of the drop point.
        Assert.Equal(DropPoint.Y, p.Y, 3);
    }

    /// <summary>
    /// The lift is how far the item's origin must stay above the floor: none for the axe, 0.24 for
    /// the wood.
    /// </summary>
    [Theory]
    [InlineData("Axe", "gm_axe", 0f)]
    [InlineData("Wood", "gm_wood", 0.24f)]
    public void A_drop_lies_on_the_floor_below_the_drop_point(string item, string world, float lift)
    {
        using var c = Content(""", { "name": "floor", "static": true, "position": [0, -1.5, 0], "components": [ { "type": "BoxCollider", "size": [10, 0.4, 10] } ] }""");
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(2);
        Take(t, item, world);
        VariblesGlobal.SelectObject = "";
        t.Frames(2);
        // The floor's top is at -1.5 + 0.2 = -1.3, so the axe lies at -1.3 and the wood at -1.06.
        Assert.Equal(-1.3f + lift, Any(world).transform.position.Y, 3);
    }

    [Fact]
    public void The_drink_speeds_up_until_two_seconds_before_its_minute_ends()
    {
        using var c = Content();
        using var t = new TestHost("hand", contentRoot: c.root);
        t.Frames(1);
        VariblesGlobal.BankaEnergyTime = 60f;
        // At 57.9 seconds 2.1 remain and the boost holds; 0.2 later 1.9 remain and it is gone.
        t.Seconds(57.9f);
        Assert.Equal(2.0f, VariblesGlobal.EnergySpeed);
        t.Seconds(0.2f);
        Assert.Equal(0f, VariblesGlobal.EnergySpeed);
        // Runs past the end of the minute, to 61.1 seconds. The small range below zero allows for
        // the last frame's step.
        t.Seconds(3f);
        Assert.InRange(VariblesGlobal.BankaEnergyTime, -0.02f, 0f);   // stops once run out
        Assert.Equal(0f, VariblesGlobal.EnergySpeed);
    }

    /// <summary>
    /// The two flags work in opposite senses: blood shows at 1 and not at 0 or 2, the crouch
    /// buttons show at 0 and not at 1 or 3.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, true)]
    [InlineData(0, 1, false, false)]
    [InlineData(2, 3, false, false)]
    public void Blood_and_the_crouch_buttons_follow_their_flags(int blood, int upDown, bool bloodShown, bool buttonsShown)
    {
        using var c = Content();
        using var t = new TestHost("hand", contentRoot: c.root);
        // Both flags are set before the first frame, so the start-up frame must respect them too.
        VariblesGlobal.tCanvasBlood = blood;
        VariblesGlobal.tCanvasUpDown = upDown;
        t.Frames(2);
        Assert.Equal(bloodShown, Shown("CanvasBlood"));
        Assert.Equal(buttonsShown, Shown("icoDownUp"));
    }
}
