using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Something in the world that a press acts on; the crosshair asks it whether a press would count now.</summary>
public interface IPressTarget
{
    /// <summary>Within reach and holding what the object needs. Asked every frame: no messages, no allocation.</summary>
    bool AcceptsPressNow();
}

/// <summary>
/// The desktop scheme's crosshair (the renderer draws the aim dot): a ring opens around it when a click would act on
/// what the view rests on, with the object's name under it in the current language; the name alone, dimmed, when the
/// object is out of reach or wants another item. Hidden in the touch scheme and while the player hides.
/// </summary>
public sealed class Crosshair : Behaviour
{
    public Label? nameLabel;
    /// <summary>How far the view looks for objects; each object then checks its own reach.</summary>
    public float lookDistance = 6f;
    public Color readyColor = new(1f, 0.96f, 0.85f, 0.95f);
    public Color notReadyColor = new(0.75f, 0.72f, 0.68f, 0.55f);

    Image? ring;
    GameObject? pressed;

    /// <summary>What the view rests on (an object with a press action), or null.</summary>
    public GameObject? target { get; private set; }
    /// <summary>Whether a click now would act on <see cref="target"/>.</summary>
    public bool ready { get; private set; }

    protected override void Awake() => ring = GetComponent<Image>();

    // A key or pad button bound to the crosshair holds it down: the press goes on to what it rests on, so the
    // release comes when the button is let go, and a long hold does not take, as with a click.
    protected override void OnPointerDown(PointerEventData e)
    {
        var t = target;
        if (t == null) return; // a destroyed object compares equal to null
        pressed = t;
        EventSystem.PressWorldObject(t, true);
    }

    protected override void OnPointerUp(PointerEventData e)
    {
        if (pressed == null) return;
        var was = pressed;
        pressed = null;
        if (was != null) EventSystem.PressWorldObject(was, false);
    }

    protected override void Update()
    {
        target = null;
        ready = false;
        if (Input.cursorLocked && VariblesGlobal.PlayerHide == 0 && Camera.main is { } cam)
        {
            // The same ray a click at the centre of the screen takes.
            var t = cam.transform;
            if (Physics.Raycast(t.position, t.forward, out var hit, lookDistance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
            {
                var go = hit.collider.gameObject;
                var press = go.GetComponent<IPressTarget>();
                if (press != null)
                {
                    target = go;
                    ready = press.AcceptsPressNow();
                }
            }
        }
        if (ring != null) ring.enabled = ready;
        if (nameLabel != null)
        {
            nameLabel.text = target != null ? VariblesGlobalText.ObjectName(target) : "";
            nameLabel.color = ready ? readyColor : notReadyColor;
        }
    }
}
