using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// Routes pointer presses: UI first (topmost element that catches the pointer), otherwise the world
/// object under the pointer's ray. A release goes to the object that got the press.
/// </summary>
internal sealed class UiSystem
{
    readonly GameHost host;
    readonly Dictionary<int, GameObject?> pressed = new();
    // A press on a look surface also reaches the world object beneath it, as a tap on a phone does.
    readonly Dictionary<int, GameObject?> pressedWorld = new();
    readonly PointerEventData data = new();
    readonly List<Canvas> canvases = new();
    // Enabled canvases and look surfaces, in the order they were enabled: they register, nothing scans for them.
    readonly List<Canvas> enabledCanvases = new();
    readonly List<Behaviour> lookSurfaces = new();
    public GameObject? selected;
    public Action<Button>? buttonClicked;
    /// <summary>Whether the on-screen controls (<see cref="TouchControl"/>) are drawn.</summary>
    public bool touchControlsShown = true;
    /// <summary>Whether the HUD (<see cref="HudElement"/>) is drawn and takes taps; a new scene shows it.</summary>
    public bool hudShown = true;
    /// <summary>
    /// The pixels a text takes drawn at a pixel size and wrapped at a width (0: only at line breaks), bold or not: the
    /// window's fonts answer it; headless there are none and it is null.
    /// </summary>
    public Func<string, float, float, bool, Vector2>? measureText;
    int lookFinger = -1;
    GameObject? lookTarget;

    public UiSystem(GameHost host) { this.host = host; }

    public void ProcessEvents()
    {
        var input = host.input;
        while (input.events.TryDequeue(out var ev))
        {
            data.pointerId = ev.id;
            data.position = ev.position;
            if (ev.kind == InputState.PointerKind.Down)
            {
                GameObject? target, world = null;
                if (ev.virtualFinger) target = lookTarget;
                else
                {
                    target = HandlerAt(ev.position, out bool overUi);
                    if (target != null && IsLookSurface(target))
                    {
                        // The look area lies over the whole view: the world under it is still tapped.
                        // A click at the crosshair while the mouse looks leaves the look finger alone.
                        world = PickWorld(ev.position);
                        if (host.input.cursorLocked) target = null;
                    }
                    else if (!overUi) target = PickWorld(ev.position);
                    else if (target != null) selected = target;
                }
                pressed[ev.id] = target;
                pressedWorld[ev.id] = world;
                data.pointerPress = target;
                if (target != null) Send(target, down: true);
                if (world != null) { data.pointerPress = world; Send(world, down: true); }
            }
            else if (ev.kind == InputState.PointerKind.Up)
            {
                if (pressed.Remove(ev.id, out var target) && target != null)
                {
                    data.pointerPress = target;
                    Send(target, down: false);
                }
                if (pressedWorld.Remove(ev.id, out var world) && world != null)
                {
                    data.pointerPress = world;
                    Send(world, down: false);
                }
            }
        }
    }

    void Send(GameObject target, bool down)
    {
        if (target.destroyed) return;
        var comps = target.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.isActiveAndEnabled || !b.started && !b.enableCalled) continue;
            try
            {
                if (down) b.CallPointerDown(data); else b.CallPointerUp(data);
            }
            catch (Exception ex) { host.ReportError(b, down ? "OnPointerDown" : "OnPointerUp", ex); }
        }
    }

    GameObject? PickWorld(Vector2 screen)
    {
        var cam = host.ActiveCamera();
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(screen);
        if (Physics.Raycast(ray.origin, ray.direction, out var hit, cam.farClipPlane, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            return hit.collider.gameObject;
        return null;
    }

    /// <summary>The object that handles a press at the point, and whether the point is over the UI at all.</summary>
    public GameObject? HandlerAt(Vector2 screen, out bool overUi)
    {
        var hit = TopGraphicAt(screen);
        overUi = hit != null;
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.gameObject.components)
                if (c is Behaviour b && b.isActiveAndEnabled && (c is Selectable || BehaviourKind.Of(c.GetType()).hasPointer))
                    return t.gameObject;
            if (t.gameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    public bool IsOver(GameObject go, Vector2 screen)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null && rt.screenRect.Contains(screen);
    }

    /// <summary>Whether the mouse or a finger is over a control; the look area counts as the view, not as a control.</summary>
    public bool AnyPointerOverUi()
    {
        if (!host.input.cursorLocked && OverControl(host.input.mousePosition)) return true;
        foreach (var t in host.input.touches)
            if (t.fingerId != lookFinger && OverControl(t.position)) return true;
        return false;
    }

    bool OverControl(Vector2 p)
    {
        var g = TopGraphicAt(p);
        if (g == null) return false;
        var h = HandlerAt(p, out _);
        return h == null || !IsLookSurface(h);
    }

    static bool IsLookSurface(GameObject go)
    {
        foreach (var c in go.components)
            if (c is ILookSurface) return true;
        return false;
    }

    internal void Register(Behaviour b)
    {
        if (b is Canvas c) enabledCanvases.Add(c);
        if (b is ILookSurface) lookSurfaces.Add(b);
    }

    internal void Unregister(Behaviour b)
    {
        if (b is Canvas c) enabledCanvases.Remove(c);
        if (b is ILookSurface) lookSurfaces.Remove(b);
    }

    /// <summary>Root canvases in drawing order, lowest sorting order first, ties in the order they were enabled.</summary>
    public List<Canvas> SortedCanvases()
    {
        canvases.Clear();
        foreach (var c in enabledCanvases)
        {
            if (!c.isActiveAndEnabled || !c.GetComponentInParentCanvasIsSelf()) continue;
            // Insertion keeps ties stable and allocates nothing; there are a handful of canvases.
            int i = canvases.Count;
            while (i > 0 && canvases[i - 1].sortingOrder > c.sortingOrder) i--;
            canvases.Insert(i, c);
        }
        return canvases;
    }

    Graphic? TopGraphicAt(Vector2 p)
    {
        Graphic? top = null;
        foreach (var c in SortedCanvases())
        {
            var found = Walk(c.gameObject, p, hudShown);
            if (found != null) top = found;
        }
        return top;

        static Graphic? Walk(GameObject g, Vector2 p, bool hud)
        {
            if (!g.activeInHierarchy) return null;
            if (!hud && g.GetComponent<HudElement>() != null) return null;
            Graphic? best = null;
            foreach (var comp in g.components)
            {
                if (comp is Graphic gr && gr.raycastTarget && gr.isActiveAndEnabled && gr.color.a > -1f)
                {
                    var rt = g.GetComponent<RectTransform>();
                    if (rt != null && rt.screenRect.Contains(p)) best = gr;
                }
            }
            foreach (var ch in g.transform.children)
            {
                var f = Walk(ch.gameObject, p, hud);
                if (f != null) best = f;
            }
            return best;
        }
    }

    /// <summary>Desktop scheme: hold a virtual finger on the look surface while the cursor is locked or a pad looks.</summary>
    public void UpdateLookFinger()
    {
        var input = host.input;
        bool want = input.cursorLocked || input.gamepadConnected;
        var surface = want ? FindLookSurface() : null;
        if (surface != lookTarget || surface == null)
        {
            if (lookFinger >= 0) { input.PointerUp(lookFinger, CurrentLookPosition()); lookFinger = -1; }
            lookTarget = surface;
            if (surface == null) return;
            lookFinger = input.PointerDown(new Vector2(host.screenWidth * 0.5f, host.screenHeight * 0.5f), true);
        }
        var d = (input.cursorLocked ? input.mouseDelta * input.mouseLookScale : Vector2.Zero) + input.padLook;
        if (d != Vector2.Zero) input.PointerMove(lookFinger, CurrentLookPosition() + d);
    }

    Vector2 CurrentLookPosition()
    {
        foreach (var t in host.input.touches) if (t.fingerId == lookFinger) return t.position;
        return Vector2.Zero;
    }

    GameObject? FindLookSurface()
    {
        foreach (var b in lookSurfaces)
            if (b.isActiveAndEnabled) return b.gameObject;
        return null;
    }

    /// <summary>Presses or releases an object directly (console taps, bound keys); finger 99 stands for the console.</summary>
    public void DirectPress(GameObject go, Vector2 screen, bool down, int finger = 99)
    {
        data.pointerId = finger;
        data.position = screen;
        data.pointerPress = go;
        if (down) { pressed[finger] = go; Send(go, true); }
        else
        {
            var target = pressed.Remove(finger, out var t) ? t : go;
            if (target != null) Send(target, false);
        }
    }

    public void Clear()
    {
        pressed.Clear();
        pressedWorld.Clear();
        selected = null;
        lookFinger = -1;
        lookTarget = null;
        hudShown = true;
    }
}

internal static class CanvasExtensions
{
    /// <summary>Only root canvases draw on their own; nested ones are drawn with their parent.</summary>
    public static bool GetComponentInParentCanvasIsSelf(this Canvas c)
    {
        var p = c.transform.parent;
        return p == null || p.gameObject.GetComponentInParent<Canvas>() == null;
    }
}
