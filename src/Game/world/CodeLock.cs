using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// One key of the garage's key pad. The typed digits are a sliding window of the last four, so a wrong
/// key never needs clearing: the right four in a row open the lock at any time.
/// </summary>
[Finds("CodeColorRed", "CodeColorGreen")]
public sealed class CODE : ClickToTake
{
    /// <summary>How far a key goes in when pressed, along the world x axis the pad faces.</summary>
    public const float Travel = 0.015f;

    public string NameB = "";
    public float PositionX;
    public bool ActivateCode;
    GameObject? CodeColorRed, CodeColorGreen;

    protected override void Awake()
    {
        base.Awake();
        PositionX = transform.position.X;
        CodeColorRed = GameObject.Find("CodeColorRed");
        CodeColorGreen = GameObject.Find("CodeColorGreen");
        Lit(CodeColorGreen, false);
    }

    protected override void OnPointerDown(PointerEventData e)
    {
        if (Player == null || DistanceToPlayer() > Reach) return;
        SetX(PositionX + Travel);
        base.OnPointerDown(e);
    }

    protected override void OnPointerUp(PointerEventData e)
    {
        SetX(PositionX);
        base.OnPointerUp(e);
    }

    public override void TakeObject()
    {
        if (!ActivateCode)
        {
            var typed = VariblesGlobal.CODEnumber + NameB;
            if (typed.Length > 4) typed = typed.Substring(typed.Length - 4);
            VariblesGlobal.CODEnumber = typed;
            if (typed == VariblesGlobal.CODEnumberGenerate)
            {
                ActivateCode = true;
                Lit(CodeColorRed, false);
                Lit(CodeColorGreen, true);
                VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
                Instantiate("Sound/openCode", transform.position, Quaternion.Identity);
            }
        }
        Instantiate("Sound/soundBeep", transform.position, Quaternion.Identity);
    }

    void SetX(float x)
    {
        var p = transform.position;
        if (p.X != x) transform.position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>A light is its glowing bulb and the light it casts: both go on and off together.</summary>
    static void Lit(GameObject? light, bool on)
    {
        if (light == null) return;
        var mesh = light.GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = on;
        var glow = light.GetComponent<Light>();
        if (glow != null) glow.enabled = on;
    }
}

/// <summary>The garage door: it only moves once the code is typed; before that a tap on it does nothing at all.</summary>
public sealed class DoorCode : YawDoor
{
    public override void TakeObject() => OpenClose();

    protected override bool PressWouldBeAllowed() => VariblesGlobal.CODEnumberGenerateOpen == "OPEN";

    public override void OpenClose()
    {
        if (VariblesGlobal.CODEnumberGenerateOpen != "OPEN") return;
        Turn();
        Sound("Sound/SoundDoor2");
    }
}
