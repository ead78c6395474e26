/*
 * Loads real scenes and checks the menu theme and the button sounds through the recording device.
 * The theme lives on one MenuMusic object that survives scene changes: it keeps its voice between
 * menus, fades out in play and starts a new voice when a menu returns. Presses and ticks are
 * counted by clip name over the device's whole life, so each expected count includes the earlier
 * ones. The device must be in place before the first scene loads.
 */
using System.Diagnostics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

public sealed class MenuMusicTests
{
    static (TestHost t, RecordingBackend device) Host()
    {
        var t = new TestHost();
        var device = new RecordingBackend();
        t.host.audio.backend = device;
        return (t, device);
    }

    /// <summary>
    /// Looks the object up afresh at each call, so comparing it with an earlier result shows
    /// whether the same source outlived a scene change.
    /// </summary>
    static AudioSource Theme() => GameObject.Find("MenuMusic")!.GetComponent<MenuMusic>()!.themeSource!;

    /// <summary>The theme renders on the thread pool: frames until it plays, bounded in wall time.</summary>
    static void UntilPlaying(TestHost t)
    {
        var clock = Stopwatch.StartNew();
        // Stepped frames take hardly any real time, so the loop also sleeps to let the rendering
        // thread get on, and its limit counts real seconds instead of frames.
        while (!Theme().isPlaying && clock.Elapsed.TotalSeconds < 30) { t.Frames(1); Thread.Sleep(1); }
        Assert.True(Theme().isPlaying, "the theme never started");
    }

    static int Presses(RecordingBackend device) => device.clips.Values.Count(c => c == "menuPress");
    static int Ticks(RecordingBackend device) => device.clips.Values.Count(c => c == "menuSelect");

    [Fact]
    public void The_theme_runs_on_from_menu_to_menu_fades_out_in_play_and_comes_back_with_the_menu()
    {
        var (t, device) = Host();
        using var _ = t;
        AudioVolume.music = 1f;
        t.host.LoadScene("main");
        UntilPlaying(t);
        var theme = Theme();
        int voice = theme.voice;
        Assert.Equal("menuTheme", device.clips[voice]);
        t.Seconds(2f);
        Assert.Equal(0.5f, device.voices[voice].volume, 3); // faded in to its volume

        t.host.LoadScene("pregame");
        t.Frames(2);
        Assert.Same(theme, Theme());
        // The same source alone would not prove an unbroken theme, as it could have been
        // restarted. The old voice must not have been stopped either.
        Assert.DoesNotContain(voice, device.stopped);
        Assert.Single(t.host.objects, o => o.name == "MenuMusic" && !o.destroyed);

        // Music follows the music volume, not the effects volume.
        AudioVolume.effects = 0f;
        t.Frames(1);
        Assert.Equal(0.5f, device.voices[voice].volume, 3);
        AudioVolume.music = 0.5f;
        t.Frames(1);
        Assert.Equal(0.25f, device.voices[voice].volume, 3);

        t.host.LoadScene("sandbox");
        // Part way through the fade: below the 0.25 it had in the menu, yet still audible. A
        // second later it must have stopped and given up its voice.
        t.Seconds(0.75f);
        Assert.True(theme.isPlaying);
        Assert.InRange(device.voices[voice].volume, 0.05f, 0.2f);
        t.Seconds(1f);
        Assert.False(theme.isPlaying);
        Assert.Contains(voice, device.stopped);

        t.host.LoadScene("main");
        UntilPlaying(t);
        Assert.Same(theme, Theme());
        // The source is the same but the voice is new, so the theme was started again and not
        // merely turned up.
        Assert.NotEqual(voice, theme.voice);
    }

    [Fact]
    public void Every_button_press_sounds_once_in_the_menus_and_in_play()
    {
        var (t, device) = Host();
        using var _ = t;
        t.host.LoadScene("main");
        t.Frames(1);
        GameObject.Find("ButtonStart")!.GetComponent<Button>()!.Click(); // loads "pregame" at the frame's end
        t.Frames(2);
        Assert.Equal("pregame", t.host.activeScene.name);
        // Counted after the scene change the click caused, so the press must neither be lost nor
        // sound twice with it.
        Assert.Equal(1, Presses(device));

        t.host.LoadScene("sandbox");
        t.Frames(1);
        // A bare button made outside a menu: the press sound must not depend on a menu being
        // there. The total rises from 1 to 2.
        var go = new GameObject("button");
        go.AddComponent<RectTransform>();
        go.AddComponent<Button>().Click();
        Assert.Equal(2, Presses(device));
    }

    [Fact]
    public void The_selection_moving_ticks_but_not_the_first_selection_of_a_menu()
    {
        var (t, device) = Host();
        using var _ = t;
        t.host.LoadScene("main");
        // Gives the menu time to make its first selection, which must stay silent.
        t.Frames(3);
        Assert.Equal(0, Ticks(device));
        Assert.True(t.host.console.Execute("key DownArrow").ok);
        t.Frames(2);
        Assert.Equal(1, Ticks(device));
        Assert.True(t.host.console.Execute("key UpArrow").ok);
        t.Frames(2);
        Assert.Equal(2, Ticks(device));
        t.host.LoadScene("pregame");
        t.Frames(3);
        // Still 2: the new menu's own first selection adds no tick.
        Assert.Equal(2, Ticks(device));
    }
}
