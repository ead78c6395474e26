using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// Keyboard and gamepad for a menu: arrows or the pad move the selection to the nearest button that way, Enter,
/// Space or the pad's south button press it, Escape or the pad's east button go back. The mouse selects what it
/// rests on. The selected button is drawn in the highlight colour.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    /// <summary>The button Escape presses (a BACK button of this menu); empty: Escape does nothing here.</summary>
    public string backButton = "";
    /// <summary>The button selected when the menu opens; empty: the top-left one.</summary>
    public string firstButton = "";
    public Color highlight = new(0.55f, 0.12f, 0.1f, 0.95f);

    readonly List<Button> buttons = new();
    // The panels (null: the menu itself) left for one opened over them, with the button each was left from.
    readonly List<(MenuPanel? under, Button button)> opened = new();
    Button? selected;
    MenuPanel? panel;
    Color selectedColor;
    Vector2 lastMouse;
    bool mouseSeen;
    int enabledFrame = -1;

    public Button? Selected => selected;

    /// <summary>While a keys page waits for a new key, the keyboard is not the menu's.</summary>
    public static bool keysTaken;
    /// <summary>The frame a keys page took its new key or button: that press is used up here too.</summary>
    public static int keysTakenFrame = -1;
    /// <summary>The frame an Escape went back in a menu: that press is used up (the pause does not open on it).</summary>
    public static int backFrame = -1;

    protected override void Update()
    {
        var wasPanel = panel;
        var wasSelected = selected;
        Collect();
        // By reference: a panel just destroyed reads as null to ==.
        if (!ReferenceEquals(panel, wasPanel)) PanelChanged(wasPanel, wasSelected);
        if (selected != null && !buttons.Contains(selected)) Select(null);
        if (selected == null && buttons.Count > 0) Select(First());

        // The mouse selects what it moves onto; resting where the menu opened, it leaves the first button selected.
        // While a keys page waits, the highlight stays on the row that waits.
        if (!mouseSeen) { lastMouse = Input.mousePosition; mouseSeen = true; }
        else if (keysTaken) lastMouse = Input.mousePosition;
        else if (Input.mousePosition != lastMouse)
        {
            lastMouse = Input.mousePosition;
            var over = ButtonAt(lastMouse);
            if (over != null) Select(over);
        }

        // The key that opened this menu does not also press in it.
        if (Time.frameCount == enabledFrame || keysTaken || Time.frameCount == keysTakenFrame) return;
        if (Pressed(KeyCode.UpArrow, KeyCode.W, GamepadButton.DpadUp)) Move(new Vector2(0, 1));
        else if (Pressed(KeyCode.DownArrow, KeyCode.S, GamepadButton.DpadDown)) Move(new Vector2(0, -1));
        else if (Pressed(KeyCode.LeftArrow, KeyCode.A, GamepadButton.DpadLeft)) Move(new Vector2(-1, 0));
        else if (Pressed(KeyCode.RightArrow, KeyCode.D, GamepadButton.DpadRight)) Move(new Vector2(1, 0));
        else if (Pressed(KeyCode.Return, KeyCode.Space, GamepadButton.South))
        {
            selected?.Click();
        }
        else if (Pressed(KeyCode.Escape, KeyCode.Backspace, GamepadButton.East))
        {
            var back = panel != null ? panel.backButton : backButton;
            if (back.Length == 0) return;
            foreach (var b in buttons)
                if (b.name == back) { backFrame = Time.frameCount; b.Click(); return; }
        }
    }

    /// <summary>
    /// Back from a panel, the button that opened it is selected again (SETTINGS in the pause, not RESUME): a panel
    /// opened over this menu or panel keeps the button it was opened from.
    /// </summary>
    void PanelChanged(MenuPanel? was, Button? wasSelected)
    {
        for (int i = opened.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(opened[i].under, panel)) continue;
            var b = opened[i].button;
            opened.RemoveRange(i, opened.Count - i);
            if (buttons.Contains(b)) Select(b);
            return;
        }
        if (wasSelected != null) opened.Add((was, wasSelected));
    }

    static bool Pressed(KeyCode a, KeyCode b, GamepadButton p) =>
        Input.GetKeyDown(a) || Input.GetKeyDown(b) || Input.GetPadDown(p);

    protected override void OnEnable() => enabledFrame = Time.frameCount;
    protected override void OnDisable() => Select(null);

    /// <summary>The buttons that can be pressed now: active, interactable, in this menu and not hidden under a panel.</summary>
    void Collect()
    {
        buttons.Clear();
        // A panel opened over the menu (the language panel, the settings) takes the keys to itself.
        panel = null;
        FindPanel(transform);
        Walk(panel != null ? panel.transform : transform);
    }

    void FindPanel(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var p = t.gameObject.GetComponent<MenuPanel>();
        if (p != null && p.isActiveAndEnabled) panel = p;
        for (int i = 0; i < t.childCount; i++) FindPanel(t.GetChild(i));
    }

    void Walk(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var b = t.gameObject.GetComponent<Button>();
        if (b != null && b.isActiveAndEnabled && b.interactable) buttons.Add(b);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
    }

    Button? ButtonAt(Vector2 p)
    {
        Button? hit = null;
        foreach (var b in buttons)
        {
            var rt = b.GetComponent<RectTransform>();
            if (rt != null && rt.screenRect.Contains(p)) hit = b;
        }
        return hit;
    }

    void Move(Vector2 dir)
    {
        if (buttons.Count == 0) return;
        if (selected == null) return;
        var from = Centre(selected);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in buttons)
        {
            if (b == selected) continue;
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            // Straight ahead first: a button off to the side counts as three times further away (at two, right from
            // SETTINGS went up to START instead of across to LANGUAGE).
            float score = along + across * 3f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Select(best);
    }

    /// <summary>Where the keyboard starts: the menu's first button, else the top-left one.</summary>
    Button First()
    {
        if (panel == null)
            foreach (var b in buttons)
                if (b.name == firstButton) return b;
        var best = buttons[0];
        foreach (var b in buttons)
        {
            var c = Centre(b);
            var bc = Centre(best);
            if (c.Y > bc.Y + 1f || MathF.Abs(c.Y - bc.Y) <= 1f && c.X < bc.X) best = b;
        }
        return best;
    }

    /// <summary>Moves the highlight to a button of this menu (the keys page's row that waits for its key).</summary>
    public void Focus(Button b)
    {
        Collect();
        if (buttons.Contains(b)) Select(b);
    }

    static Vector2 Centre(Button b) => b.GetComponent<RectTransform>()?.screenRect.center ?? Vector2.Zero;

    void Select(Button? b)
    {
        if (b == selected) return;
        var oldImage = selected?.GetComponent<Image>();
        if (oldImage != null) oldImage.color = selectedColor;
        selected = b;
        var image = b?.GetComponent<Image>();
        if (image != null)
        {
            selectedColor = image.color;
            image.color = highlight;
        }
    }
}

/// <summary>Marks a panel that, while it shows, holds the menu's keyboard selection to its own buttons.</summary>
public sealed class MenuPanel : Behaviour
{
    /// <summary>The button of this panel that Escape presses while it shows.</summary>
    public string backButton = "";
}
