using System.Globalization;
using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The stun gun's fire button: one charge, one shot along the view.</summary>
[Finds("FirstPersonCharacter", "BulletPos")]
public sealed class IcoShoot : Behaviour
{
    public const float ShotForce = 1300.0f;
    public GameObject? PlayerC, BulletPos;

    protected override void Start() => FindAim();

    // The button can be pressed in the frame it first shows, before its Start ran.
    void FindAim()
    {
        if (PlayerC == null) PlayerC = GameObject.Find("FirstPersonCharacter");
        if (BulletPos == null) BulletPos = GameObject.Find("BulletPos");
    }

    public void Shoot()
    {
        if (VariblesGlobal.PlayerHide == 1) return;
        if (VariblesGlobal.Ammo >= 1)
        {
            FindAim();
            if (PlayerC == null || BulletPos == null) return;
            VariblesGlobal.Ammo--;
            var label = GameObject.Find("IcoBulletText")?.GetComponent<Label>();
            if (label != null) label.text = VariblesGlobal.Ammo.ToString(CultureInfo.InvariantCulture);
            var shot = Instantiate("bullet", BulletPos.transform.position, PlayerC.transform.rotation);
            shot.GetComponent<Rigidbody>()?.AddForce(PlayerC.transform.forward * ShotForce);
            Instantiate("Sound/electricsound", transform.position, Quaternion.Identity);
            // The gun kicks in the hand.
            GameObject.Find("FPSHand2")?.GetComponent<Animator>()?.SetTrigger("use");
        }
        else MessageBox.ShowInfobox(VariblesGlobalText.Text1);
    }
}

/// <summary>The energy-drink button and its count.</summary>
public sealed class IcoBankaEnergy : Behaviour
{
    public const float DrinkSeconds = 60.0f;
    public GameObject? TextBankaEnergy;

    protected override void Start()
    {
        TextBankaEnergy = transform.Find("TextBankaEnergy")?.gameObject ?? GameObject.Find("TextBankaEnergy");
        ShowCount();
    }

    void ShowCount()
    {
        var label = TextBankaEnergy?.GetComponent<Label>();
        if (label != null) label.text = VariblesGlobal.BankaEnergy.ToString(CultureInfo.InvariantCulture);
    }

    public void StartEnergy()
    {
        // One drink at a time: a second while one works is kept.
        if (VariblesGlobal.BankaEnergyTime > 0f) return;
        VariblesGlobal.BankaEnergyTime = DrinkSeconds;
        VariblesGlobal.BankaEnergy--;
        ShowCount();
        Instantiate("Sound/SoundDrink");
        if (VariblesGlobal.BankaEnergy <= 0) Destroy(gameObject);
    }
}

/// <summary>The drop button: empties the hand; the hand puts the item down.</summary>
public sealed class IcoDropDown : Behaviour
{
    public void ClickIco()
    {
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        Instantiate("Sound/SoundPut");
    }
}

/// <summary>A cabinet the player hides in; the view moves to the cabinet's own camera behind its slats.</summary>
[Finds("Canvas")]
public sealed class CameraHide : ClickToTake
{
    public bool CallGrandMA = true;
    public Camera? Cam;

    protected override float Reach => 4.0f;
    protected override bool RequestsAd => false;

    protected override void Awake()
    {
        base.Awake();
        Cam = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(true);
        if (Cam != null) Cam.enabled = false;
    }

    protected override bool PressAllowed()
    {
        // Already inside (a tap on the slats from within): one leave button is enough.
        if (VariblesGlobal.PlayerHide == 1) return false;
        if (VariblesGlobal.PaSee == 0 && VariblesGlobal.MaSee == 0) return true;
        MessageBox.ShowInfobox(VariblesGlobalText.Text4);
        return false;
    }

    // The crosshair's ring stays shut while the olds see the player, or from inside.
    protected override bool PressWouldBeAllowed() => VariblesGlobal.PlayerHide == 0 && VariblesGlobal.PaSee == 0 && VariblesGlobal.MaSee == 0;

    public override void TakeObject() => HideMe();

    public void HideMe()
    {
        if (VariblesGlobal.PlayerHide == 1) return;
        // One hiding in three is heard: granny comes to where the player stood.
        if (CallGrandMA && Random.Range(0, 3) == 0 && Player != null) HumanMa.PositionGo = Player.transform.position;
        var button = MessageBox.AddCanvasOverlay("UI/icoShowMe", "icoShowMe", "Canvas");
        var leave = button.GetComponent<ShowMe>();
        if (leave != null) leave.Cam = Cam;
        Instantiate("Sound/SoundCabinet");
        VariblesGlobal.PlayerHide = 1;
        if (Cam != null) Cam.enabled = true;
    }
}

/// <summary>The leave button shown while hidden.</summary>
public sealed class ShowMe : Behaviour
{
    public Camera? Cam;

    public void ShowMePls()
    {
        VariblesGlobal.PlayerHide = 0;
        if (Cam != null) Cam.enabled = false;
        Destroy(gameObject);
    }
}

/// <summary>The ladder to the attic: a tap from downstairs plays the climbing shot.</summary>
public sealed class ladder : ClickToTake
{
    /// <summary>Where the climbing shot starts, at the ladder's foot in the chapter-1 house.</summary>
    public Vector3 CameraLadderDefaultPos = new(-89.54f, 2.2f, -90.31f);
    /// <summary>Below this height the player is downstairs.</summary>
    public const float UpstairsHeight = 3.0f;

    protected override float Reach => 5.0f;

    public override void TakeObject()
    {
        if (Player == null || Player.transform.position.Y >= UpstairsHeight) return;
        // One climb at a time: more taps during the shot would stack shots and teleports.
        if (GameObject.Find("CameraLaddern") != null) return;
        Instantiate("CameraLaddern", CameraLadderDefaultPos, Mathf.Euler(0, 90, 0));
    }
}

/// <summary>The climbing shot: rises up the ladder for 4 s, then the player stands upstairs.</summary>
[Finds("tp_ladder")]
public sealed class CameraLadderDefaultPos : Behaviour
{
    public GameObject? Player, TP_ladder;
    public float Ypos, Xpos;
    public float TimeLeft = 4.0f;

    protected override void Start()
    {
        TP_ladder = GameObject.Find("tp_ladder");
        Player = GameObject.Find("FPSController");
        Ypos = transform.position.Y;
    }

    protected override void Update()
    {
        if (transform.position.Y < 6.0f) Ypos += 0.9f * Time.deltaTime;
        Xpos += 0.003f * Time.deltaTime;
        var p = transform.position;
        transform.position = new Vector3(p.X + Xpos, Ypos, p.Z);
        TimeLeft -= Time.deltaTime;
        if (TimeLeft >= 0f) return;
        if (Player != null && TP_ladder != null)
        {
            var cc = Player.GetComponent<CharacterController>();
            if (cc != null) cc.enabled = false;
            Player.transform.position = TP_ladder.transform.position;
            if (cc != null) cc.enabled = true;
        }
        Destroy(gameObject);
    }
}

/// <summary>Removes its object after a while (one-shot sounds, shots, falling lids).</summary>
public sealed class Destroy : Behaviour
{
    public float DestroyTimer;

    protected override void Update()
    {
        DestroyTimer -= Time.deltaTime;
        if (DestroyTimer <= 0f) Destroy(gameObject);
    }
}

/// <summary>A bulb that fades to black and back every 8 s.</summary>
public sealed class LightChange : Behaviour
{
    static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f), Black = new(0f, 0f, 0f, 1f);
    public Color lerpedColor = Grey;
    Light? lamp;

    protected override void Start() => lamp = GetComponent<Light>() ?? GetComponentInChildren<Light>();

    protected override void Update()
    {
        float u = Mathf.Clamp01(Mathf.PingPong(Time.time, 4.0f));
        lerpedColor = Color.Lerp(Grey, Black, u);
        if (lamp != null) lamp.color = lerpedColor;
    }
}
