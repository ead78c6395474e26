using System.Globalization;
using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The one design grandpa, granny and the dog share: walk to a target (0), search it (1), stunned (2),
/// attack (3), player down (4); a sight ray every frame, a lapse after the last sighting, the catch with the
/// death camera and the restart, the stuck check and the stun check. Each enemy gives its own numbers,
/// its own targets and what happens after a catch.
/// </summary>
[Finds("FPSController", "SpawnPoint", "IcoSkullText")]
public abstract class Enemy : Behaviour
{
    public const float EyeHeight = 1.7f, AimHeight = 0.8f;
    public const float SightLimit = 50.0f, CatchDistance = 2.0f, ReachDistance = 2.0f;
    public const float StillDistance = 0.01f, StuckSeconds = 6.0f, SearchSeconds = 5.0f, DownSeconds = 4.0f, BlockedSeconds = 2.0f;
    public const float RollAtBlow = -45.0f;

    public GameObject? Player;
    public AudioSource? StepSound;
    public string? AnimT2;
    public int State;
    public int StateAD;
    public float TimerSearch, TimerDie, TimerZastryala;
    public float TimerAttack = 1.0f;
    public float TimerAttackOfftime = DownSeconds;
    public float TimerSee;
    public float AngleSee = 150.0f;

    protected NavMeshAgent? agent;
    protected Animator? animator;

    // The enemy's own statics and found objects, by reference so the names stay the game's.
    protected abstract ref Vector3 PositionGoRef { get; }
    protected abstract ref Vector3 PositionOldRef { get; }
    protected abstract ref int SeenFlag { get; }
    protected abstract ref GameObject? DeathCamera { get; }
    protected abstract ref Vector3 DeathCameraPos { get; }
    protected abstract ref Vector3 DeathCameraRot { get; }
    protected abstract string DeathCameraName { get; }

    protected virtual float CloseSight => 7.0f;
    protected virtual float SightLapse => 1.0f;
    protected virtual float BlowTime => 1.0f;
    protected virtual float KickForce => VariblesGlobal.SpeedKick;
    protected abstract float StunTime { get; }

    protected virtual string IdleFlag => "idle";
    protected virtual string WalkFlag => "walk";
    protected virtual string SearchFlag => "search";
    protected virtual string AttackFlag => "attack";
    protected virtual string DieFlag => "die";
    protected virtual bool IsWalkFlag(string flag) => flag == WalkFlag;
    /// <summary>States in which the enemy does not look.</summary>
    protected virtual bool Blind => State == 2;

    public NavMeshAgent? Agent => agent;

    /// <summary>
    /// How dark the view is as a catch ends, 0 to 1: the last seconds on the floor go black, full at the restart,
    /// so the new day begins out of the dark (the HUD's <see cref="CatchFade"/> lifts it).
    /// </summary>
    public static float CatchDarkness;
    public const float DarkenSeconds = 1.5f;

    /// <summary>Finds what every enemy needs: the player, its footsteps, its agent and its death camera.</summary>
    protected void FindCommon()
    {
        CatchDarkness = 0;
        StepSound = GetComponent<AudioSource>();
        Player = GameObject.Find("FPSController");
        DeathCamera = GameObject.Find(DeathCameraName);
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
    }

    /// <summary>Keeps the death camera's place below the enemy for the restart, and hides it.</summary>
    protected void SaveDeathCamera()
    {
        var cam = DeathCamera;
        if (cam == null) return;
        DeathCameraPos = cam.transform.localPosition;
        DeathCameraRot = cam.transform.localEulerAngles;
        cam.SetActive(false);
    }

    public void SetAnimate(string AnimT)
    {
        if (AnimT == AnimT2) return;
        AnimT2 = AnimT;
        animator?.SetOnly(AnimT);
        if (StepSound != null) StepSound.volume = IsWalkFlag(AnimT) ? 1.0f : 0.0f;
    }

    /// <summary>The halt: stops the agent where it is told and puts the body there.</summary>
    public void TeleporteT(Vector3 PosTeleport)
    {
        if (agent != null)
        {
            agent.isStopped = true;
            agent.ResetPath();
            agent.Warp(PosTeleport);
            agent.destination = PosTeleport;
        }
        transform.position = PosTeleport;
        haltFrame = Time.frameCount;
    }

    // The frame of the last halt: a destination given in that frame does not release it, one given later does.
    // So a pause, which halts at the start of every frame, holds the enemy even though its state step walks on.
    int haltFrame = -1;

    protected void Go(Vector3 target)
    {
        if (agent == null) return;
        if (agent.isStopped && Time.frameCount != haltFrame) agent.isStopped = false;
        agent.destination = target;
    }

    protected override void Update()
    {
        if (VariblesGlobal.PauseGame) TeleporteT(transform.position);
        SightTest();
        SightLapse_();
        BeforeStateStep();
        switch (State)
        {
            case 0: WalkStep(); break;
            case 1: SearchStep(); break;
            case 2: StunnedStep(); break;
            case 3: AttackStep(); break;
            case 4: DownStep(); break;
            default: OtherStateStep(); break;
        }
        StuckCheck();
        AfterStuckCheck();
    }

    /// <summary>Does the enemy see the player this frame? The cheap conditions first; the ray last.</summary>
    public bool Sees()
    {
        if (Player == null || VariblesGlobal.PlayerHide != 0 || Blind || VariblesGlobal.GameMode < 1) return false;
        var pos = transform.position;
        var playerPos = Player.transform.position;
        float distance = Vector3.Distance(pos, playerPos);
        if (distance > SightLimit) return false;
        if (!(ViewAngle(playerPos - pos, transform.forward) < AngleSee || distance <= CloseSight)) return false;
        var eye = pos + new Vector3(0, EyeHeight, 0);
        var aim = playerPos + new Vector3(0, AimHeight, 0);
        var d = aim - eye;
        float len = d.Length();
        if (len <= 0.00001f) return false;
        return Physics.Raycast(eye, d / len, out var hit) && hit.collider.gameObject.CompareTag("PlayerHead");
    }

    /// <summary>Degrees between two directions, 0 to 180; 0 when either is too short to have one.</summary>
    public static float ViewAngle(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
    }

    void SightTest()
    {
        if (!Sees()) return;
        var playerPos = Player!.transform.position;
        float distance = Vector3.Distance(transform.position, playerPos);
        OnSeen();
        SeenFlag = 1;
        TimerSee = 0;
        TimerSearch = 0;
        if (distance <= CatchDistance && State != 3 && State != 4)
        {
            State = 3;
            OnAttackStart();
        }
        PositionGoRef = playerPos;
    }

    void SightLapse_()
    {
        if (SeenFlag != 1) return;
        TimerSee += Time.deltaTime;
        if (TimerSee > SightLapse)
        {
            SeenFlag = 0;
            if (Player != null) PositionGoRef = Player.transform.position;
        }
    }

    protected virtual void OnSeen() { }
    protected virtual void OnAttackStart() { }
    protected virtual void BeforeStateStep() { }
    protected virtual void AfterStuckCheck() { }
    protected virtual void OtherStateStep() { }
    protected abstract void WalkStep();
    /// <summary>The search ran out: where to go next.</summary>
    protected abstract void SearchEnded();
    /// <summary>Stood still too long in state 0.</summary>
    protected abstract void Stuck();
    /// <summary>After the shared part of the restart: where the player and the enemy go.</summary>
    protected abstract void Restarted();
    protected abstract void BlowSounds();
    protected virtual void AfterBlow() { }
    protected virtual void AttackFrame() { }
    protected virtual bool AdAllowed => StateAD == 0;
    protected virtual int StateAfterRestart => 0;

    void SearchStep()
    {
        SetAnimate(SearchFlag);
        TimerSearch -= Time.deltaTime;
        if (TimerSearch <= 0.0f) SearchEnded();
    }

    void StunnedStep()
    {
        TeleporteT(transform.position);
        SetAnimate(DieFlag);
        TimerDie -= Time.deltaTime;
        if (TimerDie <= 0.0f) State = 0;
    }

    void AttackStep()
    {
        VariblesGlobal.PlayerHide = 1;
        VariblesGlobal.BankaEnergyTime = 0;
        AttackFrame();
        TeleporteT(transform.position);
        DeathCamera?.SetActive(true);
        SetAnimate(AttackFlag);
        TimerAttack -= Time.deltaTime;
        if (TimerAttack > 0.0f) return;

        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        VariblesGlobal.tCanvasBlood = 1;
        TimerAttack = BlowTime;
        var cam = DeathCamera;
        if (cam != null)
        {
            var e = cam.transform.eulerAngles;
            cam.transform.eulerAngles = new Vector3(e.X, e.Y, e.Z + RollAtBlow);
            var body = cam.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.isKinematic = false;
                body.AddForce(cam.transform.right * KickForce);
            }
        }
        State = 4;
        StateAD = 0;
        BlowSounds();
        AfterBlow();
    }

    void DownStep()
    {
        TimerAttackOfftime -= Time.deltaTime;
        CatchDarkness = Math.Clamp(1f - TimerAttackOfftime / DarkenSeconds, 0f, 1f);
        if (TimerAttackOfftime <= 1.0f && AdAllowed)
        {
            VariblesGlobal.ADcounter = 1;
            StateAD = 1;
            VariblesGlobal.ShowADinter = true;
        }
        if (TimerAttackOfftime > 0.0f) return;

        VariblesGlobal.tCanvasUpDown = 0;
        VariblesGlobal.PlayerHide = 0;
        VariblesGlobal.Death++;
        var label = GameObject.Find("IcoSkullText")?.GetComponent<Label>();
        if (label != null) label.text = VariblesGlobal.Death.ToString(CultureInfo.InvariantCulture);
        var cam = DeathCamera;
        if (cam != null)
        {
            var body = cam.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.isKinematic = true;
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
            cam.transform.localEulerAngles = DeathCameraRot;
            cam.transform.localPosition = DeathCameraPos;
        }
        TimerAttackOfftime = DownSeconds;
        CatchDarkness = 0;
        VariblesGlobal.tCanvasBlood = 0;
        State = StateAfterRestart;
        cam?.SetActive(false);
        Restarted();
    }

    /// <summary>The mode's view and pace: Hard and Easy change both; Ghost and Classic keep the scene's.</summary>
    protected void ApplyMode(float hardAngle, float hardSpeed, float easyAngle, float easySpeed)
    {
        if (VariblesGlobal.GameMode == 3)
        {
            AngleSee = easyAngle;
            if (agent != null) agent.speed = easySpeed;
        }
        else if (VariblesGlobal.GameMode == 2)
        {
            AngleSee = hardAngle;
            if (agent != null) agent.speed = hardSpeed;
        }
    }

    /// <summary>The old couple's restart: the player on the bed, the enemy home; in Hard mode their bad end.</summary>
    protected void RestartAt(Vector3 home, int badEndNumber)
    {
        MovePlayerToSpawn();
        TeleporteT(home);
        if (VariblesGlobal.GameMode != 2) return;
        VariblesGlobal.BadEndNumber = badEndNumber;
        SceneManager.LoadScene("badend");
    }

    protected void MovePlayerToSpawn() => MoveToSpawn(Player);

    /// <summary>How far down the view looks on waking, in degrees: over the foot of the bed into the room.</summary>
    public const float WakePitch = 8f;

    /// <summary>
    /// Puts the player rig at "SpawnPoint", with its controller off for the jump, looking the way the spawn faces as one
    /// waking there would, not the way he looked when caught.
    /// </summary>
    public static void MoveToSpawn(GameObject? player)
    {
        var spawn = GameObject.Find("SpawnPoint");
        if (player == null || spawn == null) return;
        var cc = player.GetComponent<CharacterController>();
        if (cc != null) cc.enabled = false;
        player.transform.position = spawn.transform.position;
        if (cc != null) cc.enabled = true;
        float yaw = spawn.transform.eulerAngles.Y;
        var fps = player.GetComponent<FirstPersonController>();
        if (fps != null) fps.Face(yaw, WakePitch);
        else player.transform.rotation = Mathf.Euler(0f, yaw, 0f);
    }

    float nextGiveUp = BlockedSeconds;

    void StuckCheck()
    {
        var pos = transform.position;
        if (Vector3.Distance(PositionOldRef, pos) < StillDistance && State == 0)
        {
            SetAnimate(IdleFlag);
            TimerZastryala += Time.deltaTime;
            if (TimerZastryala > StuckSeconds)
            {
                TimerZastryala = 0;
                Stuck();
            }
        }
        else TimerZastryala = 0;
        PositionOldRef = pos;
        // Pressed against the player where he does not give way (a doorway): a short while, then somewhere else.
        float blocked = agent != null ? agent.blockedTime : 0;
        if (blocked == 0) nextGiveUp = BlockedSeconds;
        else if (State == 0 && blocked >= nextGiveUp)
        {
            nextGiveUp += BlockedSeconds;
            TimerZastryala = 0;
            Stuck();
        }
    }

    /// <summary>The stun-gun shot entering the enemy's trigger volume.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag("bullet") || State == 3 || State == 4) return;
        TimerDie = StunTime;
        State = 2;
    }
}
