using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// What every door shares: the tap rule with a reach of 4, no ad, and a swing to its end pose over a short
/// time. The state (<see cref="Open"/>, the lock) changes at once; only the picture follows, so a second tap
/// during the swing simply turns it back.
/// </summary>
public abstract class DoorBase : ClickToTake, IPassage
{
    /// <summary>Seconds a door takes from one end pose to the other.</summary>
    public const float SwingSeconds = 0.6f;

    public bool Open;
    bool IPassage.isOpen => Open;
    /// <summary>Degrees added to the closed angle when open.</summary>
    public float Angle;

    protected override float Reach => 4.0f;
    protected override bool RequestsAd => false;

    Vector3 fromPos, toPos;
    Quaternion fromRot, toRot;
    float swing = 1f;

    /// <summary>The pose the door is on its way to (its pose once it has come to rest).</summary>
    public Vector3 targetPosition => toPos;
    public Quaternion targetRotation => toRot;

    /// <summary>The rotation at creation, the closed pose: a door turns one of these angles and keeps the other two.</summary>
    protected Vector3 closedEuler;
    /// <summary>The closed yaw and pitch, degrees.</summary>
    protected float AngleY => closedEuler.Y;
    protected float AngleX => closedEuler.X;

    protected override void Awake()
    {
        base.Awake();
        toPos = transform.position;
        toRot = transform.rotation;
        closedEuler = transform.eulerAngles;
    }

    protected Quaternion Yawed(bool open) => Mathf.Euler(closedEuler.X, open ? AngleY + Angle : AngleY, closedEuler.Z);
    protected Quaternion Pitched(bool open) => Mathf.Euler(open ? AngleX + Angle : AngleX, closedEuler.Y, closedEuler.Z);

    public abstract void OpenClose();

    /// <summary>Start the swing from wherever the door is now.</summary>
    protected void SwingTo(Vector3 position, Quaternion rotation)
    {
        fromPos = transform.position;
        fromRot = transform.rotation;
        toPos = position;
        toRot = rotation;
        swing = 0f;
    }

    /// <summary>Jump to a pose without a swing (a door the scene gives open).</summary>
    protected void SetPose(Vector3 position, Quaternion rotation)
    {
        toPos = position;
        toRot = rotation;
        swing = 1f;
        transform.SetPositionAndRotation(position, rotation);
    }

    protected override void Update()
    {
        if (swing >= 1f) return;
        swing = MathF.Min(1f, swing + Time.deltaTime / SwingSeconds);
        // Eased at both ends, as a hand pushes a door and it slows on its hinge.
        float k = swing * swing * (3f - 2f * swing);
        transform.SetPositionAndRotation(Vector3.Lerp(fromPos, toPos, k), Quaternion.Slerp(fromRot, toRot, k));
    }

    /// <summary>The body of an enemy: its collider's object or its rigid body's object carries the tag.</summary>
    protected static bool IsEnemy(Collider c) =>
        c.gameObject.CompareTag("Bot") || (c.attachedRigidbody != null && c.attachedRigidbody.gameObject.CompareTag("Bot"));

    protected void Sound(string path) => Instantiate(path, transform.position, Quaternion.Identity);
}

/// <summary>A door about its vertical hinge: its yaw at creation is the closed yaw.</summary>
public abstract class YawDoor : DoorBase
{
    /// <summary>Invert <see cref="DoorBase.Open"/> and swing to the new yaw.</summary>
    protected void Turn()
    {
        Open = !Open;
        SwingTo(targetPosition, Yawed(Open));
    }
}

/// <summary>An ordinary door: the player's, locked by a key until pressed with it; enemies walk through.</summary>
public class Door : YawDoor
{
    public bool Lock;
    public string LockNameKey = "";
    /// <summary>"door" plays the door's own creak where it stands; anything else the plain open sound.</summary>
    public string typeGO = "";

    protected override void OnPointerDown(PointerEventData e)
    {
        // A locked door always answers, from any distance, so a tap on it is never lost.
        if (Lock && LockNameKey != VariblesGlobal.SelectObject)
        {
            Instantiate("Sound/doorClose");
            return;
        }
        base.OnPointerDown(e);
    }

    protected override bool PressWouldBeAllowed() => !Lock || LockNameKey == VariblesGlobal.SelectObject;

    // Reached only within reach: the key unlocks on the press, whatever the release does.
    protected override bool PressAllowed()
    {
        Lock = false;
        return true;
    }

    public override void TakeObject() => OpenClose();

    public override void OpenClose()
    {
        Turn();
        if (typeGO == "door") Sound("Sound/SoundDoor2");
        else Instantiate("Sound/doorOpen");
    }

    // Enemies push a closed door open, locked or not; the lock stays for the player.
    protected override void OnCollisionEnter(Collision collision) { if (IsEnemy(collision.collider)) PushedByEnemy(); }
    protected override void OnTriggerEnter(Collider other) { if (IsEnemy(other)) PushedByEnemy(); }

    void PushedByEnemy() { if (!Open) OpenClose(); }
}

/// <summary>The chapter-2 door on the transformer's power: it opens once the red cable is cut.</summary>
public sealed class DoorGame2 : Door
{
    protected override void Awake()
    {
        base.Awake();
        if (Open) SetPose(transform.position, Yawed(true));
    }

    protected override void OnPointerDown(PointerEventData e)
    {
        if (VariblesGlobal.game2_OpenDoor != 1)
        {
            MessageBox.ShowInfobox(VariblesGlobalText.Text50);
            Instantiate("Sound/doorClose");
            return;
        }
        if (Player == null || DistanceToPlayer() > Reach) return;
        Lock = false;
        clickTime = Time.time;
    }

    protected override bool PressWouldBeAllowed() => VariblesGlobal.game2_OpenDoor == 1;
}

/// <summary>A door about its x axis (a hatch, the nailed front door); an enemy toggles it either way.</summary>
public sealed class DoorV2 : DoorBase
{
    /// <summary>While true the player cannot use the door.</summary>
    public bool Lock;

    protected override bool PressAllowed() => !Lock;
    protected override bool PressWouldBeAllowed() => !Lock;

    public override void TakeObject()
    {
        if (!Lock) OpenClose();
    }

    public override void OpenClose()
    {
        Open = !Open;
        SwingTo(targetPosition, Pitched(Open));
    }

    protected override void OnCollisionEnter(Collision collision) { if (IsEnemy(collision.collider)) OpenClose(); }
}

/// <summary>The cage grille: levered up with the crowbar, it drops and tilts out of the way for good.</summary>
public sealed class DoorReshetka : DoorBase
{
    /// <summary>How far the grille sinks when levered open, metres.</summary>
    public const float Drop = 0.62f;

    protected override bool PressAllowed()
    {
        if (VariblesGlobal.SelectObject == "Crowbar") return true;
        MessageBox.ShowInfobox(VariblesGlobalText.Text20);
        return false;
    }

    protected override bool PressWouldBeAllowed() => VariblesGlobal.SelectObject == "Crowbar";

    // A tool swapped between press and release does not lever the grille.
    public override void TakeObject()
    {
        if (VariblesGlobal.SelectObject == "Crowbar") OpenClose();
    }

    public override void OpenClose()
    {
        bool opening = !Open;
        Open = !Open;
        if (opening)
        {
            SwingTo(targetPosition - new Vector3(0, Drop, 0), Pitched(true));
            // Off at once: the way is free and the grille takes no more taps.
            var box = GetComponent<BoxCollider>();
            if (box != null) box.enabled = false;
        }
        Sound("Sound/OpenMetal");
    }
}

/// <summary>The safe's door: the screwdriver forces it; it slides along the wall and back.</summary>
public sealed class DoorSafe : YawDoor
{
    /// <summary>How far the door slides along the world x axis, metres.</summary>
    public const float Shift = 1.34f;

    protected override bool PressAllowed()
    {
        if (VariblesGlobal.SelectObject == "Screwdriver") return true;
        MessageBox.ShowInfobox(VariblesGlobalText.Text12);
        return false;
    }

    protected override bool PressWouldBeAllowed() => VariblesGlobal.SelectObject == "Screwdriver";

    public override void TakeObject() => OpenClose();

    public override void OpenClose()
    {
        Open = !Open;
        SwingTo(targetPosition + new Vector3(Open ? Shift : -Shift, 0, 0), Yawed(Open));
        Sound("Sound/safeclick");
    }
}
