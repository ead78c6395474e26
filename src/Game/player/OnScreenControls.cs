using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Shows or hides the on-screen controls as the player's control scheme says: always (touch), never (keyboard and
/// mouse), or automatically: hidden until the stick is dragged or an on-screen button is pressed with a pointer, and
/// hidden again when the mouse takes the look. Hidden controls keep working.
/// </summary>
public sealed class OnScreenControls : Behaviour
{
    FixedJoystick? stick;
    GameObject? lastPressed;
    bool autoShown;

    protected override void Start()
    {
        stick = GetComponentInChildren<FixedJoystick>();
        lastPressed = EventSystem.currentSelectedGameObject;
    }

    protected override void Update()
    {
        TouchControl.shown = GameSettings.controlScheme switch
        {
            ControlScheme.Touch => true,
            ControlScheme.KeyboardMouse => false,
            _ => Automatic(),
        };
    }

    bool Automatic()
    {
        var pressed = EventSystem.currentSelectedGameObject;
        if (pressed != lastPressed)
        {
            lastPressed = pressed;
            if (pressed != null && IsTouchButton(pressed)) autoShown = true;
        }
        if (stick != null && stick.pressed) autoShown = true;
        if (Input.cursorLocked) autoShown = false;
        return autoShown;
    }

    // A button of the on-screen controls, not the look area that lies under the whole view.
    static bool IsTouchButton(GameObject go)
    {
        if (go.GetComponent<FixedTouchField>() != null) return false;
        for (var t = go.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<TouchControl>() != null) return true;
        return false;
    }
}
