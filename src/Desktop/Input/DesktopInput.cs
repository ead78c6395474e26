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
internal sealed class DesktopInput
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

    // This frame's keyboard as the window saw it, before the console takes it: held, and pressed since the last frame
    // (from raylib's key queue, so a press and release between two frames still counts).
    static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;
    readonly bool[] keyDown = new bool[KeyCount];
    readonly int[] keyPresses = new int[KeyCount];
    static readonly Dictionary<KeyboardKey, KeyCode> CodeOf = BuildCodes();

    static Dictionary<KeyboardKey, KeyCode> BuildCodes()
    {
        var d = new Dictionary<KeyboardKey, KeyCode>();
        foreach (var (code, key) in Keys) d[key] = code;
        return d;
    }

    /// <summary>Reads the keyboard; call once a frame before anything asks about keys.</summary>
    public void ReadKeys()
    {
        Array.Clear(keyPresses);
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            if (CodeOf.TryGetValue(k, out var code)) keyPresses[(int)code]++;
        foreach (var (code, key) in Keys)
        {
            int i = (int)code;
            keyDown[i] = Raylib.IsKeyDown(key);
            // A press the queue missed (it holds a limited number) still shows as an edge.
            if (keyDown[i] && !wasDown[i] && keyPresses[i] == 0) keyPresses[i] = 1;
            wasDown[i] = keyDown[i];
        }
    }

    readonly bool[] wasDown = new bool[KeyCount];

    /// <summary>How often keys bound to the action were pressed since the last frame, whoever has the keyboard.</summary>
    public int Presses(GameHost host, ShellAction action)
    {
        int n = 0;
        foreach (var k in host.controls.KeysOf(action)) n += keyPresses[(int)k];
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

        // Keys (the walk keys among them: the bindings turn them into the walk vector).
        foreach (var (code, _) in Keys)
        {
            int i = (int)code;
            bool held = keysToGame && keyDown[i];
            // A tap between two frames is a press and a release inside this one.
            if (keysToGame && keyPresses[i] > 0)
            {
                if (input.GetKey(code)) input.SetKey(code, false);
                input.SetKey(code, true);
            }
            input.SetKey(code, held);
        }
        if (keysToGame)
        {
            for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (ch < 0x10000) input.TypeChar((char)ch);
        }

        // The pad's left stick is the device's walk vector; scripts and keys add theirs.
        var move = Vector2.Zero;
        bool pad = Raylib.IsGamepadAvailable(0);
        input.gamepadConnected = pad;
        if (pad)
        {
            move = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            var rs = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            input.padLook = rs * padLookSpeed * dt;
            foreach (var (code, button) in Pad) input.SetPadButton(code, Raylib.IsGamepadButtonDown(0, button));
        }
        input.moveAxis = move;

        // Mouse: screen origin bottom-left.
        var mp = Raylib.GetMousePosition();
        var pos = locked ? new Vector2(w * 0.5f, h * 0.5f) : new Vector2(mp.X, h - mp.Y);
        input.mousePosition = pos;
        input.mouseWheel = Raylib.GetMouseWheelMove();
        if (locked)
        {
            var d = Raylib.GetMouseDelta();
            input.mouseDelta = new Vector2(d.X, -d.Y);
        }
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, Raylib.IsMouseButtonDown((MouseButton)b));

        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && mouseFinger < 0) mouseFinger = input.PointerDown(pos);
        else if (down) input.PointerMove(mouseFinger, pos);
        else if (mouseFinger >= 0) { input.PointerUp(mouseFinger, pos); mouseFinger = -1; }
    }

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
            Raylib.GetMouseDelta();
        }
        input.cursorLocked = locked;
    }
}
