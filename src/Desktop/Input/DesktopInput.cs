using System.Numerics;
using OldHouse.Platform;
using Raylib_cs;
using PadButton = OldHouse.Platform.GamepadButton;
using RlPad = Raylib_cs.GamepadButton;

namespace OldHouse.Desktop.Input;

/// <summary>
/// Feeds the window's mouse, keyboard and gamepad into the host's input, before each frame.
/// The mouse is finger 0 with bottom-left coordinates; while the cursor is locked it presses at
/// the screen centre (the crosshair) and its movement becomes mouse-look delta.
/// </summary>
internal sealed class DesktopInput : IDisposable
{
    static readonly (KeyCode code, KeyboardKey key)[] Keys = BuildKeys();
    static readonly (PadButton code, RlPad button)[] Pad =
    [
        (PadButton.South, RlPad.RightFaceDown), (PadButton.East, RlPad.RightFaceRight), (PadButton.West, RlPad.RightFaceLeft),
        (PadButton.North, RlPad.RightFaceUp), (PadButton.LeftShoulder, RlPad.LeftTrigger1), (PadButton.RightShoulder, RlPad.RightTrigger1),
        (PadButton.Start, RlPad.MiddleRight), (PadButton.Select, RlPad.MiddleLeft), (PadButton.LeftStick, RlPad.LeftThumb),
        (PadButton.RightStick, RlPad.RightThumb), (PadButton.DpadUp, RlPad.LeftFaceUp), (PadButton.DpadDown, RlPad.LeftFaceDown),
        (PadButton.DpadLeft, RlPad.LeftFaceLeft), (PadButton.DpadRight, RlPad.LeftFaceRight),
    ];

    const float StickDeadZone = 0.18f;
    /// <summary>Right-stick look speed at full tilt, in pixels per second (the look code scales pixels).</summary>
    public float padLookSpeed = 900f;

    int mouseFinger = -1;
    bool locked;

    // What the devices did since the last frame, gathered at every poll of the window (the one between frames and
    // the one in the middle of a frame): held, and pressed, from raylib's key queue and from each look, so a press
    // and release between two looks at the keys still counts and a quick click in a long frame is still seen.
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    readonly ButtonSamples keys = new(KeyCount);
    readonly ButtonSamples mouse;
    readonly ButtonSamples pad = new(Enum.GetValues<PadButton>().Length);
    int backspaceRepeats;
    readonly bool[] shellHeld = new bool[KeyCount];
    const int MaxChars = 256;
    readonly List<int> chars = new(MaxChars);
    Vector2 mouseDelta;
    float mouseWheel;
    bool padSeen;
    // X11's own record of the clicks: one pressed and released between two polls never shows in raylib's state.
    readonly X11RawButtons? rawButtons = X11RawButtons.TryOpen();

    public DesktopInput() => mouse = new ButtonSamples(3, separateRecord: rawButtons != null);
    static readonly Dictionary<KeyboardKey, KeyCode> CodeOf = BuildCodes();

    static Dictionary<KeyboardKey, KeyCode> BuildCodes()
    {
        var d = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (code, key) in Keys) d[key] = code;
        return d;
    }

    /// <summary>Takes what the window's last poll gathered; raylib forgets it at its next poll.</summary>
    void Look()
    {
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (CodeOf.TryGetValue(k, out var code)) keys.Queued((int)code);
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (chars.Count < MaxChars) chars.Add(ch);
        foreach (var (code, key) in Keys) keys.Look((int)code, Raylib.IsKeyDown(key));
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaceRepeats++;
        // A click counts where the window would take it: with the pointer over the view (the focus does not matter
        // to X's buttons), or with the cursor locked to it.
        rawButtons?.Read(mouse, locked || Raylib.IsCursorOnScreen());
        for (int b = 0; b < 3; b++) mouse.Look(b, Raylib.IsMouseButtonDown((MouseButton)b));
        mouseDelta += Raylib.GetMouseDelta();
        mouseWheel += Raylib.GetMouseWheelMove();
        if (Raylib.IsGamepadAvailable(0))
        {
            padSeen = true;
            foreach (var (code, button) in Pad) pad.Look((int)code, Raylib.IsGamepadButtonDown(0, button));
        }
        else if (padSeen) { padSeen = false; pad.Clear(); }
    }

    /// <summary>Reads the devices after the poll between frames; call once a frame before anything asks about keys.</summary>
    public void ReadKeys()
    {
        Look();
        keys.EndLooks();
        mouse.EndLooks();
        pad.EndLooks();
    }

    /// <summary>
    /// Polls the window once more in the middle of a frame (after the game's step, before drawing) and keeps what it
    /// saw for the next frame: a press shorter than a slow frame is caught if it spans this poll or the one between
    /// frames. Raylib's own per-frame state is only ever read through <see cref="Look"/>.
    /// </summary>
    public void PollMidFrame()
    {
        Raylib.PollInputEvents();
        Look();
    }

    /// <summary>How often a key was pressed since the last frame, whoever has the keyboard.</summary>
    public int KeyPresses(KeyCode k) => keys.Presses((int)k);

    /// <summary>Backspace's presses and its repeats while held, for the console's line.</summary>
    public int BackspaceStrokes => keys.Presses((int)KeyCode.Backspace) + backspaceRepeats;

    /// <summary>Characters typed since the last frame (code points), whoever has the keyboard.</summary>
    public IReadOnlyList<int> TypedChars => chars;

    /// <summary>The typed characters are used up (the console closing on them): the game does not get them.</summary>
    public void DiscardChars() => chars.Clear();

    /// <summary>How often keys bound to the action were pressed since the last frame, whoever has the keyboard.</summary>
    public int Presses(GameHost host, ShellAction action)
    {
        int n = 0;
        foreach (var k in host.controls.KeysOf(action)) n += keys.Presses((int)k);
        return n;
    }

    /// <summary>Whether a toggle flips this frame: each press flips it once, so two quick taps leave it as it was.</summary>
    public bool Toggled(GameHost host, ShellAction action) => (Presses(host, action) & 1) == 1;

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>();
        for (var k = KeyCode.A; k <= KeyCode.Z; k++) list.Add((k, KeyboardKey.A + (k - KeyCode.A)));
        for (var k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++) list.Add((k, KeyboardKey.Zero + (k - KeyCode.Alpha0)));
        list.AddRange([
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3),
            (KeyCode.F4, KeyboardKey.F4), (KeyCode.F5, KeyboardKey.F5), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
            (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.F6, KeyboardKey.F6), (KeyCode.F7, KeyboardKey.F7), (KeyCode.F8, KeyboardKey.F8),
            (KeyCode.F9, KeyboardKey.F9), (KeyCode.F10, KeyboardKey.F10), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown), (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.KpDecimal, KeyboardKey.KpDecimal), (KeyCode.KpDivide, KeyboardKey.KpDivide),
            (KeyCode.KpMultiply, KeyboardKey.KpMultiply), (KeyCode.KpSubtract, KeyboardKey.KpSubtract), (KeyCode.KpAdd, KeyboardKey.KpAdd),
            (KeyCode.KpEnter, KeyboardKey.KpEnter),
        ]);
        for (var k = KeyCode.Kp0; k <= KeyCode.Kp9; k++) list.Add((k, KeyboardKey.Kp0 + (k - KeyCode.Kp0)));
        return list.ToArray();
    }

    /// <summary>Reads the devices into the host's input. With <paramref name="keysToGame"/> false (console open) keys stay with the shell.</summary>
    public void Poll(GameHost host, bool keysToGame, float dt)
    {
        var input = host.input;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();

        ApplyCursorLock(host);

        // Keys (the walk keys among them: the bindings turn them into the walk vector). A key the shell had (the
        // console's Escape, Enter) stays the shell's until it is let go: still held, it is no new press of the game's.
        foreach (var (code, _) in Keys)
        {
            int i = (int)code;
            bool down = keys.Down(i);
            if (!keysToGame && (down || keys.Presses(i) > 0)) shellHeld[i] = down;
            else if (!down || keys.Presses(i) > 0) shellHeld[i] = false;
            bool game = keysToGame && !shellHeld[i];
            input.ReportKey(code, game ? keys.Presses(i) : 0, game && down);
        }
        if (keysToGame)
            foreach (int ch in chars)
                if (ch < 0x10000) input.TypeChar((char)ch);

        // The pad's left stick is the device's walk vector; scripts and keys add theirs.
        var move = Vector2.Zero;
        bool padOn = Raylib.IsGamepadAvailable(0);
        input.gamepadConnected = padOn;
        if (padOn)
        {
            move = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var rs = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.padLook = rs * padLookSpeed * dt;
        }
        foreach (var (code, _) in Pad) input.ReportPadButton(code, pad.Presses((int)code), pad.Down((int)code));
        input.moveAxis = move;

        // Mouse: screen origin bottom-left.
        var mp = Raylib.GetMousePosition();
        var pos = locked ? new Vector2(w * 0.5f, h * 0.5f) : new Vector2(mp.X, h - mp.Y);
        input.mousePosition = pos;
        input.mouseWheel = mouseWheel;
        if (locked) input.mouseDelta = new Vector2(mouseDelta.X, -mouseDelta.Y);
        for (int b = 0; b < 3; b++) input.ReportMouseButton(b, mouse.Presses(b), mouse.Down(b));
        mouseFinger = input.ReportPointer(mouseFinger, mouse.Presses(0), mouse.Down(0), pos);

        // All of it is the game's now; the next looks gather for the next frame.
        backspaceRepeats = 0;
        chars.Clear();
        mouseDelta = Vector2.Zero;
        mouseWheel = 0;
    }

    public void Dispose() => rawButtons?.Dispose();

    static Vector2 Stick(float x, float y)
    {
        var v = new Vector2(x, y);
        float len = v.Length();
        if (len < StickDeadZone) return Vector2.Zero;
        // Rescale so the dead zone's edge is zero and full tilt stays one.
        return v / len * MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
    }

    /// <summary>Applies the game's lock request; the free-cursor key always gives the cursor back.</summary>
    void ApplyCursorLock(GameHost host)
    {
        var input = host.input;
        if (locked && Presses(host, ShellAction.FreeCursor) > 0) input.cursorLockRequested = false;
        bool want = input.cursorLockRequested && Raylib.IsWindowFocused();
        if (want != locked)
        {
            if (want) Raylib.DisableCursor(); else Raylib.EnableCursor();
            locked = want;
            // The delta of the lock itself is a jump, not a look.
            mouseDelta = Vector2.Zero;
        }
        input.cursorLocked = locked;
    }
}
