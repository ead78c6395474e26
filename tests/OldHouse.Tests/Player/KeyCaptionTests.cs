/*
 * Checks the text labels that name the key for an action while its touch button is out of sight. A
 * test picks the control scheme, makes the action possible by holding an item or adding the
 * button, and reads the label after a frame or more. Changes of binding, language and scheme are
 * made on the running game, so the captions have to follow them without a restart. Scheme,
 * bindings and texts are reached through static members, so the order of steps within a test
 * matters.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Player;

/// <summary>The desktop's key captions for the touch buttons it hides: the wardrobe's leave and the item's drop.</summary>
public class KeyCaptionTests
{
    /// <summary>
    /// An idle caption keeps its object active and empties its text, so the tests compare with an
    /// empty string. A caption object that was switched off would fail here with a null.
    /// </summary>
    static string Caption(string name) => GameObject.Find(name)!.GetComponent<Label>()!.text;

    /// <summary>
    /// The scheme is set after the host exists, and the two frames let the captions react to it.
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    static TestHost Desktop()
    {
        var t = new TestHost("sandbox");
        GameSettings.controlScheme = ControlScheme.KeyboardMouse;
        t.Frames(2);
        return t;
    }

    [Fact]
    public void The_leave_caption_shows_while_hidden_follows_a_rebinding_and_the_language_and_goes_with_the_button()
    {
        // The check is a static delegate, so it is saved here and put back in the finally block
        // even if an assertion fails. Meanwhile it accepts everything, so the languages below do
        // not depend on its answer.
        var canShow = VariblesGlobalText.canShow;
        VariblesGlobalText.canShow = _ => true;
        try
        {
            using var t = Desktop();
            Assert.Equal("", Caption("KeyCaptionLeave"));
            // Adds the leave button without hiding the player, which shows that the caption
            // follows the button's presence.
            MessageBox.AddCanvasOverlay("UI/icoShowMe", "icoShowMe", "Canvas");
            t.Frames(1);
            // A caption is the key's name, two spaces and the action's text.
            Assert.Equal("SPACE  LEAVE THE WARDROBE", Caption("KeyCaptionLeave"));

            // A key from the keys page, and one the text tables name.
            Assert.Null(PanelSetup.Rebind("leave", "K"));
            t.Frames(1);
            Assert.Equal("K  LEAVE THE WARDROBE", Caption("KeyCaptionLeave"));
            // Rebind gives null when the key is accepted. LeftShift must come out as the readable
            // LEFT SHIFT, while K is shown as it stands.
            Assert.Null(PanelSetup.Rebind("leave", "LeftShift"));
            t.Frames(1);
            Assert.Equal("LEFT SHIFT  LEAVE THE WARDROBE", Caption("KeyCaptionLeave"));

            // Back to the space bar, whose name differs in each language below, so both halves of
            // the caption are seen to be translated.
            Assert.Null(PanelSetup.Rebind("leave", "Space"));
            foreach (var (language, caption) in new[] { ("German", "LEERTASTE  SCHRANK VERLASSEN"), ("Turkish", "BOŞLUK  DOLAPTAN ÇIK"), ("Japanese", "スペース  たんすから出る") })
            {
                VariblesGlobalText.Fill(language);
                t.Frames(1);
                Assert.Equal(caption, Caption("KeyCaptionLeave"));
            }

            // Returns the shared texts to English before the button is clicked.
            VariblesGlobalText.Fill("English");
            Assert.True(t.host.console.Execute("click icoShowMe").ok);
            // The click has to remove the button, and the caption has to notice that it is gone.
            t.Frames(2);
            Assert.Null(GameObject.Find("icoShowMe"));
            Assert.Equal("", Caption("KeyCaptionLeave"));
        }
        finally { VariblesGlobalText.canShow = canShow; }
    }

    /// <summary>
    /// Follows one held item through both schemes, then drops it with the very button the caption
    /// named.
    /// </summary>
    [Fact]
    public void The_drop_caption_shows_while_an_item_is_held_and_never_beside_the_touch_buttons()
    {
        using var t = new TestHost("game");
        GameSettings.controlScheme = ControlScheme.KeyboardMouse;
        t.Frames(2);
        Assert.Equal("", Caption("KeyCaptionDrop"));
        Assert.True(t.host.console.Execute("set SelectObject Pistol").ok);
        t.Frames(2);
        Assert.Equal("G  DROP THE ITEM", Caption("KeyCaptionDrop"));
        // A pad-only binding shows the pad's button.
        Assert.True(KeyBindings.Rebind("drop", "Pad.DpadDown", out _));
        t.Frames(1);
        Assert.Equal("D-PAD DOWN  DROP THE ITEM", Caption("KeyCaptionDrop"));

        // The touch scheme shows the buttons themselves.
        MessageBox.AddCanvasOverlay("UI/icoShowMe", "icoShowMe", "Canvas");
        // An item is held and the leave button exists, so both captions would have something to
        // say; the scheme alone must silence them.
        GameSettings.controlScheme = ControlScheme.Touch;
        t.Frames(1);
        Assert.True(TouchControl.shown);
        Assert.Equal(("", ""), (Caption("KeyCaptionDrop"), Caption("KeyCaptionLeave")));

        // Held for one frame and let go, the pad button must drop the item, which proves that the
        // rebinding works as well as being displayed.
        GameSettings.controlScheme = ControlScheme.KeyboardMouse;
        t.host.input.SetPadButton(GamepadButton.DpadDown, true);
        t.Frames(1);
        t.host.input.SetPadButton(GamepadButton.DpadDown, false);
        t.Frames(2);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal("", Caption("KeyCaptionDrop"));
    }

    /// <summary>
    /// Each case gives a caption, the console command that makes its action possible, and its text
    /// in two languages.
    /// </summary>
    [Theory]
    // The stun gun's fire button while it is held, the can while a drink is carried: each named by its first key.
    [InlineData("KeyCaptionFire", "set SelectObject Pistol", "F  FIRE THE STUN GUN", "F  ELEKTROSCHOCKER")]
    [InlineData("KeyCaptionDrink", "set BankaEnergy 1", "E  DRINK", "E  TRINKEN")]
    public void Fire_and_drink_show_their_key_while_their_button_is_there(string caption, string setup, string english, string german)
    {
        using var t = new TestHost("game");
        GameSettings.controlScheme = ControlScheme.KeyboardMouse;
        t.Frames(2);
        Assert.Equal("", Caption(caption));
        Assert.True(t.host.console.Execute(setup).ok);
        // Carrying a drink is not enough here, because the caption needs the can's button, which
        // the test adds itself. The fire caption needs no such help once the item is held.
        if (caption == "KeyCaptionDrink") MessageBox.AddCanvasOverlay("UI/IcoBankaEnergy", "IcoBankaEnergy", "Canvas");
        t.Frames(2);
        Assert.Equal(english, Caption(caption));
        VariblesGlobalText.Fill("German");
        t.Frames(1);
        Assert.Equal(german, Caption(caption));
        // English again, though the checks that follow look just at the key and at an empty
        // caption.
        VariblesGlobalText.Fill("English");

        // Only the keyboard's key: a player who fires with the right button still reads the key.
        Assert.Null(PanelSetup.Rebind(caption == "KeyCaptionFire" ? "fire" : "drink", "K"));
        t.Frames(1);
        // The two spaces belong to the check: they make sure the key part is K alone and not a
        // longer name or a list.
        Assert.StartsWith("K  ", Caption(caption));

        GameSettings.controlScheme = ControlScheme.Touch;
        t.Frames(1);
        Assert.Equal("", Caption(caption));
    }

    /// <summary>
    /// Runs the scripted scenario without taking its pictures; a null result means every step
    /// passed.
    /// </summary>
    [Fact]
    public void The_controls_screenshot_scenario_leaves_the_wardrobe_and_drops_by_the_keys_its_captions_name()
    {
        using var t = new TestHost();
        Assert.Null(t.PlayWithoutScreenshots("controls-screenshots.txt", 60));
    }
}
