using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Wires the on-screen controls into the player's rig every frame.</summary>
public sealed class MoveScript : Behaviour
{
    public FixedJoystick? MoveJoystick;
    public GameObject? JumpButton;
    public FixedTouchField? TouchField;
    FirstPersonController? controller;

    protected override void Start()
    {
        MoveJoystick = GameObject.Find("Fixed Joystick")?.GetComponent<FixedJoystick>();
        JumpButton = GameObject.Find("JoyButton");
        TouchField = GameObject.Find("TouchField")?.GetComponent<FixedTouchField>();
        controller = GetComponent<FirstPersonController>();
    }

    protected override void Update() => Feed();

    /// <summary>
    /// Hands this frame's stick and look to the rig. The rig asks for it too before it moves, so the view turns in
    /// the frame the mouse or finger moved, whichever of them updates first.
    /// </summary>
    public void Feed()
    {
        if (controller == null) return;
        // A hidden or caught player cannot walk, but can still look around.
        controller.RunAxis = VariblesGlobal.PlayerHide != 0 || MoveJoystick == null ? Vector2.Zero : MoveJoystick.Direction;
        controller.m_MouseLook.LookAxis = TouchField != null ? TouchField.TouchDist : Vector2.Zero;
    }
}

/// <summary>The look area: turns a finger's drag into pixels moved since the last frame.</summary>
public sealed class FixedTouchField : Behaviour, ILookSurface
{
    public Vector2 PointerOld;
    public int PointerId;
    public bool Pressed;
    Vector2 dist;
    int distFrame = -1;

    /// <summary>
    /// The holding finger's movement since the last frame, worked out by the first that asks in a frame: what looks
    /// with it turns in this frame by all of it, however the components' updates are ordered.
    /// </summary>
    public Vector2 TouchDist
    {
        get
        {
            if (!Pressed) return Vector2.Zero;
            if (distFrame != Time.frameCount)
            {
                distFrame = Time.frameCount;
                var p = FingerPosition();
                dist = p - PointerOld;
                PointerOld = p;
            }
            return dist;
        }
    }

    Vector2 FingerPosition()
    {
        // NOTE: the finger is found by its id, not by its place in the touch list: when another
        // finger lifts, the list shifts and the place would point at the wrong finger.
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.fingerId == PointerId) return t.position;
        }
        return PointerOld;
    }

    protected override void Start()
    {
        // The area catches fingers but is not seen.
        var img = GetComponent<Image>();
        if (img != null) img.color = new Color(img.color.r, img.color.g, img.color.b, 0.0f);
    }

    protected override void OnPointerDown(PointerEventData e)
    {
        Pressed = true;
        PointerId = e.pointerId;
        PointerOld = e.position;
        distFrame = -1;
    }

    protected override void OnPointerUp(PointerEventData e) => Pressed = false;

    // Read each frame even when nothing looks with it, so a later look starts from here.
    protected override void Update() => _ = TouchDist;
}

/// <summary>Crouch and stand: the pair of buttons and the rig's capsule.</summary>
public sealed class IcoDown : Behaviour
{
    public GameObject? Player;
    public GameObject? FPSimpulse;
    public GameObject? icoUp;
    public GameObject? icoDown;
    /// <summary>True standing, false crouching; the scene starts it standing.</summary>
    public bool PositionUP = true;

    protected override void Start()
    {
        if (Player == null) Player = GameObject.Find("FPSController");
        if (FPSimpulse == null) FPSimpulse = GameObject.Find("FPSimpulse");
        VariblesGlobal.PositionUP = PositionUP;
        icoUp?.SetActive(false);
    }

    public void HumanDown()
    {
        if (PositionUP)
        {
            icoUp?.SetActive(true);
            icoDown?.SetActive(false);
            PositionUP = false;
            var cc = Player?.GetComponent<CharacterController>();
            if (cc != null) cc.height = 0.2f;
            if (FPSimpulse != null) FPSimpulse.transform.position += new Vector3(0, 0.7f, 0);
        }
        VariblesGlobal.PositionUP = PositionUP;
    }

    public void HumanUp()
    {
        if (!PositionUP)
        {
            icoUp?.SetActive(false);
            icoDown?.SetActive(true);
            PositionUP = true;
            if (FPSimpulse != null) FPSimpulse.transform.position -= new Vector3(0, 0.7f, 0);
            var cc = Player?.GetComponent<CharacterController>();
            if (cc != null && Player != null)
            {
                cc.height = 1.8f;
                cc.enabled = false;
                Player.transform.position += new Vector3(0, 1.0f, 0);
                cc.enabled = true;
            }
        }
        VariblesGlobal.PositionUP = PositionUP;
    }
}

/// <summary>A press button: Pressed from press to release.</summary>
public sealed class FixedButton : Behaviour
{
    public bool Pressed;
    protected override void OnPointerDown(PointerEventData e) => Pressed = true;
    protected override void OnPointerUp(PointerEventData e) => Pressed = false;
}

/// <summary>Scene wiring of the touch inputs; no behaviour of its own.</summary>
public sealed class FirstPersonInput : Behaviour
{
    public FixedJoystick? LeftJoustick;
    public FixedButton? Button;
}

/// <summary>Marks the object that turns with the character; no behaviour of its own.</summary>
public sealed class RotateCharacter : Behaviour { }

/// <summary>Marks the fire control; no behaviour of its own.</summary>
public sealed class ShootBool : Behaviour { }
