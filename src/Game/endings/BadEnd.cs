using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The player's view in a bad-end film: a fixed timeline of 13 steps that moves the camera and its look target,
/// plays the sounds and tells the figures what to do. A frame advances at most one step.
/// </summary>
public abstract class BadEndCamera : Behaviour
{
    public Vector3 CamPos, LookPos;
    public float[] TimerLook = [];
    public float TimerMove = 17.5f;
    public int StateLook, StateAddForce, StateDeath;
    protected GameObject? LookCamera1;
    protected AudioSource? Drag;
    protected Rigidbody? body;

    /// <summary>The ending this camera films: the value of BadEndNumber it plays for.</summary>
    protected abstract int Ending { get; }
    protected abstract string LookTargetName { get; }
    protected abstract Vector3 MoveRate { get; }
    /// <summary>The last step in which the script places the camera; later only physics moves it.</summary>
    protected abstract int PlacedUntil { get; }
    protected abstract bool LooksBeforeTargetMoves { get; }
    protected abstract float[] Durations { get; }
    protected abstract void StepActions(float dt);

    // The mass of the view when it is thrown: heavy enough that the shove moves it a couple of metres, not across the yard.
    const float ThrownMass = 4f;

    protected override void Start()
    {
        TimerLook = (float[])Durations.Clone();
        CamPos = transform.position;
        LookCamera1 = GameObject.Find(LookTargetName);
        if (LookCamera1 != null) LookPos = LookCamera1.transform.position;
        Drag = GetComponent<AudioSource>();
        if (VariblesGlobal.BadEndNumber != Ending) Destroy(gameObject);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        TimerMove -= dt;
        if (TimerMove > 0f) CamPos += MoveRate * dt;
        if (LooksBeforeTargetMoves) Look();
        if (StateLook <= 12)
        {
            TimerLook[StateLook] -= dt;
            if (TimerLook[StateLook] < 0f) StateLook++;
        }
        StepActions(dt);
        if (StateLook <= PlacedUntil) transform.position = CamPos;
        if (!LooksBeforeTargetMoves) Look();
    }

    void Look()
    {
        if (LookCamera1 != null) transform.LookAt(LookCamera1.transform.position);
    }

    protected void MoveTarget(float dx, float dy, float dz, float dt)
    {
        LookPos += new Vector3(dx, dy, dz) * dt;
        if (LookCamera1 != null) LookCamera1.transform.position = LookPos;
    }

    protected void Silence()
    {
        if (Drag != null) Drag.volume = 0f;
    }

    /// <summary>The view becomes a loose body and takes one shove.</summary>
    protected void Throw(Vector3 force)
    {
        body = gameObject.GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        body.mass = ThrownMass;
        body.AddForce(force);
    }

    protected void Land()
    {
        if (body != null) Destroy(body);
        body = null;
    }

    protected static void Sound(string path) => EngineObject.Instantiate(path);
}

/// <summary>Grandpa's bad end: dragged across the yard, thrown down, then he whistles for his dogs.</summary>
[Finds("LookCamera2")]
public sealed class chapter1grandpa1 : BadEndCamera
{
    public int StateDestroy, StateSvist, StateAnimGrandPa;
    static readonly float[] Steps = [1.0f, 1.0f, 1.0f, 3.0f, 2.0f, 4.0f, 1.0f, 2.0f, 2.0f, 1.0f, 1.0f, 1.2f, 1.0f];

    protected override int Ending => 1;
    protected override string LookTargetName => "LookCamera2";
    protected override Vector3 MoveRate => new(0f, 0f, -0.8f);
    protected override int PlacedUntil => 5;
    protected override bool LooksBeforeTargetMoves => false;
    protected override float[] Durations => Steps;

    protected override void Start()
    {
        chapter1grandpa1grandpa.Action = 0;
        VariblesGlobal.BadEndDog1 = 0;
        base.Start();
    }

    protected override void StepActions(float dt)
    {
        switch (StateLook)
        {
            case 0: MoveTarget(0f, 0f, -0.6f, dt); break;
            case 1: MoveTarget(0f, 0f, -0.2f, dt); break;
            case 2: MoveTarget(-0.2f, 0f, -0.4f, dt); break;
            case 3: MoveTarget(0.5f, 0f, -1.0f, dt); break;
            case 4: MoveTarget(-0.2f, 0f, -1.0f, dt); break;
            case 6:
                Silence();
                if (StateAddForce == 0)
                {
                    StateAddForce = 1;
                    Sound("soundHuman/SoundGrannyLaught1");
                    Sound("sound/SoundDropMe");
                    chapter1grandpa1grandpa.Action = 1;
                    Throw(transform.forward * -600f);
                }
                break;
            case 7:
                if (StateDestroy == 0)
                {
                    StateDestroy = 1;
                    Land();
                }
                break;
            case 8:
                if (StateSvist == 0)
                {
                    StateSvist = 1;
                    Sound("soundHuman/SoundSvist");
                    Sound("soundHuman/SoundDogs");
                    VariblesGlobal.BadEndDog1 = 1;
                }
                MoveTarget(0f, -1.0f, -22.0f, dt);
                break;
            case 12:
                if (StateDeath == 0)
                {
                    StateDeath = 1;
                    Sound("sound/deadman");
                }
                break;
        }
    }
}

/// <summary>Granny's bad end: dragged along the house, lifted, struck and kicked over; then the death panel.</summary>
[Finds("LookCamera1")]
public sealed class chapter1granny1 : BadEndCamera
{
    static readonly float[] Steps = [3.0f, 3.0f, 3.0f, 3.0f, 4.0f, 1.0f, 1.0f, 1.1f, 0.04f, 1.0f, 1.0f, 1.2f, 1.0f];

    protected override int Ending => 0;
    protected override string LookTargetName => "LookCamera1";
    protected override Vector3 MoveRate => new(2.0f, 0f, 0f);
    protected override int PlacedUntil => 9;
    protected override bool LooksBeforeTargetMoves => true;
    protected override float[] Durations => Steps;

    protected override void StepActions(float dt)
    {
        switch (StateLook)
        {
            case 0: MoveTarget(2.0f, 0f, 0f, dt); break;
            case 1: MoveTarget(3.0f, 0f, 0f, dt); break;
            case 2: case 4: MoveTarget(2.0f, 0f, -0.15f, dt); break;
            case 3: MoveTarget(1.6f, 0f, 0.3f, dt); break;
            case 6:
                Silence();
                MoveTarget(0f, -1.2f, -5.0f, dt);
                break;
            case 7:
                MoveTarget(7.0f, 0.003f, 6.2f, dt);
                CamPos.Y += 0.8f * dt;
                break;
            case 9: chapter1granny1granny.Action = 1; break;
            case 10:
                if (StateAddForce == 0)
                {
                    StateAddForce = 1;
                    Sound("sound/kickSound");
                    Sound("soundHuman/SoundGrannyLaught2");
                    Throw(transform.right * 100f);
                }
                break;
            case 12:
                if (StateDeath == 0)
                {
                    StateDeath = 1;
                    Sound("sound/deadman");
                    PanelDeath.Show();
                }
                break;
        }
    }
}

/// <summary>A figure of a bad-end film: it keeps turning to face the player and takes its steps from the camera.</summary>
public abstract class BadEndFigure : Behaviour
{
    public GameObject? Player;
    public string AnimT2 = "";
    protected Animator? animator;

    protected abstract int Ending { get; }

    protected override void Start()
    {
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (VariblesGlobal.BadEndNumber != Ending) { Destroy(gameObject); return; }
        Begin();
    }

    protected abstract void Begin();

    protected override void Update()
    {
        if (Player != null)
        {
            // Only the heading: a figure leaning towards a view on the ground looks broken.
            var to = Player.transform.position - transform.position;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) transform.rotation = Quaternion.Slerp(transform.rotation, Mathf.LookRotation(to), 0.1f);
        }
        Act();
    }

    protected abstract void Act();

    public void SetAnimate(string AnimT)
    {
        if (AnimT == AnimT2) return;
        AnimT2 = AnimT;
        animator?.SetOnly(AnimT);
    }
}

/// <summary>Grandpa in his film: he walks off, looks about, then stands.</summary>
public sealed class chapter1grandpa1grandpa : BadEndFigure
{
    public static int Action;
    public float Timer1 = 2.0f, Timer2 = 2.0f;
    public Vector3 Pos;

    protected override int Ending => 1;

    protected override void Begin()
    {
        Action = 0;
        Pos = transform.position;
    }

    protected override void Act()
    {
        float dt = Time.deltaTime;
        switch (Action)
        {
            case 1:
                SetAnimate("walk");
                Pos.Z -= 1.0f * dt;
                transform.position = Pos;
                Timer1 -= dt;
                if (Timer1 <= 0f) Action = 2;
                break;
            case 2:
                SetAnimate("search");
                Timer2 -= dt;
                if (Timer2 <= 0f) Action = 3;
                break;
            case 3: SetAnimate("idle"); break;
        }
    }
}

/// <summary>Granny in her film: she strikes when the camera tells her.</summary>
public sealed class chapter1granny1granny : BadEndFigure
{
    public static int Action;

    protected override int Ending => 0;
    protected override void Begin() => Action = 0;

    protected override void Act()
    {
        if (Action == 1) SetAnimate("attack");
    }
}

/// <summary>One of grandpa's dogs in his film: it waits for the whistle, then runs to grandpa.</summary>
[Finds("GrandPa1")]
public abstract class BadEndDog : Behaviour
{
    public int Action;
    public string AnimT2 = "";
    protected NavMeshAgent? agent;
    Animator? animator;

    protected abstract float StartSpeed { get; }

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (agent != null) agent.speed = StartSpeed;
        SetAnimate("isWalking2");
    }

    protected override void Update()
    {
        if (VariblesGlobal.BadEndDog1 == 1 && Action == 0)
        {
            Action = 2;
            var grandpa = GameObject.Find("GrandPa1");
            if (agent != null && grandpa != null) agent.destination = grandpa.transform.position;
        }
        Attack();
    }

    protected virtual void Attack() { }

    public void SetAnimate(string AnimT)
    {
        if (AnimT == AnimT2) return;
        AnimT2 = AnimT;
        animator?.SetOnly(AnimT);
    }
}

public sealed class chapter1dog1 : BadEndDog
{
    protected override float StartSpeed => 1.0f;
}

/// <summary>The dog that goes for the player: five seconds after the whistle it lunges, and the film ends.</summary>
public sealed class chapter1dog2 : BadEndDog
{
    public float Timer1 = 5.0f, Timer2 = 0.7f;
    protected override float StartSpeed => 1.5f;

    protected override void Attack()
    {
        float dt = Time.deltaTime;
        if (Action == 2)
        {
            Timer1 -= dt;
            if (Timer1 > 0f) return;
            Action = 3;
            if (agent != null) agent.speed = 11.0f;
            SetAnimate("isAttacking");
            EngineObject.Instantiate("sound/soundDogAttack");
        }
        else if (Action == 3)
        {
            Timer2 -= dt;
            if (Timer2 > 0f) return;
            Action = 4;
            EngineObject.Instantiate("soundHuman/SoundDeathMe");
            PanelDeath.Show();
        }
    }
}

public sealed class chapter1dog3 : BadEndDog
{
    protected override float StartSpeed => 1.0f;
}
