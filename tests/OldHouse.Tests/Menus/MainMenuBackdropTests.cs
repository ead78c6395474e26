using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>What the main menu shows behind its buttons: the pictures of the three, and the view of the house.</summary>
public class MainMenuBackdropTests
{
    static TestHost Menu(int width, int height)
    {
        var t = new TestHost();
        t.host.SetScreenSize(width, height);
        t.host.LoadScene("main");
        // The first frame starts the menu, which moves the pictures.
        t.Frames(1);
        return t;
    }

    static Rect Screen(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!.screenRect;

    static bool Overlap(Rect a, Rect b) => a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1280, 1024)]
    public void The_pictures_frame_the_buttons_once_the_menu_has_moved_them(int width, int height)
    {
        using var t = Menu(width, height);
        var buttons = t.host.objects.Where(g => g.activeInHierarchy && g.GetComponent<Button>() != null)
            .Select(g => (g.name, rect: g.GetComponent<RectTransform>()!.screenRect)).ToList();
        Assert.Contains(buttons, b => b.name == "ButtonStart");
        Rect granny = Screen("ImageBG_granny"), grandpa = Screen("ImageBG_grandpa"), dog = Screen("GermanDog");
        foreach (var (name, pic) in new[] { ("granny", granny), ("grandpa", grandpa), ("dog", dog) })
        {
            Assert.True(pic.x >= 0 && pic.y >= 0 && pic.xMax <= width && pic.yMax <= height, $"{name} at {pic} leaves the {width}x{height} screen");
            foreach (var b in buttons) Assert.False(Overlap(pic, b.rect), $"{name} at {pic} covers {b.name} at {b.rect}");
        }
        // Granny on the left of the menu's column, grandpa on its right, the dog under its last row (RATE and EXIT).
        var start = Screen("ButtonStart");
        var rate = Screen("ButtonRate");
        var exit = Screen("ButtonExit");
        Assert.True(granny.xMax < start.x && grandpa.x > start.xMax, $"granny {granny}, grandpa {grandpa}, START {start}");
        Assert.True(dog.yMax < exit.y && dog.center.X > rate.x && dog.center.X < exit.xMax, $"dog {dog}, RATE {rate}, EXIT {exit}");
    }

    [Fact]
    public void The_view_of_the_house_drifts_slowly_and_keeps_looking_at_it()
    {
        using var t = Menu(1280, 720);
        // The first frame is the buttons alone; the view comes in on the next and fades up out of black.
        Assert.Null(Camera.main);
        var fade = GameObject.Find("BackdropFade")!;
        t.Frames(1);
        var camera = Camera.main!;
        Assert.Equal("MenuCamera", camera.name);
        var drift = camera.GetComponent<MenuCameraDrift>()!;
        Assert.True(fade.activeSelf);
        t.Frames((int)(drift.fadeSeconds * 60) + 2);
        Assert.False(fade.activeSelf);
        var look = GameObject.Find("MenuLookAt")!.transform.position;
        var first = camera.transform.position;
        float farthest = 0f, fastest = 0f;
        var last = first;
        for (int i = 0; i < 60 * 40; i++)
        {
            t.Frames(1);
            var p = camera.transform.position;
            farthest = MathF.Max(farthest, Vector3.Distance(p, first));
            fastest = MathF.Max(fastest, Vector3.Distance(p, last) * 60f);
            last = p;
            var toLook = Vector3.Normalize(look - p);
            Assert.True(Vector3.Dot(camera.transform.forward, toLook) > 0.995f, $"at {i} frames the camera looks away from the house");
        }
        // It lives (half a metre or more over 40 s) but never sways further than set, nor faster than a slow walk.
        Assert.InRange(farthest, 0.5f, 2f * drift.sway.Length() + 1e-3f);
        Assert.InRange(fastest, 0.01f, 0.5f);
    }
}
