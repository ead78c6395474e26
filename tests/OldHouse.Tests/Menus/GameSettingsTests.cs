/*
 * Checks how GameSettings turns its JSON record into static fields and back. The early tests write
 * a record's text into the save folder, call Load and compare the fields with what is expected. A
 * TestHost comes first in them, because PathOf reads SaveStore.Folder at the moment it is called.
 * The later tests follow the values outward: through Save, Reset and Load, and through
 * GameSetup.CreateHost into the language, the ads, the window, the mouse and the sound.
 */
using System.Globalization;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The player's settings record: each key on its own, kept apart from the saved progress.</summary>
public class GameSettingsTests
{
    static string PathOf(string record) => Path.Combine(SaveStore.Folder, record);

    static void Write(string text) => File.WriteAllText(PathOf(GameSettings.Record), text);

    /// <summary>
    /// Each expected line is joined by single spaces, so an empty language leaves two spaces in a
    /// row, and "-" stands for an empty address or no keys. A value out of range is replaced by the
    /// default, not clamped: a music volume of -0.1 reads as 1, not 0. 1e39 is beyond a float's
    /// largest value, about 3.4e38, and reads as 1. Ads go off only for the text "off"; the boolean
    /// false leaves them on.
    /// </summary>
    public static TheoryData<string, string> Records => new()
    {
        // the record's text, then what the run reads: master effects music fullscreen language mouse invert scheme ads ads-url rate-url keys
        { "", "1 1 1 False  1 False Auto True - - -" },
        { """{ "music-volume": 0.25 }""", "1 1 0.25 False  1 False Auto True - - -" },
        {
            """
            { "master-volume": 0.5, "effects-volume": 0, "music-volume": 1, "fullscreen": true, "language": "German",
              "mouse-sensitivity": 2.5, "invert-look": true, "control-scheme": "keyboard-mouse", "ads": "off",
              "ads-url": "https://example.org/ads.json", "rate-url": "https://example.org/rate", "key.fire": "G Mouse1" }
            """,
            "0.5 0 1 True German 2.5 True KeyboardMouse False https://example.org/ads.json https://example.org/rate fire=G Mouse1"
        },
        {
            // each bad key alone falls back; the good ones beside it count
            """
            { "master-volume": 2, "effects-volume": "loud", "music-volume": 0.3, "fullscreen": "yes", "language": "Klingon",
              "mouse-sensitivity": 0, "invert-look": true, "control-scheme": "joystick", "ads": false,
              "ads-url": "file:///etc/passwd", "rate-url": "javascript:alert(1)", "key.fire": 3, "key.drink": "Q", "other": 1 }
            """,
            "1 1 0.3 False  1 True Auto True - - drink=Q"
        },
        { """{ "master-volume": "NaN", "mouse-sensitivity": 1e39, "language": null, "music-volume": -0.1 }""", "1 1 1 False  1 False Auto True - - -" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_key_falls_back_to_its_default_alone(string record, string expected)
    {
        using var t = new TestHost();
        // Empty text stands for no record at all, not for an empty file, so the file is removed if
        // there is one.
        if (record.Length > 0) Write(record); else File.Delete(PathOf(GameSettings.Record));
        GameSettings.Load();
        string Or(string s) => s.Length == 0 ? "-" : s;
        var keys = GameSettings.keys.Count == 0 ? "-" : string.Join(",", GameSettings.keys.Select(k => k.Key + "=" + k.Value));
        // The invariant culture keeps the decimal point, so 0.25 does not become "0,25" on a
        // machine set to another language.
        var seen = string.Create(CultureInfo.InvariantCulture,
            $"{GameSettings.masterVolume} {GameSettings.effectsVolume} {GameSettings.musicVolume} {GameSettings.fullscreen} {GameSettings.language} " +
            $"{GameSettings.mouseSensitivity} {GameSettings.invertLook} {GameSettings.controlScheme} {GameSettings.ads} {Or(GameSettings.adsUrl)} {Or(GameSettings.rateUrl)} {keys}");
        Assert.Equal(expected, seen);
        // A first start writes the defaults as a record of their own.
        Assert.True(SaveStore.Exists(GameSettings.Record));
    }

    [Fact]
    public void A_record_that_is_no_document_is_kept_aside_and_replaced_by_the_defaults()
    {
        using var t = new TestHost();
        // The text breaks off after a comma, so it cannot be parsed as a whole and even its
        // readable 0.2 is not taken over.
        Write("{ \"master-volume\": 0.2,");
        GameSettings.Load();
        Assert.Equal(1f, GameSettings.masterVolume);
        Assert.Equal("{ \"master-volume\": 0.2,", File.ReadAllText(PathOf(GameSettings.Record + ".bad")));
        Assert.Equal(1f, SaveStore.Load(GameSettings.Record).GetFloat("master-volume"));
    }

    [Fact]
    public void Settings_survive_a_restart_and_never_enter_the_saved_progress()
    {
        using var t = new TestHost();
        // Values unlike the defaults, so that finding them again proves they were stored.
        GameSettings.musicVolume = 0.35f;
        GameSettings.controlScheme = ControlScheme.Touch;
        GameSettings.policyUrl = "https://example.org/policy";
        GameSettings.keys["crouch"] = "LeftShift";
        GameSettings.Save();
        // The progress is written while the changed settings are in memory, so a setting leaking
        // into it would show in the key check below.
        SaveLoadG.SaveData();
        // Clears the static fields as a restart would; without it the values could simply still be
        // in memory.
        GameSettings.Reset();
        GameSettings.Load();
        Assert.Equal((0.35f, ControlScheme.Touch, "https://example.org/policy", "LeftShift"),
            (GameSettings.musicVolume, GameSettings.controlScheme, GameSettings.policyUrl, GameSettings.keys["crouch"]));
        var progress = SaveStore.Load(SaveLoadG.Record);
        Assert.DoesNotContain(progress.Keys, k => k.Contains("volume") || k.StartsWith(GameSettings.KeyPrefix) || k == "control-scheme");
    }

    [Fact]
    public void The_record_sets_the_language_and_the_addresses_of_a_new_run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "oldhouse-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The record must lie in the folder before the host is made, since the host reads it
            // while it is being created.
            File.WriteAllText(Path.Combine(dir, GameSettings.Record),
                """{ "language": "Spanish", "ads-url": "https://example.org/ids.json", "ads": "off", "fullscreen": true, "mouse-sensitivity": 2, "music-volume": 0.2 }""");
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its folder.
            using var host = GameSetup.CreateHost(new GameHostOptions { DataDir = dir, FixedFrameTime = 1f / 60f, ThrowOnComponentError = true });
            Assert.Equal("Spanish", VariblesGlobalText.language);
            // adsOff has the opposite sense of GameSettings.ads: the record's "off" gives true
            // here and False there.
            Assert.Equal(("https://example.org/ids.json", true), (AdSettings.adsUrl, AdSettings.adsOff));
            Assert.True(host.FullScreen);
            Assert.Equal(2f, host.input.mouseLookScale);
            Assert.Equal(0.2f, AudioVolume.music);
            // F11 or the panel: the choice is kept at once.
            host.FullScreen = false;
            // No Save is called here: setting the property alone must have written the record.
            Assert.False(SaveStore.Load(GameSettings.Record).GetBool("fullscreen"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
