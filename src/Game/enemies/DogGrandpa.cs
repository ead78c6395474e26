/*
 * Drives the dog through overrides on Enemy, whose Update looks for the player, runs the step for
 * the current State, then calls AfterStuckCheck. Walking (0) and pausing (1) alternate: GoDefault
 * ends a walk near PositionGo, and SearchEnded picks the next target through GeneratePosition.
 * State 5, the meat, is added here: AfterStuckCheck enters it, OtherStateStep runs and ends it.
 * VariblesGlobal.game2_PosGrandPA switches the targets from grandpa (0) to the patrol points.
 * Start must run first, as it stores the positions and finds the objects the other methods use.
 */
using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The dog of chapter 2: escorts grandpa until an enemy crosses the patrol trigger, then patrols its four
/// points fast; sees almost all round, bites on contact, and forgets everything for the meat.
/// </summary>
[Finds("CameraDogPA", "GrandPA", "doorKeyDark", "gm_meat", "DogPos0", "DogPos1", "DogPos2", "DogPos3")]
public sealed class DogGrandpa : Enemy
{
    public const float StartSpeed = 3.6f, RunSpeed = 9.0f, MeatSpeed = 3.0f;
    public const float SmellDistance = 7.0f, EatDistance = 2.0f, MessageDistance = 10.0f, EatSeconds = 60.0f, PatrolPause = 5.0f;
    const float DogReach = 2.5f;

    public GameObject? CameraGrandMA;
    public GameObject? GrandPA;
    public GameObject? gm_meat;
    public GameObject? doorKeyDark;
    public Vector3 DogPos1, DogPos2, DogPos3, DogPos0;
    public Vector3 CameraGrandMApos, CameraGrandMArot;
    public Vector3 HumanMaPos;
    public float TimerEat;

    /// <summary>
    /// A sighting writes the player's position here through PositionGoRef, so a chase is the
    /// ordinary walk towards a target that keeps moving.
    /// </summary>
    public static Vector3 PositionGo;
    public static Vector3 PositionOld;

    Door? darkDoor;

    protected override ref Vector3 PositionGoRef => ref PositionGo;
    protected override ref Vector3 PositionOldRef => ref PositionOld;
    protected override ref int SeenFlag => ref VariblesGlobal.DogSee;
    protected override ref GameObject? DeathCamera => ref CameraGrandMA;
    protected override ref Vector3 DeathCameraPos => ref CameraGrandMApos;
    protected override ref Vector3 DeathCameraRot => ref CameraGrandMArot;
    protected override string DeathCameraName => "CameraDogPA";
    protected override float StunTime => 5.0f;
    protected override float CloseSight => 12.0f;
    protected override float SightLapse => 4.0f;
    protected override float BlowTime => 1.5f;
    protected override float KickForce => 40.0f;
    protected override string IdleFlag => "isIdle";
    protected override string WalkFlag => "isWalking";
    protected override string SearchFlag => "isIdle";
    protected override string AttackFlag => "isAttacking";
    protected override bool IsWalkFlag(string flag) => flag == "isWalking" || flag == "isWalking2";
    /// <summary>
    /// A catch can only begin from a sighting, so the player may walk past while the dog is at the
    /// meat.
    /// </summary>
    protected override bool Blind => State == 2 || State == 5;
    /// <summary>
    /// The base sets ADcounter to 1 when it asks for an ad, so later catches ask for none until the
    /// counter is 0 again.
    /// </summary>
    protected override bool AdAllowed => StateAD == 0 && VariblesGlobal.ADcounter == 0;
    /// <summary>
    /// The sighting that led to the catch left TimerSearch at 0, so the pause ends on its first
    /// step and a new target is picked. Starting in 0 would send the dog back to where the player
    /// was caught.
    /// </summary>
    protected override int StateAfterRestart => 1;

    public DogGrandpa()
    {
        AngleSee = 210.0f;
        // Equal to BlowTime, which the base reloads after each blow, so the first catch lasts as
        // long as later ones.
        TimerAttack = 1.5f;
    }

    /// <summary>
    /// A scene without this door counts as unlocked.
    /// </summary>
    bool DarkDoorLocked => darkDoor != null && darkDoor.Lock;

    protected override void Start()
    {
        TimerEat = 0;
        DogPos0 = Marker("DogPos0"); DogPos1 = Marker("DogPos1"); DogPos2 = Marker("DogPos2"); DogPos3 = Marker("DogPos3");
        doorKeyDark = GameObject.Find("doorKeyDark");
        darkDoor = doorKeyDark?.GetComponent<Door>();
        GrandPA = GameObject.Find("GrandPA");
        FindCommon();
        if (agent != null) agent.speed = StartSpeed;
        if (GrandPA != null) PositionGo = GrandPA.transform.position;
        HumanMaPos = transform.position;
        SetAnimate("walk");
        SaveDeathCamera();
        // The marker positions were copied into the fields above, so the objects are no longer
        // needed.
        foreach (var name in MarkerNames) { var m = GameObject.Find(name); if (m != null) Destroy(m); }
        gm_meat = GameObject.Find("gm_meat");
        // ViewAngle returns at most 180, so 210 and 240 both pass in every direction. Only 140
        // leaves a gap, 40 degrees to each side of straight behind, and CloseSight still covers
        // that within 12 units.
        if (VariblesGlobal.GameMode == 2) AngleSee = 240.0f;
        else if (VariblesGlobal.GameMode == 3) AngleSee = 140.0f;
    }

    static readonly string[] MarkerNames = ["DogPos0", "DogPos1", "DogPos2", "DogPos3"];

    static Vector3 Marker(string name) => GameObject.Find(name)?.transform.position ?? Vector3.Zero;

    protected override void OnSeen()
    {
        // Losing sight does not restore the old speed; in this class only the meat slows the dog
        // again.
        if (agent != null) agent.speed = RunSpeed;
    }

    protected override void OnAttackStart() => Instantiate("sound/soundDogAttack", transform.position, Quaternion.Identity);

    protected override void WalkStep()
    {
        SetAnimate("isWalking");
        GoDefault();
    }

    public void GoDefault()
    {
        if (Vector3.Distance(transform.position, PositionGo) > DogReach)
        {
            Go(PositionGo);
            return;
        }
        State = 1;
        // On patrol the dog rests at the point for PatrolPause. On escort the timer is 0, so the
        // next frame's search step ends at once and reads grandpa's position afresh.
        if (VariblesGlobal.game2_PosGrandPA != 0)
        {
            TimerSearch = PatrolPause;
            if (agent != null) agent.speed = RunSpeed;
        }
        else TimerSearch = 0;
    }

    protected override void SearchEnded()
    {
        GeneratePosition();
        State = 0;
    }

    protected override void Stuck() => GeneratePosition();

    /// <summary>The next target: grandpa while escorting; a patrol point otherwise, steered by what the player holds.</summary>
    public void GeneratePosition()
    {
        SetAnimate("isWalking");
        if (VariblesGlobal.game2_PosGrandPA == 0)
        {
            if (GrandPA != null) PositionGo = GrandPA.transform.position;
            return;
        }
        // The upper bound is exclusive: a locked dark door limits the draw to points 0 and 1. The
        // held object is checked afterwards and overrides the draw, even while the door is locked.
        PositionGo = Random.Range(0, DarkDoorLocked ? 2 : 4) switch { 0 => DogPos0, 1 => DogPos1, 2 => DogPos2, _ => DogPos3 };
        if (VariblesGlobal.SelectObject == "canoePaddle") PositionGo = DogPos2;
        else if (VariblesGlobal.SelectObject == "Wood") PositionGo = DogPos3;
    }

    protected override void AttackFrame() => VariblesGlobal.tCanvasBlood = 1;

    protected override void BlowSounds() => Instantiate("sound/deadman", transform.position, Quaternion.Identity);

    protected override void AfterBlow() => SetAnimate("isIdle");

    protected override void Restarted()
    {
        // The base has already counted the death and reset the death camera. Loading the scene
        // replaces everything, so the moves below are skipped.
        if (DarkDoorLocked)
        {
            // Killed before the dark door is open: the whole chapter again.
            Menu.ShowLoading();
            SceneManager.LoadScene("game2");
            return;
        }
        MovePlayerToSpawn();
        TeleporteT(HumanMaPos);
    }

    protected override void OtherStateStep()
    {
        if (State != 5) return;
        // The minute starts when the meat is smelled, so the walk to it counts as part of the
        // meal.
        TimerEat -= Time.deltaTime;
        if (TimerEat > 0.0f)
        {
            if (gm_meat == null) return;
            var meat = gm_meat.transform.position;
            Go(meat);
            if (Vector3.Distance(transform.position, meat) <= EatDistance) SetAnimate("isEat");
            return;
        }
        if (agent != null) agent.speed = RunSpeed;
        // Reached when the time is up, or one frame after the meat got out of smelling range and
        // the timer was zeroed. Either way the meat is put at game2_meatCoor and the dog walks on
        // to its last target.
        if (gm_meat != null) gm_meat.transform.position = VariblesGlobal.game2_meatCoor;
        State = 0;
    }

    /// <summary>The meat within smelling distance draws the dog from anything but a catch.</summary>
    protected override void AfterStuckCheck()
    {
        if (gm_meat == null) return;
        if (Vector3.Distance(gm_meat.transform.position, transform.position) > SmellDistance)
        {
            TimerEat = 0;
            return;
        }
        // State 5 must be left out too: entering again would refill TimerEat to 60 every frame and
        // the meal would never end.
        if (State == 3 || State == 4 || State == 5) return;
        if (agent != null) agent.speed = MeatSpeed;
        TimerEat = EatSeconds;
        State = 5;
        if (Player != null && Vector3.Distance(Player.transform.position, transform.position) <= MessageDistance)
            MessageBox.ShowInfobox(VariblesGlobalText.Text51);
    }
}

/// <summary>The bridge's dog: a component the scene carries that does nothing.</summary>
public sealed class DogMost : Behaviour
{
}
