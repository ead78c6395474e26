/*
 * Loads chapter scenes in a TestHost and checks what their set-up leaves in the static
 * VariblesGlobal and in the scene: the code, the item positions, the mode's icon, the catch push
 * and the dog's barks. The first tests use the game's own content, while the theories build a
 * small scene with Fixture so that the outcome is known in advance. State in VariblesGlobal
 * outlives a scene load, so values are set just before LoadScene and read after it. Marker
 * positions must be read between the load and the first frame.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class ChapterSetupTests
{
    /// <summary>
    /// Each marker tag with the item that goes to one of its markers. GameObject.Find looks the
    /// items up by name, so the names must match the scene exactly.
    /// </summary>
    static readonly (string tag, string item)[] Placement =
        [("GreenKey", "gm_KeyGreen"), ("RedKey", "gm_KeyRed"), ("SpawnScrewdriver", "gm_screwdriver"), ("Kusachki", "gm_kusachki"), ("SpawnWheel", "gm_wheel1")];

    /// <summary>The markers as the scene file places them (the set-up removes them in the first frame).</summary>
    static Dictionary<string, List<Vector3>> MarkersAtLoad(GameHost host)
    {
        // Copies positions rather than keeping the objects, so the result still holds once the
        // markers are gone. A tag without markers gets an empty list, which makes a later Contains
        // fail rather than throw for a missing key.
        var d = new Dictionary<string, List<Vector3>>();
        foreach (var (tag, _) in Placement)
        {
            d[tag] = new();
            foreach (var m in GameObject.FindGameObjectsWithTag(tag)) d[tag].Add(m.transform.position);
        }
        return d;
    }

    [Fact]
    public void The_house_starts_reset_with_a_code_on_the_sign_and_each_item_on_one_marker()
    {
        // Clears what other tests left in the static state before the dirty values below are put
        // in.
        VariblesGlobal.Reset();
        using var t = new TestHost();
        VariblesGlobal.SelectObject = "Axe";
        VariblesGlobal.SelectObjectOld = "Crowbar";
        VariblesGlobal.Ammo = 3;
        VariblesGlobal.carBenzin = 1;
        VariblesGlobal.PartPistol = 2;           // carried over from an earlier chapter of the run
        t.host.LoadScene("game");

        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal("", VariblesGlobal.SelectObjectOld);
        Assert.Equal(0, VariblesGlobal.Ammo);
        Assert.Equal(0, VariblesGlobal.carBenzin);
        Assert.Equal(2, VariblesGlobal.PartPistol);
        Assert.True(VariblesGlobal.ShowADinter);

        var code = VariblesGlobal.CODEnumberGenerate;
        // Four digits with no leading zero, so 1001 passes and 0999 does not. The same text must
        // stand on the sign, or the player would read a code the lock refuses.
        Assert.Matches("^[1-9][0-9]{3}$", code);
        Assert.Equal(code, GameObject.Find("textcode")!.GetComponent<TextMesh>()!.text);

        // The positions the markers had when the scene was built, read before the first frame removes them.
        var markers = MarkersAtLoad(t.host);
        foreach (var (tag, item) in Placement)
        {
            var p = GameObject.Find(item)!.transform.position;
            // The item must sit on a marker of its own tag, whichever was drawn; the tolerance
            // allows for float rounding in the transforms.
            Assert.Contains(markers[tag], m => Vector3.Distance(m, p) < 1e-4f);
        }
        t.Frames(1);
        foreach (var (tag, _) in Placement) Assert.Empty(GameObject.FindGameObjectsWithTag(tag));
    }

    [Fact]
    public void A_seed_replays_the_code_and_the_hiding_places_and_another_seed_differs()
    {
        using var t = new TestHost();
        // Seeds the generator, loads the chapter and returns the code followed by the five item
        // positions as one string, so that comparing two strings compares the whole draw. The seed
        // has to come before LoadScene, since the load is what draws from it.
        string Draw(int seed)
        {
            Assert.True(t.host.console.Execute("seed " + seed).ok);
            t.host.LoadScene("game");
            var s = VariblesGlobal.CODEnumberGenerate;
            // A reload sets up its own scene, not the one it replaced.
            Assert.Equal(s, GameObject.Find("textcode")!.GetComponent<TextMesh>()!.text);
            var key = GameObject.Find("gm_KeyGreen")!.transform.position;
            Assert.Contains(MarkersAtLoad(t.host)["GreenKey"], m => Vector3.Distance(m, key) < 1e-4f);
            foreach (var (_, item) in Placement) s += " " + GameObject.Find(item)!.transform.position;
            return s;
        }
        var first = Draw(7);
        // The same seed again after a full draw: this fails if anything random survives from the
        // previous load.
        Assert.Equal(first, Draw(7));
        var others = new HashSet<string>();
        for (int s = 1; s <= 4; s++) others.Add(Draw(s));
        // Two seeds may happen to draw alike, so the test asks only that seeds 1 to 4 do not all
        // give one result.
        Assert.True(others.Count > 1 && !others.All(o => o == first), "different seeds gave the same chapter");
        // A seed that is not a number is refused by the console instead of being taken as some
        // default.
        Assert.False(t.host.console.Execute("seed x").ok);
    }

    [Fact]
    public void The_code_range_excludes_its_upper_bound()
    {
        using var t = new TestHost();
        int lo = int.MaxValue, hi = int.MinValue;
        for (int i = 0; i < 20000; i++)
        {
            // 1001 to 9998 is 8998 values, so 20000 even draws hit each about 2.2 times. The
            // lowest ten then get about 22 hits together and the highest nine about 20, which
            // makes a miss of either range below practically impossible. A 9999 would push hi out
            // of its range.
            int n = GameLoad.RandomNumber(1001, 9999);
            lo = Math.Min(lo, n);
            hi = Math.Max(hi, n);
        }
        Assert.InRange(lo, 1001, 1010);
        Assert.InRange(hi, 9990, 9998);
    }

    /// <summary>
    /// A minimal chapter under the given scene name. It has a single GreenKey marker, so the random
    /// choice for the key has only one possible result. The name is put in by Replace because the
    /// JSON is full of braces; the quoted X must therefore occur only once.
    /// </summary>
    static ContentFixture Fixture(string sceneName) => new ContentFixture()
        .Scene(sceneName, """
        { "name": "X", "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ] },
          { "name": "CameraFPS", "components": [ { "type": "Camera" } ] },
          { "name": "textcode", "components": [ { "type": "TextMesh" } ] },
          { "name": "gm_meat", "position": [1, 2, 3] },
          { "name": "DogGrandPa", "position": [5, 0, 5] },
          { "name": "PanelBlock" },
          { "name": "gm_KeyGreen" },
          { "name": "onlyMarker", "tag": "GreenKey", "position": [4, 0.5, -2] },
          { "name": "setup", "components": [ { "type": "GameLoad" } ] } ] }
        """.Replace("\"X\"", "\"" + sceneName + "\""))
        .Resource("sound/soundDogVoice", """{ "name": "soundDogVoice" }""")
        .Resource("UI/icoGhost", """{ "name": "i", "components": [ { "type": "RectTransform" } ] }""")
        .Resource("UI/icoDevil", """{ "name": "i", "components": [ { "type": "RectTransform" } ] }""")
        .Resource("UI/IcoChick", """{ "name": "i", "components": [ { "type": "RectTransform" } ] }""");

    [Theory]
    [InlineData(0, "icoGhost", 350f)]
    [InlineData(1, null, 350f)]
    [InlineData(2, "icoDevil", 750f)]
    [InlineData(3, "IcoChick", 250f)]
    public void The_mode_shows_its_icon_and_sets_the_catch_push(int mode, string? icon, float push)
    {
        using var c = Fixture("game");
        using var t = new TestHost(contentRoot: c.root);
        VariblesGlobal.GameMode = mode;
        t.host.LoadScene("game");
        // An icon counts as shown when it hangs directly under Canvas. A missing icon gives null,
        // which is not "Canvas", so with a null icon in mode 1 all three must be absent.
        foreach (var name in new[] { "icoGhost", "icoDevil", "IcoChick" })
            Assert.Equal(name == icon, GameObject.Find(name)?.transform.parent?.gameObject.name == "Canvas");
        Assert.Equal(push, VariblesGlobal.SpeedKick);

        // A later Classic chapter of the same run keeps the push.
        VariblesGlobal.GameMode = 1;
        t.host.LoadScene("game");
        Assert.Equal(push, VariblesGlobal.SpeedKick);
    }

    [Theory]
    [InlineData("game", 0)]
    [InlineData("game2", 2)]
    public void The_dog_barks_at_15_and_38_seconds_of_each_cycle_only_in_the_village(string scene, int barksPerCycle)
    {
        using var c = Fixture(scene);
        using var t = new TestHost(contentRoot: c.root);
        t.host.LoadScene(scene);
        // Counts the bark objects in the host by name. They add up over the test, so the checks
        // below compare running totals.
        int Barks() => t.host.objects.Count(o => o.name == "soundDogVoice");
        Assert.Equal(new Vector3(4, 0.5f, -2), GameObject.Find("gm_KeyGreen")!.transform.position);  // the only marker

        // The clock stands at 14.9, 15.1, 38.1 and 65.1 seconds at the four checks. In the village
        // the totals are 0, 1, 2 and 3; in the house barksPerCycle is 0, so each expected total is
        // 0.
        t.Seconds(14.9f);
        Assert.Equal(0, Barks());
        t.Seconds(0.2f);
        Assert.Equal(Math.Min(barksPerCycle, 1), Barks());
        t.Seconds(23f);
        Assert.Equal(barksPerCycle, Barks());
        t.Seconds(27f);                         // past 65 s: the next cycle's first bark
        Assert.Equal(barksPerCycle + Math.Min(barksPerCycle, 1), Barks());
        // The village remembers where the meat lay, here (1, 2, 3) from the fixture, and keeps
        // PanelBlock, which the house scene removes.
        if (scene == "game2")
        {
            Assert.Equal(new Vector3(1, 2, 3), VariblesGlobal.game2_meatCoor);
            Assert.NotNull(GameObject.Find("PanelBlock"));
        }
        else Assert.Null(GameObject.Find("PanelBlock"));
    }
}
