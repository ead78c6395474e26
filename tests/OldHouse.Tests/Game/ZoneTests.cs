/*
 * Walks a player body through trigger zones and checks the hints, the safe zone panel, the camera
 * alarm and the duct flag they control. Content extends the scene of TakeRuleTests with one zone
 * of the chosen type and a kinematic walker, and Walk moves that body frame by frame so that
 * triggers can fire. Results are read from the message box, the live objects and the static fields
 * of HumanPa and VariblesGlobal.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class ZoneTests
{
    /// <summary>A player body that can walk into volumes, a zone of the given type at z = 5, the message box and the two overlays.</summary>
    static ContentFixture Content(string type, bool overlays = true)
    {
        // The zone is 2 deep and centred on z = 5, so it spans 4 to 6. The walker, 0.5 deep,
        // begins at z = 0, well clear of it.
        var c = TakeRuleTests.Content($$"""
            { "name": "zone", "position": [0, 1, 5], "components": [
              { "type": "MeshRenderer", "size": [2, 2, 2] },
              { "type": "BoxCollider", "size": [2, 2, 2], "isTrigger": true },
              { "type": "{{type}}" } ] },
            { "name": "walker", "tag": "Player", "position": [0, 1, 0], "components": [
              { "type": "BoxCollider", "size": [0.5, 1.6, 0.5] }, { "type": "Rigidbody", "isKinematic": true } ] }
            """);
        if (overlays)
        {
            // Leaving these out models a build without the overlays, where the zone must still
            // finish without an error.
            c.Resource("UI/PanelSafeZone", """{ "name": "PanelSafeZone", "components": [ { "type": "RectTransform" } ] }""");
            c.Resource("UI/IcoCamera", """{ "name": "IcoCamera", "components": [ { "type": "RectTransform" } ] }""");
        }
        return c;
    }

    static string? Message() => GameObject.Find("infobox")?.transform.Find("infoboxText")?.gameObject.GetComponent<Label>()?.text;
    /// <summary>
    /// Skips destroyed and inactive objects, so a leftover does not count as a second overlay.
    /// </summary>
    static int Count(TestHost t, string name) => t.host.objects.Count(o => o.name == name && !o.destroyed && o.activeInHierarchy);

    /// <summary>Walks the body through the zone and out the far side, or only into it.</summary>
    static void Walk(TestHost t, bool stayInside = false)
    {
        var body = t.host.FindIncludingInactive("walker")!.transform;
        // Goes back to the start each time, so a second walk is a fresh entry. The frames that
        // follow let the host see the body outside the zone first.
        body.position = new Vector3(0, 1, 0);
        t.Frames(3);
        float end = stayInside ? 5f : 10f;
        while (body.position.Z < end)
        {
            // Steps of 0.1 are small against the zone's depth of 2, so the body cannot pass it
            // between two frames.
            body.position += new Vector3(0, 0, 0.1f);
            t.Frames(1);
        }
        t.Frames(3);
    }

    [Theory]
    [InlineData("HelpCar", "Text14")]
    [InlineData("HelpDiraPol", "Text22")]
    [InlineData("HelpSafeZona", "Text28")]
    [InlineData("HelpShkaff", "Text13")]
    public void A_hint_zone_is_invisible_speaks_once_and_is_gone(string type, string key)
    {
        using var c = Content(type);
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Assert.False(t.host.FindIncludingInactive("zone")!.GetComponent<MeshRenderer>()!.enabled);
        Walk(t);
        // Attribute arguments must be constants, so the row names the field and reflection reads
        // its current text.
        Assert.Equal(typeof(VariblesGlobalText).GetField(key)!.GetValue(null), Message());
        Assert.Null(t.host.FindIncludingInactive("zone"));
    }

    [Fact]
    public void A_hint_entered_while_a_message_shows_is_lost_for_good()
    {
        using var c = Content("HelpCar");
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        MessageBox.ShowInfobox("something else");
        Walk(t);
        Assert.Equal("something else", Message());
        Assert.Null(t.host.FindIncludingInactive("zone"));
        // Waits until the other message has gone, so that silence on the second walk proves the
        // hint was used up.
        t.Seconds(6f);
        Walk(t);
        Assert.Null(Message());
    }

    [Fact]
    public void The_safe_zone_panel_opens_at_the_first_entry_only_and_a_build_without_it_goes_on()
    {
        using (var c = Content("HelpSafeZona2"))
        using (var t = new TestHost("take", contentRoot: c.root))
        {
            t.Frames(2);
            Walk(t);
            Walk(t);
            Assert.Equal(1, Count(t, "PanelSafeZone"));
            Assert.Equal("Canvas", GameObject.Find("PanelSafeZone")!.transform.parent!.gameObject.name);
        }
        using (var c = Content("HelpSafeZona2", overlays: false))
        using (var t = new TestHost("take", contentRoot: c.root))
        {
            t.Frames(2);
            Walk(t);
            Assert.Null(t.host.FindIncludingInactive("zone"));
            Assert.Equal(0, t.host.errorCount);
        }
    }

    /// <summary>
    /// Zone1 depends on the house cable: Camera01 at 0 raises the alarm and at 1 does not. Zone2
    /// raises it even with the cable cut. In the rows where grandpa is away, neither zone does.
    /// </summary>
    [Theory]
    // zone, grandpa at his post, the house cable cut, alarm
    [InlineData("Zone1", true, 0, true)]
    [InlineData("Zone1", true, 1, false)]
    [InlineData("Zone1", false, 0, false)]
    [InlineData("Zone2", true, 1, true)]
    [InlineData("Zone2", false, 0, false)]
    public void A_camera_zone_calls_grandpa_while_he_is_at_his_post_and_its_camera_has_power(string type, bool atPost, int cableCut, bool alarm)
    {
        using var c = Content(type);
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        HumanPa.CameraPosition = atPost;
        HumanPa.State2 = 0;
        VariblesGlobal.Camera01 = cableCut;
        // These static fields outlive the host, so HumanPa is put back even after a failed
        // assertion or the early return.
        try
        {
            Walk(t);
            Assert.Equal(alarm ? 1 : 0, HumanPa.State2);
            Assert.Equal(alarm ? 1 : 0, Count(t, "IcoCamera"));
            if (!alarm) return;
            // It stays and acts again: the alarm is raised anew, the icon is not doubled.
            HumanPa.State2 = 0;
            Walk(t);
            Assert.Equal(1, HumanPa.State2);
            Assert.Equal(1, Count(t, "IcoCamera"));
        }
        finally { HumanPa.CameraPosition = true; HumanPa.State2 = 0; }
    }

    [Fact]
    public void The_duct_flag_follows_the_player_in_and_out_and_the_duct_stays_visible()
    {
        using var c = Content("Ventilyaciya");
        using var t = new TestHost("take", contentRoot: c.root);
        t.Frames(2);
        Walk(t, stayInside: true);
        Assert.Equal(1, VariblesGlobal.tCanvasUpDown);
        Assert.True(t.host.FindIncludingInactive("zone")!.GetComponent<MeshRenderer>()!.enabled);
        var body = t.host.FindIncludingInactive("walker")!.transform;
        // Sixty steps of 0.1 carry the body 6 units on from the centre, to about z = 11, well past
        // the far edge at 6.
        for (int i = 0; i < 60; i++) { body.position += new Vector3(0, 0, 0.1f); t.Frames(1); }
        Assert.Equal(0, VariblesGlobal.tCanvasUpDown);
    }
}
