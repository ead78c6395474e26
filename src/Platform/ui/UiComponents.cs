using System.Numerics;
using System.Reflection;

namespace OldHouse.Platform;

/// <summary>A screen-space UI root, laid out against a 1920×1080 reference and scaled to the window.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1920, 1080);
    /// <summary>0 matches the width, 1 the height, 0.5 the average (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Canvases draw in this order, lowest first.</summary>
    public int sortingOrder;

    /// <summary>Reference units to screen pixels.</summary>
    public float scaleFactor
    {
        get
        {
            var h = GameHost.Require;
            float lw = MathF.Log2(h.screenWidth / referenceResolution.X), lh = MathF.Log2(h.screenHeight / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
        }
    }
}

/// <summary>A rectangle in screen pixels, origin bottom-left.</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;
}

/// <summary>Where a UI element sits inside its parent: anchors, pivot, size and offset (reference units).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Stretches over the whole parent.</summary>
    public void Fill() { anchorMin = Vector2.Zero; anchorMax = Vector2.One; sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero; }

    /// <summary>The canvas above this element, if any.</summary>
    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The rectangle in screen pixels.</summary>
    public Rect screenRect
    {
        get
        {
            var c = canvas;
            float s = c != null ? c.scaleFactor : 1f;
            var r = LocalRect();
            return new Rect(r.x * s, r.y * s, r.width * s, r.height * s);
        }
    }

    /// <summary>The rectangle in canvas reference units.</summary>
    internal Rect LocalRect()
    {
        Rect parentRect;
        var p = transform.parent;
        var prt = p?.gameObject.GetComponent<RectTransform>();
        var ownCanvas = gameObject.GetComponent<Canvas>();
        if (ownCanvas != null || prt == null)
        {
            var c = ownCanvas ?? canvas;
            var host = GameHost.Require;
            float s = c != null ? c.scaleFactor : 1f;
            parentRect = new Rect(0, 0, host.screenWidth / s, host.screenHeight / s);
            if (ownCanvas != null) return parentRect;
        }
        else parentRect = prt.LocalRect();

        var aMin = new Vector2(parentRect.x + parentRect.width * anchorMin.X, parentRect.y + parentRect.height * anchorMin.Y);
        var aMax = new Vector2(parentRect.x + parentRect.width * anchorMax.X, parentRect.y + parentRect.height * anchorMax.Y);
        var size = aMax - aMin + sizeDelta;
        var refPoint = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var min = refPoint - size * pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }
}

/// <summary>Something drawn on a canvas that can catch the pointer.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
}

/// <summary>A coloured panel or a procedural icon ("circle", "ring", "skull", "gun", ...).</summary>
public sealed class Image : Graphic
{
    public string icon = "";
    /// <summary>Rounded corners, in reference units.</summary>
    public float cornerRadius;
}

/// <summary>A text label; line breaks in the text are honoured, long lines wrap when asked.</summary>
public sealed class Label : Graphic
{
    public string text = "";
    /// <summary>Height of the font in reference units.</summary>
    public float fontSize = 36;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public bool bold;

    public Label() { raycastTarget = false; }
}

/// <summary>Something the pointer can press; the on-screen controls share it.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;
    /// <summary>True from press to release.</summary>
    public bool pressed { get; protected set; }
}

/// <summary>A button whose onClick names an operation "Component.Method" (parameterless).</summary>
public sealed class Button : Selectable
{
    [Operation] public string onClick = "";

    protected override void OnPointerDown(PointerEventData e) { if (interactable) pressed = true; }

    protected override void OnPointerUp(PointerEventData e)
    {
        bool was = pressed;
        pressed = false;
        if (!was || !interactable) return;
        // A release outside the button cancels, as on a phone.
        if (!GameHost.Require.ui.IsOver(gameObject, e.position)) return;
        Click();
    }

    /// <summary>Runs the bound operation now.</summary>
    public void Click()
    {
        // Told first: the operation may load another scene.
        GameHost.Require.ui.buttonClicked?.Invoke(this);
        if (onClick.Length > 0) UiOperations.Invoke(this, onClick);
    }
}

/// <summary>An on/off switch that calls its operation when flipped.</summary>
public sealed class Toggle : Selectable
{
    public bool isOn;
    [Operation] public string onValueChanged = "";
    /// <summary>Shown while on (a check mark).</summary>
    public GameObject? graphic;

    protected override void Start() { graphic?.SetActive(isOn); }
    protected override void OnPointerDown(PointerEventData e) { if (interactable) pressed = true; }

    protected override void OnPointerUp(PointerEventData e)
    {
        bool was = pressed;
        pressed = false;
        if (!was || !interactable || !GameHost.Require.ui.IsOver(gameObject, e.position)) return;
        SetIsOn(!isOn);
    }

    public void SetIsOn(bool value)
    {
        if (isOn == value) return;
        isOn = value;
        graphic?.SetActive(isOn);
        if (onValueChanged.Length > 0) UiOperations.Invoke(this, onValueChanged);
    }
}

/// <summary>
/// The on-screen stick: reports a vector with components in [-1, 1]. While no finger holds it,
/// it reports the keyboard or gamepad walk vector, so both schemes feed the same input.
/// </summary>
public sealed class FixedJoystick : Selectable
{
    /// <summary>The knob, moved with the finger (optional).</summary>
    public RectTransform? handle;
    public float deadZone;
    int finger = -1;
    Vector2 input;

    public Vector2 Direction
    {
        get
        {
            if (finger >= 0) return input;
            var k = Input.moveAxis;
            return new Vector2(Mathf.Clamp(k.X, -1, 1), Mathf.Clamp(k.Y, -1, 1));
        }
    }

    public float Horizontal => Direction.X;
    public float Vertical => Direction.Y;

    protected override void OnPointerDown(PointerEventData e) { finger = e.pointerId; pressed = true; Track(e.position); }
    protected override void OnPointerUp(PointerEventData e)
    {
        finger = -1;
        pressed = false;
        input = Vector2.Zero;
        if (handle != null) handle.anchoredPosition = Vector2.Zero;
    }

    protected override void Update()
    {
        if (finger < 0) return;
        var st = GameHost.Require.input;
        foreach (var t in st.touches)
            if (t.fingerId == finger) { Track(t.position); return; }
    }

    protected override void OnDisable() { finger = -1; pressed = false; input = Vector2.Zero; }

    void Track(Vector2 screen)
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        var r = rt.screenRect;
        float radius = MathF.Max(1, MathF.Min(r.width, r.height) * 0.5f);
        var v = (screen - r.center) / radius;
        if (v.Length() > 1f) v = Vector2.Normalize(v);
        if (v.Length() < deadZone) v = Vector2.Zero;
        input = v;
        if (handle != null)
        {
            float s = rt.canvas?.scaleFactor ?? 1f;
            handle.anchoredPosition = v * radius / s;
        }
    }
}

/// <summary>
/// A drag area the desktop scheme can steer with the mouse or a gamepad: while the cursor is
/// locked, a virtual finger is held on it and moved by the mouse, so look code sees a touch drag.
/// </summary>
public interface ILookSurface { }

/// <summary>Whether the pointer is over the UI, and which element was pressed last.</summary>
/// <summary>
/// Marks an on-screen control (the stick, the look area, a touch button) with everything under it: drawn only while
/// touch controls show, and working either way, so bound keys and clicks still reach it.
/// </summary>
public sealed class TouchControl : Behaviour
{
    public static bool shown { get => GameHost.Require.ui.touchControlsShown; set => GameHost.Require.ui.touchControlsShown = value; }
}

/// <summary>
/// Marks a piece of the play HUD with everything under it (the counters, the item buttons, the crosshair, the mode
/// mark): out of the picture while a cinematic hides the HUD. Hidden, it takes no taps, but bound keys and the
/// console still press it, so nothing the player can do stops working. Every scene starts with the HUD shown.
/// </summary>
public sealed class HudElement : Behaviour
{
    public static bool shown { get => GameHost.Require.ui.hudShown; set => GameHost.Require.ui.hudShown = value; }
}

public static class EventSystem
{
    public static GameObject? currentSelectedGameObject => GameHost.Require.ui.selected;

    /// <summary>Raised for every button press, by pointer, key or pad, before its operation runs.</summary>
    public static event Action<Button>? buttonClicked
    {
        add => GameHost.Require.ui.buttonClicked += value;
        remove { if (GameHost.Current is { } host) host.ui.buttonClicked -= value; }
    }

    /// <summary>True while the mouse or any finger is over a UI element that catches the pointer.</summary>
    public static bool IsPointerOverGameObject() => GameHost.Require.ui.AnyPointerOverUi();

    // Its own finger: clear of the console's (99) and of the bound keys' (100 up).
    const int WorldPressFinger = 98;

    /// <summary>
    /// Presses or releases a world object as a tap at the centre of the screen would: the pad's take button acting on
    /// what the crosshair rests on.
    /// </summary>
    public static void PressWorldObject(GameObject target, bool down)
    {
        var host = GameHost.Require;
        host.ui.DirectPress(target, new Vector2(host.screenWidth * 0.5f, host.screenHeight * 0.5f), down, WorldPressFinger);
    }
}

/// <summary>Resolves "Component.Method" operations named by buttons and toggles.</summary>
internal static class UiOperations
{
    static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    public static void Invoke(Component from, string op)
    {
        int dot = op.LastIndexOf('.');
        if (dot <= 0)
        {
            Log.Once(LogLevel.Warning, "op:" + op, $"'{from.name}': operation '{op}' is not Component.Method");
            return;
        }
        var typeName = op[..dot];
        var method = op[(dot + 1)..];
        var target = FindTarget(from.gameObject, typeName);
        if (target == null)
        {
            Log.Once(LogLevel.Warning, "op:" + op, $"'{from.name}': no {typeName} for operation '{op}'");
            return;
        }
        MethodInfo? mi;
        lock (cache)
        {
            if (!cache.TryGetValue((target.GetType(), method), out mi))
            {
                mi = target.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                cache[(target.GetType(), method)] = mi;
            }
        }
        if (mi == null)
        {
            Log.Once(LogLevel.Warning, "op:" + op, $"'{from.name}': {typeName} has no operation '{method}'");
            return;
        }
        try { mi.Invoke(target, null); }
        catch (TargetInvocationException ex) { GameHost.Require.ReportError(target, op, ex.InnerException ?? ex); }
    }

    static Component? FindTarget(GameObject start, string typeName)
    {
        for (var t = start.transform; t != null; t = t.parent)
            foreach (var c in t.gameObject.components)
                if (c.GetType().Name == typeName && !c.destroyed) return c;
        var host = GameHost.Require;
        return host.registry.TryGet(typeName, out var type) ? host.runtime.FindEnabled(type) : null;
    }
}
