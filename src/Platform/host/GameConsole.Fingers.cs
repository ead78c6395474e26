using System.Numerics;

namespace OldHouse.Platform;

// The console's hands: one finger on the screen, the walk stick and key presses, all through the
// same input a player's devices feed, so the game cannot tell a scenario from a person.
public sealed partial class GameConsole
{
    int finger = -1;
    Vector2 fingerAt;

    bool FingerDown => finger >= 0 && host.input.IsFingerDown(finger);

    Result Touch(string[] a)
    {
        Need(a, 2);
        if (a.Length is 3 or > 4) throw new ConsoleError("touch takes OBJ [DX DY]");
        if (FingerDown) throw new ConsoleError("the finger is already down (lift it first)");
        var go = FindAny(a[1]);
        var at = ScreenPoint(go) + (a.Length == 4 ? new Vector2(F(a[2]), F(a[3])) * UiScale() : Vector2.Zero);
        if (at.X < 0 || at.Y < 0 || at.X > host.screenWidth || at.Y > host.screenHeight)
            throw new ConsoleError($"that point ({at.X:0}, {at.Y:0}) is off the screen");
        fingerAt = at;
        finger = host.input.PointerDown(at);
        return Ok($"finger on {a[1]} at ({at.X:0}, {at.Y:0})");
    }

    Result Drag(string[] a)
    {
        Need(a, 3);
        if (!FingerDown) throw new ConsoleError("no finger is down (touch first)");
        var to = fingerAt + new Vector2(F(a[1]), F(a[2])) * UiScale();
        // The finger stays on the glass.
        to = Vector2.Clamp(to, Vector2.Zero, new Vector2(host.screenWidth, host.screenHeight));
        fingerAt = to;
        host.input.PointerMove(finger, to);
        return Ok($"finger at ({to.X:0}, {to.Y:0})");
    }

    Result Lift()
    {
        if (!FingerDown) { finger = -1; throw new ConsoleError("no finger is down"); }
        host.input.PointerUp(finger, fingerAt);
        finger = -1;
        return Ok("finger lifted");
    }

    /// <summary>
    /// Offsets are in the UI's reference pixels (1920×1080, scaled as the canvas scales), so a scenario
    /// moves the finger as far over the controls at any window size.
    /// </summary>
    float UiScale()
    {
        var canvases = host.ui.SortedCanvases();
        return canvases.Count > 0 ? canvases[0].scaleFactor : MathF.Sqrt(host.screenWidth / 1920f * (host.screenHeight / 1080f));
    }

    /// <summary>Where a finger would touch an object: a control's centre, or a world object seen by the camera.</summary>
    Vector2 ScreenPoint(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            if (!go.activeInHierarchy) throw new ConsoleError($"'{go.name}' is hidden");
            return rt.screenRect.center;
        }
        var cam = host.ActiveCamera() ?? throw new ConsoleError("no active camera");
        if (!cam.WorldToScreenPoint(go.transform.position, out var p)) throw new ConsoleError($"'{go.name}' is not in view");
        return p;
    }

    Result Stick(string[] a)
    {
        Need(a, 3);
        var v = new Vector2(F(a[1]), F(a[2]));
        if (v.X is < -1 or > 1 || v.Y is < -1 or > 1) throw new ConsoleError("the stick goes from -1 to 1 each way");
        host.input.scriptedMove = v;
        return Ok(v == Vector2.Zero ? "stick let go" : FormattableString.Invariant($"stick held at {v.X} {v.Y}"));
    }

    Result Key(string[] a)
    {
        Need(a, 2);
        if (!Enum.TryParse<KeyCode>(a[1], true, out var k) || !Enum.IsDefined(k) || k == KeyCode.None || int.TryParse(a[1], out _))
            throw new ConsoleError($"unknown key '{Bound(a[1])}' (A to Z, Alpha0 to Alpha9, Space, Return, Escape, Tab, LeftControl, UpArrow, F1, ...)");
        host.input.TapKey(k);
        return Ok($"key {k}");
    }
}
