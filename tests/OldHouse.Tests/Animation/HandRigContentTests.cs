using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Animation;

/// <summary>The first-person hand in the chapter scene: its models, its poses, and the world items drawn from the same models.</summary>
public sealed class HandRigContentTests : IClassFixture<HandRigContentTests.Loaded>
{
    public sealed class Loaded : IDisposable
    {
        public readonly TestHost t = new("game");
        public Loaded()
        {
            var hand = t.host.FindIncludingInactive("FPSHand2")!;
            t.Frames(1);
            // The rig's content on its own: the game's hand logic (which hides an empty hand) stands aside.
            GameObject.Find("FPSController")!.GetComponent<OldHouse.Game.MeHuman>()!.enabled = false;
            // The old couple stand aside too: a catch would take the view to a death camera.
            foreach (var e in GameObject.FindGameObjectsWithTag("Bot")) e.SetActive(false);
            hand.SetActive(true);
        }
        public void Dispose() => t.Dispose();
    }

    readonly Loaded f;
    public HandRigContentTests(Loaded f) { this.f = f; f.t.host.Step(1f / 60f); }

    // Item name, hand model, pose flag, world object (in "game", or the prefab of a chapter-2 item).
    public static readonly TheoryData<string, string, string, string> Items = new()
    {
        { "Axe", "FPS_axe", "sawpos", "gm_axe" },
        { "Crowbar", "FPS_crowbar", "sawpos", "gm_crowbar" },
        { "Knife", "FPS_knife", "sawpos", "gm_knife" },
        { "Kusachki", "FPS_kusachki", "sawpos", "gm_kusachki" },
        { "Molotok", "FPS_molotok", "sawpos", "gm_molotok" },
        { "Saw", "FPS_saw", "sawpos", "gm_Saw" },
        { "Screwdriver", "FPS_screwdriver", "sawpos", "gm_screwdriver" },
        { "wrench01", "FPS_wrench01", "sawpos", "gm_wrench01" },
        { "canoePaddle", "FPS_canoe_paddle", "sawpos", "props/items/paddle" },
        { "KeyDark", "FPS_keyDark", "keypos", "props/items/key" },
        { "KeyGreen", "FPS_keyGreen", "keypos", "gm_KeyGreen" },
        { "KeyRed", "FPS_keyRed", "keypos", "gm_KeyRed" },
        { "keycar", "FPS_keycar", "keypos", "gm_keycar" },
        { "Code", "FPS_tabcode", "keypos", "gm_tabcode" },
        { "Pistol", "FPS_pistol", "pistol", "gm_Pistol" },
        { "Wood", "FPS_wood", "wood", "gm_wood" },
        { "wheel1", "FPS_wheel", "wood", "gm_wheel1" },
        { "wheel2", "FPS_wheel", "wood", "gm_wheel2" },
        { "jerrycan", "FPS_jerrycan", "wood", "gm_jerrycan" },
        { "map", "FPS_map", "wood", "props/items/map" },
        { "meat", "FPS_meat", "wood", "props/items/meat" },
    };

    static GameObject Hand() => GameObject.Find("FPSHand2") ?? throw new Xunit.Sdk.XunitException("no FPSHand2");

    static GameObject Below(GameObject root, string name)
    {
        return Search(root.transform, name)?.gameObject ?? throw new Xunit.Sdk.XunitException($"no '{name}' below '{root.name}'");
        static Transform? Search(Transform t, string n)
        {
            for (int i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.name == n) return c;
                if (Search(c, n) is { } d) return d;
            }
            return null;
        }
    }

    [Fact]
    public void The_hand_is_a_rig_on_the_view_with_the_four_pose_flags()
    {
        var hand = Hand();
        Assert.Equal("FirstPersonCharacter", hand.transform.parent?.gameObject.name);
        var anim = hand.GetComponent<Animator>()!;
        Assert.Equal(new[] { "keypos", "pistol", "sawpos", "wood" }, anim.parameters.Order().ToArray());
        Assert.Contains("use", anim.triggers);
        Assert.Empty(hand.GetComponent<PoseRig>()!.Check());
        // A collider on the hand would catch the view's own rays and bump the player's capsule.
        Assert.Empty(hand.GetComponentsInChildren<Collider>(true));
        Assert.NotNull(Below(Below(hand, "FPS_tabcode"), "FPS_textcode").GetComponent<TextMesh>());
    }

    [Theory, MemberData(nameof(Items))]
    public void Each_item_is_in_view_in_its_pose_and_looks_like_its_world_object(string item, string model, string pose, string world)
    {
        var host = f.t.host;
        var hand = Hand();
        var m = Below(hand, model);
        foreach (var other in Items) Below(hand, (string)other[1]).SetActive(false);
        m.SetActive(true);
        hand.GetComponent<Animator>()!.SetOnly(pose);
        f.t.Frames(40); // past the raise and the blend

        // The model's parts sit in the view, in front of the near plane, and not all in one corner.
        var cam = Camera.main!;
        Assert.Same(hand.transform.parent!.gameObject, cam.gameObject);
        var parts = m.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(parts);
        int seen = 0;
        foreach (var r in parts)
            if (cam.WorldToScreenPoint(r.transform.position, out var s) && s.X is > 0 and < 1920 && s.Y is > 0 and < 1080) seen++;
        Assert.True(seen * 2 >= parts.Length, $"{item}: only {seen} of {parts.Length} parts of '{model}' in view");

        // The world object is drawn from the same model with the same colours, part by part.
        GameObject w = world.Contains('/') ? Resources.Instantiate(world, null, null, null) : host.FindIncludingInactive(world)
            ?? throw new Xunit.Sdk.XunitException($"no world object '{world}'");
        var wm = Below(w, "model");
        Assert.Equal(m.source?.file, wm.source?.file);
        if (item == "KeyDark") return; // its door's scene sets the world key's colour
        foreach (var r in parts)
        {
            var twin = Below(wm, r.gameObject.name).GetComponent<MeshRenderer>()!;
            Assert.True(twin.color == r.color, $"{item}: part '{r.gameObject.name}' is {r.color} in the hand and {twin.color} in the world");
        }
    }

    [Fact]
    public void The_left_hand_comes_up_only_for_two_handed_items()
    {
        var hand = Hand();
        var anim = hand.GetComponent<Animator>()!;
        var left = Below(hand, "handL").transform;
        var cam = Camera.main!;
        foreach (var pose in new[] { "sawpos", "wood", "keypos", "pistol" })
        {
            anim.SetOnly(pose);
            f.t.Frames(40);
            bool inView = cam.WorldToScreenPoint(left.position, out var s) && s.Y > 0 && s.X is > 0 and < 1920;
            Assert.True(inView == (pose == "wood"), $"{pose}: left hand at {s}");
        }
    }
}
