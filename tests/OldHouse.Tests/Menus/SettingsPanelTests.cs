using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The settings panel's own settings, its keys page, and what they change in play.</summary>
public class SettingsPanelTests
{
    static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.Click();
    static string Text(string name) => GameObject.Find(name)!.GetComponent<Label>()!.text;

    static TestHost Panel()
    {
        var t = new TestHost("main");
        t.Frames(1);
        Click("ButtonSetting");
        t.Frames(1);
        return t;
    }

    [Theory]
    // presses, then the label that shows it, its text, and the record's key with its value
    [InlineData(new[] { "ButtonMousePlus" }, "TextMouse", "1.1", "mouse-sensitivity", "1.1")]
    [InlineData(new[] { "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus",
                        "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus", "ButtonMouseMinus" }, "TextMouse", "0.1", "mouse-sensitivity", "0.1")]
    [InlineData(new[] { "ButtonMasterMinus", "ButtonMasterMinus", "ButtonMasterMinus" }, "TextMaster", "70%", "master-volume", "0.7")]
    [InlineData(new[] { "ButtonMusicPlus" }, "TextMusic", "100%", "music-volume", "1")]
    [InlineData(new[] { "ButtonEffectsMinus", "ButtonEffectsPlus", "ButtonEffectsMinus" }, "TextEffects", "90%", "effects-volume", "0.9")]
    [InlineData(new[] { "ButtonInvert" }, "TextInvertValue", "ON", "invert-look", "True")]
    [InlineData(new[] { "ButtonScheme", "ButtonScheme" }, "TextSchemeValue", "Keyboard and mouse", "control-scheme", "keyboard-mouse")]
    [InlineData(new[] { "ButtonScheme", "ButtonScheme", "ButtonScheme" }, "TextSchemeValue", "Automatic", "control-scheme", "auto")]
    [InlineData(new[] { "ButtonFullscreen" }, "TextFullscreenValue", "ON", "fullscreen", "True")]
    public void Every_change_shows_at_once_and_is_kept(string[] presses, string label, string shown, string key, string kept)
    {
        using var t = Panel();
        foreach (var p in presses) Click(p);
        Assert.Equal(shown, Text(label));
        var v = SaveStore.Load(GameSettings.Record)[key];
        Assert.Equal(kept, v.ValueKind == System.Text.Json.JsonValueKind.String ? v.GetString() : v.ValueKind is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False ? v.GetBoolean().ToString() : v.GetSingle().ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_settings_reach_the_sound_the_window_and_the_mouse()
    {
        using var t = Panel();
        Click("ButtonMasterMinus");
        Click("ButtonMusicMinus");
        Click("ButtonMusicMinus");
        Click("ButtonMousePlus");
        Click("ButtonFullscreen");
        Assert.Equal((0.9f, 0.8f, 1.1f, true), (AudioVolume.master, AudioVolume.music, t.host.input.mouseLookScale, t.host.FullScreen));
    }

    [Fact]
    public void Every_label_of_the_panel_is_in_capitals_in_every_language()
    {
        string[] labels = ["TextTitleSens", "TextTitleMouse", "TextTitleMaster", "TextTitleEffects", "TextTitleMusic", "TextTitleFullscreen",
                           "TextTitleInvert", "TextTitleScheme", "TextTitleLanguage", "TextTitleKeys", "MainMenuText", "TextButtonClose"];
        var canShow = VariblesGlobalText.canShow;
        VariblesGlobalText.canShow = _ => true;
        try
        {
            using var t = Panel();
            var seen = new List<string>();
            foreach (var _ in TextTables.Languages)
            {
                seen.Add(VariblesGlobalText.language);
                // The buttons speak the language too, not the panel's English defaults.
                Assert.Equal(PanelSetup.Capitals(VariblesGlobalText.Text32), Text("TextButtonClose"));
                Assert.Equal(PanelSetup.Capitals(VariblesGlobalText.Text31), Text("MainMenuText"));
                foreach (var l in labels)
                    Assert.False(Text(l).Any(char.IsLower), $"{VariblesGlobalText.language}: {l} is \"{Text(l)}\"");
                Click("ButtonPickLanguage");
                t.Frames(1);
            }
            Assert.Equal(TextTables.Languages.Order(), seen.Order());
            // The close button of the other panels keeps the table's own text.
            Assert.Equal("Close", VariblesGlobalText.Text32);
            Assert.Equal("SENSIBILITY", Text("TextTitleSens"));
        }
        finally { VariblesGlobalText.canShow = canShow; }
    }

    [Fact]
    public void The_language_button_steps_to_the_next_language_that_can_be_shown()
    {
        var canShow = VariblesGlobalText.canShow;
        VariblesGlobalText.canShow = l => l != "Russian";
        try
        {
            using var t = Panel();
            Assert.Equal("English", Text("TextLanguageValue"));
            Click("ButtonPickLanguage");
            t.Frames(1);
            Assert.Equal(("German", "Deutsch", "LAUTSTÄRKE"), (VariblesGlobalText.language, Text("TextLanguageValue"), Text("TextTitleMaster")));
            Assert.Equal("German", SaveStore.Load(GameSettings.Record).GetString("language"));
        }
        finally { VariblesGlobalText.canShow = canShow; }
    }

    [Fact]
    public void A_key_is_changed_refused_when_taken_cancelled_with_Escape_reset_and_kept_for_the_next_run()
    {
        using var t = Panel();
        Click("ButtonKeys");
        t.Frames(1);
        void Press(KeyCode k) { t.host.input.TapKey(k); t.Frames(2); }

        Click("Key_fire");
        t.Frames(1);
        Press(KeyCode.G); // the drop key
        Assert.Equal(VariblesGlobalText.MenuKeysTaken, Text("TextKeysHint"));
        Assert.Equal("F Mouse1 Pad.RightShoulder", KeyBindings.KeysOf("fire"));

        Click("Key_fire");
        t.Frames(1);
        Press(KeyCode.Escape);
        Assert.Equal("F Mouse1 Pad.RightShoulder", KeyBindings.KeysOf("fire"));
        Assert.NotNull(GameObject.Find("PanelKeys")); // Escape cancelled the wait, it did not close the page

        Click("Key_fire");
        t.Frames(1);
        Press(KeyCode.K);
        Assert.Equal("K Mouse1 Pad.RightShoulder", KeyBindings.KeysOf("fire"));
        Assert.Equal("fire", KeyBindings.ActionOf(KeyCode.K));
        Assert.Null(KeyBindings.ActionOf(KeyCode.F));
        Assert.StartsWith(VariblesGlobalText.MenuActFire + ":  K, Mouse1", Text("TextKey_fire"));
        Click("Key_forward");
        t.Frames(1);
        Press(KeyCode.I);
        Assert.Equal("I", SaveStore.Load(GameSettings.Record).GetString("key.forward"));

        // A new run takes the changed keys from the record.
        GameSettings.Load();
        GameSettings.Apply(t.host);
        Assert.Equal(("K Mouse1 Pad.RightShoulder", "I"), (KeyBindings.KeysOf("fire"), KeyBindings.KeysOf("forward")));

        Click("ButtonKeysReset");
        Assert.Equal(("F Mouse1 Pad.RightShoulder", "W UpArrow"), (KeyBindings.KeysOf("fire"), KeyBindings.KeysOf("forward")));
        Assert.DoesNotContain(SaveStore.Load(GameSettings.Record).Keys, k => k.StartsWith(GameSettings.KeyPrefix));
    }

    [Fact]
    public void A_walk_key_changed_in_the_panel_walks_in_the_house()
    {
        using var t = new TestHost("sandbox");
        t.Frames(2);
        Assert.Null(PanelSetup.Rebind("forward", KeyCode.I));
        var player = GameObject.Find("FPSController")!.transform;
        var from = player.position;
        t.host.input.SetKey(KeyCode.W, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.W, false);
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) < 0.05f, "W no longer walks");
        t.host.input.SetKey(KeyCode.I, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.I, false);
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) > 0.5f, "I walks");
    }

    [Theory]
    // invert look, mouse sensitivity → how far the view turns down and right for the same mouse movement (factor of the plain turn)
    [InlineData(false, 1f, 1f, 1f)]
    [InlineData(true, 1f, -1f, 1f)]
    [InlineData(false, 2f, 2f, 2f)]
    public void Invert_look_and_the_mouse_sensitivity_turn_the_view(bool invert, float mouse, float pitchFactor, float yawFactor)
    {
        (float pitch, float yaw) Turn(bool inv, float scale)
        {
            using var t = new TestHost("sandbox");
            GameSettings.invertLook = inv;
            t.host.input.mouseLookScale = scale;
            t.Frames(2);
            var fpc = GameObject.Find("FPSController")!.GetComponent<FirstPersonController>()!;
            t.host.input.cursorLocked = true;
            t.Frames(2);
            float p0 = fpc.m_MouseLook.pitch, y0 = fpc.transform.eulerAngles.Y;
            for (int i = 0; i < 5; i++) { t.host.input.mouseDelta = new System.Numerics.Vector2(4, -4); t.Frames(1); }
            return (fpc.m_MouseLook.pitch - p0, fpc.transform.eulerAngles.Y - y0);
        }
        var plain = Turn(false, 1f);
        Assert.True(MathF.Abs(plain.pitch) > 1f && MathF.Abs(plain.yaw) > 1f, $"the mouse turns the view: {plain}");
        var turned = Turn(invert, mouse);
        Assert.Equal(plain.pitch * pitchFactor, turned.pitch, 1);
        Assert.Equal(plain.yaw * yawFactor, turned.yaw, 1);
    }

    [Fact]
    public void Over_the_game_the_panel_takes_the_keys_and_the_player_stands_until_it_closes()
    {
        using var t = new TestHost("sandbox");
        t.Frames(2);
        MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas");
        t.Frames(2);
        var nav = GameObject.Find("PanelSetup")!.GetComponent<MenuNavigation>();
        Assert.NotNull(nav);
        var player = GameObject.Find("FPSController")!.transform;
        var from = player.position;
        t.host.input.SetKey(KeyCode.DownArrow, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.DownArrow, false);
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) < 0.05f, "the arrow walked the player under the panel");
        Assert.Equal("ButtonMouseMinus", nav!.Selected!.name);

        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Assert.Null(GameObject.Find("PanelSetup"));
        t.host.input.SetKey(KeyCode.DownArrow, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.DownArrow, false);
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) > 0.3f, "the arrow walks again");
    }
}
