using System.Numerics;

namespace OldHouse.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen. Positions are pixels with the origin at the bottom-left.</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
}

/// <summary>Keys the game and the desktop shell know. The desktop maps its keyboard onto these.</summary>
public enum KeyCode
{
    None, A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Return, Escape, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow, BackQuote, F1, F2, F3, F4, F5, F11, F12, Delete,
    // Added later: settings keep keys by name, so new ones only ever go at the end.
    F6, F7, F8, F9, F10, RightAlt, Insert, Home, End, PageUp, PageDown, CapsLock,
    Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash,
    Kp0, Kp1, Kp2, Kp3, Kp4, Kp5, Kp6, Kp7, Kp8, Kp9, KpDecimal, KpDivide, KpMultiply, KpSubtract, KpAdd, KpEnter,
}

/// <summary>Buttons of a standard gamepad.</summary>
public enum GamepadButton { South, East, West, North, LeftShoulder, RightShoulder, Start, Select, LeftStick, RightStick, DpadUp, DpadDown, DpadLeft, DpadRight }

/// <summary>Input state the shell (or a test) feeds in and the game reads.</summary>
public sealed class InputState
{
    // Touches in id order; a finger's id is its index while it is down.
    internal readonly List<Touch> touches = new();
    readonly bool[] keys = new bool[Enum.GetValues<KeyCode>().Length];
    readonly bool[] keysDown = new bool[Enum.GetValues<KeyCode>().Length];
    readonly bool[] keysUp = new bool[Enum.GetValues<KeyCode>().Length];
    readonly bool[] mouse = new bool[3], mouseDown = new bool[3], mouseUp = new bool[3];
    readonly bool[] pad = new bool[Enum.GetValues<GamepadButton>().Length];
    readonly bool[] padDown = new bool[Enum.GetValues<GamepadButton>().Length];
    internal readonly Queue<PointerEvent> events = new();
    readonly List<char> typed = new();

    public Vector2 mousePosition;
    /// <summary>Mouse movement this frame in pixels (y up).</summary>
    public Vector2 mouseDelta;
    /// <summary>The player's factor on mouse movement for looking (the settings' mouse sensitivity).</summary>
    public float mouseLookScale = 1f;
    public float mouseWheel;
    /// <summary>Walk vector of a device stick (a gamepad's left stick; x right, y forward), written by the shell.</summary>
    public Vector2 moveAxis;
    /// <summary>The console's hold on the walk stick (its stick command and walk bot); a layer of its own that the devices never erase.</summary>
    public Vector2 scriptedMove;
    /// <summary>Walk vector of the bound walk keys, worked out from the keys each frame.</summary>
    internal Vector2 keyMoveAxis;

    /// <summary>What the player walks with: the layers added up, each axis within [-1, 1] as a stick's are.</summary>
    public Vector2 walkAxis => Vector2.Clamp(moveAxis + keyMoveAxis + scriptedMove, -Vector2.One, Vector2.One);
    /// <summary>Look movement from a gamepad's right stick, in pixels this frame.</summary>
    public Vector2 padLook;
    public bool gamepadConnected;
    /// <summary>True while the desktop cursor is locked for mouse look.</summary>
    public bool cursorLocked;
    /// <summary>Whether the cursor should lock: components request it, the shell applies it.</summary>
    public bool cursorLockRequested;

    internal enum PointerKind { Down, Move, Up }
    internal readonly record struct PointerEvent(PointerKind kind, int id, Vector2 position, bool virtualFinger);

    // Feeding (shell or tests)

    /// <summary>A finger (or the mouse button) goes down. Returns the finger's id.</summary>
    public int PointerDown(Vector2 position) => PointerDown(position, false);

    internal int PointerDown(Vector2 position, bool virtualFinger)
    {
        int id = 0;
        while (Has(id)) id++;
        touches.Add(new Touch { fingerId = id, position = position, phase = TouchPhase.Began });
        touches.Sort(static (a, b) => a.fingerId.CompareTo(b.fingerId));
        events.Enqueue(new PointerEvent(PointerKind.Down, id, position, virtualFinger));
        return id;
    }

    public void PointerMove(int id, Vector2 position)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].fingerId != id) continue;
            var t = touches[i];
            t.deltaPosition += position - t.position;
            t.position = position;
            if (t.phase != TouchPhase.Began) t.phase = TouchPhase.Moved;
            touches[i] = t;
        }
    }

    public void PointerUp(int id, Vector2 position)
    {
        PointerMove(id, position);
        for (int i = 0; i < touches.Count; i++)
            if (touches[i].fingerId == id) { var t = touches[i]; t.phase = TouchPhase.Ended; touches[i] = t; }
        events.Enqueue(new PointerEvent(PointerKind.Up, id, position, false));
    }

    bool Has(int id)
    {
        foreach (var t in touches) if (t.fingerId == id) return true;
        return false;
    }

    public bool IsFingerDown(int id)
    {
        foreach (var t in touches) if (t.fingerId == id && t.phase != TouchPhase.Ended) return true;
        return false;
    }

    public void SetKey(KeyCode k, bool down)
    {
        int i = (int)k;
        if (down && !keys[i]) keysDown[i] = true;
        if (!down && keys[i]) keysUp[i] = true;
        keys[i] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or > 2) return;
        if (down && !mouse[button]) mouseDown[button] = true;
        if (!down && mouse[button]) mouseUp[button] = true;
        mouse[button] = down;
    }

    public bool GetMouseButton(int b) => b is >= 0 and <= 2 && mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and <= 2 && mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and <= 2 && mouseUp[b];

    public void SetPadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (down && !pad[i]) padDown[i] = true;
        pad[i] = down;
    }

    public void TypeChar(char c) => typed.Add(c);

    // Scripted key presses: down at the start of the next frame, up at the start of the one after,
    // so the shell's own polling between frames cannot swallow the press.
    readonly List<KeyCode> keyTaps = new(), keysReleasing = new();

    public void TapKey(KeyCode k) => keyTaps.Add(k);

    /// <summary>Called at the start of a frame, after the shell has fed the devices.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < keysReleasing.Count; i++) SetKey(keysReleasing[i], false);
        keysReleasing.Clear();
        for (int i = 0; i < keyTaps.Count; i++) { SetKey(keyTaps[i], true); keysReleasing.Add(keyTaps[i]); }
        keyTaps.Clear();
    }

    // Reading

    public bool GetKey(KeyCode k) => keys[(int)k];
    public bool GetKeyDown(KeyCode k) => keysDown[(int)k];
    public bool GetKeyUp(KeyCode k) => keysUp[(int)k];

    /// <summary>A key that went down this frame (the lowest code when several did), or None.</summary>
    public KeyCode KeyDownNow()
    {
        for (int i = 1; i < keysDown.Length; i++) if (keysDown[i]) return (KeyCode)i;
        return KeyCode.None;
    }
    /// <summary>A pad button that went down this frame (the lowest when several did), or null.</summary>
    public GamepadButton? PadDownNow()
    {
        for (int i = 0; i < padDown.Length; i++) if (padDown[i]) return (GamepadButton)i;
        return null;
    }
    public bool GetPad(GamepadButton b) => pad[(int)b];
    public bool GetPadDown(GamepadButton b) => padDown[(int)b];
    public IReadOnlyList<char> typedChars => typed;

    /// <summary>Called after the frame: ended fingers leave, edges clear.</summary>
    internal void EndFrame()
    {
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            var t = touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) { touches.RemoveAt(i); continue; }
            t.deltaPosition = Vector2.Zero;
            t.phase = TouchPhase.Stationary;
            touches[i] = t;
        }
        Array.Clear(keysDown);
        Array.Clear(keysUp);
        Array.Clear(padDown);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        typed.Clear();
        mouseDelta = Vector2.Zero;
        padLook = Vector2.Zero;
        mouseWheel = 0;
    }

    internal void Clear()
    {
        touches.Clear();
        events.Clear();
        Array.Clear(keys);
        keyTaps.Clear();
        keysReleasing.Clear();
        Array.Clear(pad);
        moveAxis = keyMoveAxis = scriptedMove = Vector2.Zero;
        EndFrame();
    }
}

/// <summary>What components read of the input: touches, the mouse, keys and the gamepad.</summary>
public static class Input
{
    static InputState S => GameHost.Require.input;

    public static int touchCount => S.touches.Count;
    public static Touch GetTouch(int index) => S.touches[index];
    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetPadDown(GamepadButton b) => S.GetPadDown(b);
    /// <summary>A key that went down this frame, or None: what a key-binding panel waits for.</summary>
    public static KeyCode keyDownNow => S.KeyDownNow();
    /// <summary>A pad button that went down this frame, or null: the key-binding panel takes those too.</summary>
    public static GamepadButton? padDownNow => S.PadDownNow();
    /// <summary>Walk vector from the walk keys, the gamepad and scripts, added up (the on-screen joystick adds it).</summary>
    public static Vector2 moveAxis => S.walkAxis;
    /// <summary>True in the frame a key bound to the shell's action went down (the game frees the cursor on it too).</summary>
    public static bool GetShellActionDown(ShellAction a) => GameHost.Require.controls.ShellActionDown(a);

    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool cursorLocked => S.cursorLocked;
    /// <summary>The player's factor on mouse movement for looking.</summary>
    public static float mouseLookScale { get => S.mouseLookScale; set => S.mouseLookScale = value; }

    /// <summary>Asks the shell to lock or release the cursor (mouse look).</summary>
    public static void RequestCursorLock(bool locked) => S.cursorLockRequested = locked;
}
