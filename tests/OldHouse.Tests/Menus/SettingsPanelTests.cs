/*
 * Works the settings panel and its keys page as a player does, then reads the result in four
 * places: the labels, the saved record, the live values in sound, window and input, and the
 * player's movement. Panel opens the settings over the main menu; tests of play load the sandbox
 * instead. A key change goes from a row's click, through a wait for the next press, to KeyBindings
 * and the record. Language, bindings and settings are static, so tests that replace the canShow
 * hook put it back.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The settings panel's own settings, its keys page, and what they change in play.</summary>
public class SettingsPanelTests
{
    static void Click(string name) => GameObject.Find(name)!.GetComponent<Button>()!.Click();
    static string Text(string name) => GameObject.Find(name)!.GetComponent<Label>()!.text;

    /// <summary>
    /// Clicks act on the open panel, so a frame runs before the menu button is pressed and another
    /// after it. The caller disposes the host.
    /// </summary>
    static TestHost Panel()
    {
        var t = new TestHost("main");
        t.Frames(1);
        Click("ButtonSetting");
        t.Frames(1);
        return t;
    }

    /// <summary>
    /// Each row starts from the defaults. Eleven presses of minus take the mouse from 1 to 0.1 in
    /// nine steps, and the last two change nothing, as 0.1 is the floor. Music is already at 100%
    /// and stays there on plus. The scheme goes round: two presses reach keyboard and mouse, a
    /// third comes back to automatic.
    /// </summary>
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
        // No frame runs between or after the presses, so each click has to update the label and
        // the record by itself.
        foreach (var p in presses) Click(p);
        Assert.Equal(shown, Text(label));
        var v = SaveStore.Load(GameSettings.Record)[key];
        // Brings text, boolean and number to one form for comparing. A number is printed as a
        // float in full, so three steps down must store 0.7 without a rounding tail.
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
        // Read without running a frame: the clicks themselves pass the values on. Music went down
        // twice, from 1 to 0.8.
        Assert.Equal((0.9f, 0.8f, 1.1f, true), (AudioVolume.master, AudioVolume.music, t.host.input.mouseLookScale, t.host.FullScreen));
    }

    [Fact]
    public void Every_label_of_the_panel_is_in_capitals_in_every_language()
    {
        string[] labels = ["TextTitleSens", "TextTitleMouse", "TextTitleMaster", "TextTitleEffects", "TextTitleMusic", "TextTitleFullscreen",
                           "TextTitleInvert", "TextTitleScheme", "TextTitleLanguage", "TextTitleKeys", "MainMenuText", "TextButtonClose"];
        var canShow = VariblesGlobalText.canShow;
        // Lets the button offer each language, whatever this machine could draw. The hook is
        // static, so the finally block restores it for the tests that follow.
        VariblesGlobalText.canShow = _ => true;
        try
        {
            using var t = Panel();
            var seen = new List<string>();
            // The loop only counts: one press for each language in the table, starting with the
            // one the panel opened in.
            foreach (var _ in TextTables.Languages)
            {
                seen.Add(VariblesGlobalText.language);
                // The buttons speak the language too, not the panel's English defaults.
                Assert.Equal(PanelSetup.Capitals(VariblesGlobalText.Text32), Text("TextButtonClose"));
                Assert.Equal(PanelSetup.Capitals(VariblesGlobalText.Text31), Text("MainMenuText"));
                // Scripts without small letters, such as Japanese, pass here by nature; the check
                // bites on the others.
                foreach (var l in labels)
                    Assert.False(Text(l).Any(char.IsLower), $"{VariblesGlobalText.language}: {l} is \"{Text(l)}\"");
                Click("ButtonPickLanguage");
                t.Frames(1);
            }
            // Both lists are sorted, so the order of the steps does not matter, but a language
            // skipped or shown twice fails. The last press has come full circle to English, which
            // the next checks rely on.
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
        // With Russian ruled out, one press from English has to land on German.
        VariblesGlobalText.canShow = l => l != "Russian";
        try
        {
            using var t = Panel();
            Assert.Equal("English", Text("TextLanguageValue"));
            Click("ButtonPickLanguage");
            t.Frames(1);
            // The language goes by its English name in the code and in the record, while the
            // button shows its own name for itself.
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

        // A click on a row starts the wait, and the next key pressed is the answer. The frame lets
        // the wait begin before the key comes.
        Click("Key_fire");
        t.Frames(1);
        Press(KeyCode.G); // the drop key
        Assert.Equal(VariblesGlobalText.MenuKeysTaken, Text("TextKeysHint"));
        // A refused key changes nothing: the action keeps its whole list, in the order key, mouse
        // button, pad button.
        Assert.Equal("F Mouse1 Pad.RightShoulder", KeyBindings.KeysOf("fire"));

        Click("Key_fire");
        t.Frames(1);
        Press(KeyCode.Escape);
        Assert.Equal("F Mouse1 Pad.RightShoulder", KeyBindings.KeysOf("fire"));
        Assert.NotNull(GameObject.Find("PanelKeys")); // Escape cancelled the wait, it did not close the page

        Click("Key_fire");
        t.Frames(1);
        Press(KeyCode.K);
        // Only the keyboard part is replaced; the mouse and pad buttons of the action stay.
        Assert.Equal("K Mouse1 Pad.RightShoulder", KeyBindings.KeysOf("fire"));
        Assert.Equal("fire", KeyBindings.ActionOf("K"));
        // The old key is free again, so the lookup from key to action has to follow the change as
        // well.
        Assert.Null(KeyBindings.ActionOf("F"));
        Assert.Equal(VariblesGlobalText.MenuActFire + ":  K, Right click, RB", Text("TextKey_fire"));
        Click("Key_forward");
        t.Frames(1);
        Press(KeyCode.I);
        // Forward had two keys, W and UpArrow; the one new key takes the place of both.
        Assert.Equal("I", SaveStore.Load(GameSettings.Record).GetString("key.forward"));

        // A new run takes the changed keys from the record.
        GameSettings.Load();
        // Load only reads the record into GameSettings; Apply is what hands the keys to
        // KeyBindings.
        GameSettings.Apply(t.host);
        Assert.Equal(("K Mouse1 Pad.RightShoulder", "I"), (KeyBindings.KeysOf("fire"), KeyBindings.KeysOf("forward")));

        Click("ButtonKeysReset");
        Assert.Equal(("F Mouse1 Pad.RightShoulder", "W UpArrow"), (KeyBindings.KeysOf("fire"), KeyBindings.KeysOf("forward")));
        // The reset takes the key entries out of the record instead of writing the defaults into
        // it.
        Assert.DoesNotContain(SaveStore.Load(GameSettings.Record).Keys, k => k.StartsWith(GameSettings.KeyPrefix));
    }

    [Fact]
    public void The_highlight_is_on_the_row_that_waits_and_stays_there_through_a_mouse_move_and_an_Escape()
    {
        using var t = Panel();
        Click("ButtonKeys");
        t.Frames(2);
        // Searched from the panel upwards, as the navigation may sit on an object above it. Over
        // the sandbox the panel carries its own, as a later test shows.
        var nav = GameObject.Find("PanelSetup")!.GetComponentInParent<MenuNavigation>()!;
        string Highlighted() => nav.Selected?.name ?? "";
        Assert.Equal("Key_forward", Highlighted());

        // Clicked where the mouse already rested: the page opened with the first row lit, the wait is on the drink's.
        Click("Key_drink");
        t.Frames(1);
        Assert.Equal("Key_drink", Highlighted());
        Assert.Equal(VariblesGlobalText.MenuActDrink + ":  ...", Text("TextKey_drink"));
        // A mouse move normally picks the button under the pointer; during a wait it must leave
        // the highlight alone.
        t.host.input.mousePosition += new System.Numerics.Vector2(0, 300);
        t.Frames(1);
        Assert.Equal("Key_drink", Highlighted());

        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(2);
        Assert.Equal("E Pad.North", KeyBindings.KeysOf("drink"));
        Assert.NotNull(GameObject.Find("PanelKeys"));
        Assert.Equal("Key_drink", Highlighted());
        // The dots mark a waiting row, so they must go once the wait is cancelled.
        Assert.DoesNotContain("...", Text("TextKey_drink"));

        // From there the keyboard goes on: the row above waits after Enter.
        t.host.input.TapKey(KeyCode.UpArrow);
        t.Frames(2);
        Assert.Equal("Key_fire", Highlighted());
        // Enter starts the wait and must not be caught as its answer: two frames later the row
        // still shows the dots.
        t.host.input.TapKey(KeyCode.Return);
        t.Frames(2);
        Assert.Equal(("Key_fire", VariblesGlobalText.MenuActFire + ":  ..."), (Highlighted(), Text("TextKey_fire")));
    }

    [Fact]
    public void The_take_row_lists_the_left_click_that_always_takes_with_its_bound_keys()
    {
        using var t = Panel();
        Click("ButtonKeys");
        t.Frames(1);
        Assert.Equal("Take / use:  Left click, LB", Text("TextKey_use"));
        Click("Key_use");
        t.Frames(1);
        t.host.input.TapKey(KeyCode.R);
        t.Frames(2);
        // The new key goes in before the pad button, while the fixed left click stays in front. On
        // other rows a bound mouse button comes after the key.
        Assert.Equal("Take / use:  Left click, R, LB", Text("TextKey_use"));
    }

    [Fact]
    public void A_pad_or_mouse_button_is_captured_in_place_of_its_kind_refused_when_taken_and_kept_for_the_next_run()
    {
        using var t = Panel();
        Click("ButtonKeys");
        t.Frames(1);
        // Holds the button for one frame and lets it go for another, so that each call is seen as
        // a fresh press.
        void Pad(GamepadButton b) { t.host.input.SetPadButton(b, true); t.Frames(1); t.host.input.SetPadButton(b, false); t.Frames(1); }
        void Capture(string row) { Click("Key_" + row); t.Frames(1); }

        Capture("drink");
        // An action row asks for a press of any kind; a walking row, further down, shows a
        // different hint.
        Assert.Equal(VariblesGlobalText.MenuKeysPressAny, Text("TextKeysHint"));
        Pad(GamepadButton.West); // the drop button
        Assert.Equal(VariblesGlobalText.MenuKeysTaken, Text("TextKeysHint"));
        Capture("drink");
        Pad(GamepadButton.Select); // Back cancels, as Escape does
        Assert.Equal("E Pad.North", KeyBindings.KeysOf("drink"));
        Capture("drink");
        Pad(GamepadButton.LeftStick);
        // The new pad button replaces the old pad button only, and the key E stays.
        Assert.Equal("E Pad.LeftStick", KeyBindings.KeysOf("drink"));
        Assert.Equal(VariblesGlobalText.MenuActDrink + ":  E, Left stick press", Text("TextKey_drink"));
        // A mouse button goes between the keys and the pad buttons, as the file orders them.
        Capture("drop");
        // The drop had no mouse button, so this one is added and pushes nothing out.
        t.host.input.SetMouseButton(2, true);
        t.Frames(1);
        t.host.input.SetMouseButton(2, false);
        t.Frames(1);
        Assert.Equal("G Mouse2 Pad.West", KeyBindings.KeysOf("drop"));
        // A walk direction waits for a key: the pad passes it by.
        Capture("forward");
        Assert.Equal(VariblesGlobalText.MenuKeysPress, Text("TextKeysHint"));
        Pad(GamepadButton.DpadUp);
        // The hint has not turned to "taken" and the wait is still open, which lets the number pad
        // key below end it.
        Assert.Equal(VariblesGlobalText.MenuKeysPress, Text("TextKeysHint"));
        t.host.input.TapKey(KeyCode.Kp8);
        t.Frames(2);
        Assert.Equal(VariblesGlobalText.MenuActForward + ":  Num 8", Text("TextKey_forward"));

        var kept = SaveStore.Load(GameSettings.Record);
        Assert.Equal(("E Pad.LeftStick", "G Mouse2 Pad.West", "Kp8"), (kept.GetString("key.drink"), kept.GetString("key.drop"), kept.GetString("key.forward")));
        // Puts the bindings in memory back to the defaults, so what is found after Load and Apply
        // can only come from the record.
        KeyBindings.ResetAll();
        GameSettings.Load();
        GameSettings.Apply(t.host);
        Assert.Equal(("E Pad.LeftStick", "G Mouse2 Pad.West"), (KeyBindings.KeysOf("drink"), KeyBindings.KeysOf("drop")));
        // The lookup by button must follow too: the new one leads to the drink and the replaced
        // one to nothing.
        Assert.Equal("drink", KeyBindings.ActionOf("Pad.LeftStick"));
        Assert.Null(KeyBindings.ActionOf("Pad.North"));
    }

    [Theory]
    // language, the bindings' spelling → how the keys page writes it
    [InlineData("English", "LeftControl", "Left Ctrl")]
    [InlineData("English", "Kp7", "Num 7")]
    [InlineData("English", "Alpha3", "3")]
    [InlineData("English", "Mouse1", "Right click")]
    [InlineData("English", "Pad.South", "A button")]
    [InlineData("English", "F", "F")]
    [InlineData("German", "LeftControl", "Strg links")]
    [InlineData("German", "Kp7", "Num 7")]          // the same in German: English's
    [InlineData("German", "Pad.RightShoulder", "RB")]
    [InlineData("Russian", "Space", "Пробел")]
    [InlineData("Russian", "Mouse0", "ЛКМ")]
    [InlineData("Turkish", "Pad.East", "B düğmesi")]
    [InlineData("Spanish", "Return", "Intro")]
    [InlineData("Japanese", "Pad.South", "Aボタン")]
    [InlineData("Japanese", "Kp7", "テンキー7")]
    public void Keys_and_buttons_read_as_players_name_them_in_each_language(string language, string source, string shown)
    {
        using var t = new TestHost();
        // Fills the texts directly, without a panel or a change to the record.
        VariblesGlobalText.Fill(language);
        Assert.Equal(shown, VariblesGlobalText.KeyName(source));
    }

    [Fact]
    public void No_key_mouse_or_pad_button_shows_its_code_name()
    {
        using var t = new TestHost();
        VariblesGlobalText.Fill("English");
        // Taken from the enums themselves, so a key or pad button added later without a readable
        // name fails here. The mouse buttons belong to neither enum and are listed by hand.
        var sources = Enum.GetNames<KeyCode>().Where(k => k != "None")
            .Concat(Enum.GetNames<GamepadButton>().Select(b => "Pad." + b))
            .Concat(["Mouse0", "Mouse1", "Mouse2"]);
        foreach (var s in sources)
        {
            Assert.True(KeyBindings.IsSource(s), s);
            // The pattern below finds a small letter directly followed by a capital, or a code at
            // the start. "Left Ctrl" passes because of its space, and so does a single letter like
            // "F".
            var shown = VariblesGlobalText.KeyName(s);
            // "LeftControl", "Pad.North", "Alpha1", "Kp7", "Mouse0": words run together, or a code, not a name.
            Assert.False(System.Text.RegularExpressions.Regex.IsMatch(shown, "[a-z][A-Z]|^(Pad\\.|Alpha|Kp|Mouse)"), $"{s} shows as \"{shown}\"");
        }
    }

    [Fact]
    public void A_walk_key_changed_in_the_panel_walks_in_the_house()
    {
        using var t = new TestHost("sandbox");
        t.Frames(2);
        // Null means that the key was accepted.
        Assert.Null(PanelSetup.Rebind("forward", "I"));
        var player = GameObject.Find("FPSController")!.transform;
        var from = player.position;
        t.host.input.SetKey(KeyCode.W, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.W, false);
        // A little slack is left for the player settling on the floor; a real walk of half a
        // second goes well past it.
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) < 0.05f, "W no longer walks");
        t.host.input.SetKey(KeyCode.I, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.I, false);
        // Measured from the same starting point, which holds because W has just been shown not to
        // move the player.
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
            // Each measurement gets a host of its own, so both turns start from the same view and
            // can be compared.
            using var t = new TestHost("sandbox");
            GameSettings.invertLook = inv;
            t.host.input.mouseLookScale = scale;
            t.Frames(2);
            var fpc = GameObject.Find("FPSController")!.GetComponent<FirstPersonController>()!;
            // The window would do this for mouse look; here the test has to stand in for it.
            t.host.input.cursorLocked = true;
            t.Frames(2);
            float p0 = fpc.m_MouseLook.pitch, y0 = fpc.transform.eulerAngles.Y;
            // The movement is given anew before each frame, five times 4 right and 4 in the
            // vertical, for the same total in each run.
            for (int i = 0; i < 5; i++) { t.host.input.mouseDelta = new System.Numerics.Vector2(4, -4); t.Frames(1); }
            return (fpc.m_MouseLook.pitch - p0, fpc.transform.eulerAngles.Y - y0);
        }
        var plain = Turn(false, 1f);
        // Without this the theory could pass on a view that never turns, since zero times any
        // factor is zero.
        Assert.True(MathF.Abs(plain.pitch) > 1f && MathF.Abs(plain.yaw) > 1f, $"the mouse turns the view: {plain}");
        var turned = Turn(invert, mouse);
        // Compared to one decimal place. If the plain pitch were 3, inverting would give -3 with
        // the yaw unchanged, and a sensitivity of 2 would give 6 and double the yaw.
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
        // The down arrow both walks the player and moves through a menu, so it shows which of the
        // two receives the keys.
        t.host.input.SetKey(KeyCode.DownArrow, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.DownArrow, false);
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) < 0.05f, "the arrow walked the player under the panel");
        // The panel did get the key: the selection is on one of its buttons.
        Assert.Equal("ButtonMouseMinus", nav!.Selected!.name);

        t.host.input.TapKey(KeyCode.Escape);
        t.Frames(3);
        Assert.Null(GameObject.Find("PanelSetup"));
        // The same half second on the same key, now without the panel, has to move the player.
        t.host.input.SetKey(KeyCode.DownArrow, true);
        t.Seconds(0.5f);
        t.host.input.SetKey(KeyCode.DownArrow, false);
        Assert.True(System.Numerics.Vector3.Distance(from, player.position) > 0.3f, "the arrow walks again");
    }
}
