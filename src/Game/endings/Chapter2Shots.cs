using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The chapter-2 opening flight: the camera drifts down, sideways and up round the village watching the marker
/// sphere rise; the enemies stand still meanwhile and are let go a second before the title. The HUD stays out of the
/// picture until the flight ends.
/// </summary>
[Finds("FPSController", "PromoSphere", "PanelBlock")]
public sealed class PromoGame2 : Behaviour
{
    public GameObject? Player, PromoSphere;
    public float Xpos, Ypos, Zpos, YYpos;
    public float Yrot = 90.0f;
    public float SpeedX = 5.0f;
    public float TimeLeft1 = 4.0f, TimeLeft2, TimerLeft3;
    public int State1, State2, State3;
    AudioSource? sound;

    protected override void Start()
    {
        transform.position += new Vector3(0f, 3.0f, 0f);
        Player = GameObject.Find("FPSController");
        PromoSphere = GameObject.Find("PromoSphere");
        var p = transform.position;
        (Xpos, Ypos, Zpos) = (p.X, p.Y, p.Z);
        if (PromoSphere != null) YYpos = PromoSphere.transform.position.Y;
        Yrot = 90.0f;
        transform.rotation = Mathf.Euler(0f, Yrot, 0f);
        sound = GetComponent<AudioSource>();
        VariblesGlobal.PauseGame = true;
        HudElement.shown = false;
    }

    protected override void OnDestroy() => HudElement.shown = true;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (State1 == 0)
        {
            TimeLeft1 -= dt;
            if (TimeLeft1 > 0f)
            {
                if (transform.position.Y > 1.8f) Ypos -= 0.9f * dt;
            }
            else
            {
                TimeLeft2 = 6.0f;
                State1 = 1;
                State2 = 1;
            }
        }
        if (State2 == 1)
        {
            TimeLeft2 -= dt;
            if (TimeLeft2 > 0f)
            {
                if (SpeedX > 1.0f)
                {
                    SpeedX -= 0.9f * dt;
                    Zpos += 0.9f * dt;
                }
                Ypos += 0.2f * dt;
            }
            else
            {
                TimerLeft3 = 7.0f;
                State2 = 0;
                State3 = 1;
            }
        }
        if (State3 == 1)
        {
            TimerLeft3 -= dt;
            if (TimerLeft3 > 0f)
            {
                YYpos += 1.5f * dt;
                if (PromoSphere != null)
                {
                    var s = PromoSphere.transform.position;
                    PromoSphere.transform.position = new Vector3(s.X, YYpos, s.Z);
                }
            }
            else
            {
                // Once: the camera's object goes with this component, so phase 3 never ends twice.
                State3 = 2;
                MessageBox.AddCanvasOverlay("UI/Chapter2", "Chapter2", "Canvas");
                Destroy(GameObject.Find("PanelBlock"));
                Destroy(gameObject);
            }
            if (TimerLeft3 < 1.0f)
            {
                if (sound != null) sound.volume = MathF.Max(0f, sound.volume - dt);
                VariblesGlobal.PauseGame = false;
            }
        }
        Xpos += SpeedX * dt;
        if (PromoSphere != null) transform.LookAt(PromoSphere.transform.position);
        transform.position = new Vector3(Xpos, Ypos, Zpos);
    }
}

/// <summary>
/// What the two chapter-2 finales share: a traveller with an agent heading for its marker and a camera that
/// pans with a look target. Each removes itself at once when the other escape was taken.
/// </summary>
public abstract class FinaleShot : Behaviour
{
    public float Timer1, Timer2 = 3.0f, Timer3 = 3.0f;
    public float CamX1, CamY1;
    public int State1, State2 = 1, State3 = 1;
    protected GameObject? lookTarget, camera;

    /// <summary>The value of game2_Final this finale plays for.</summary>
    protected abstract int Escape { get; }
    protected abstract string Marker { get; }

    protected override void Start()
    {
        if (VariblesGlobal.game2_Final != Escape)
        {
            Destroy(gameObject);
            enabled = false;
            return;
        }
        var marker = GameObject.Find(Marker);
        var agent = GetComponent<NavMeshAgent>();
        if (agent != null && marker != null) agent.destination = marker.transform.position;
        FindShot();
        if (lookTarget == null) return;
        CamX1 = lookTarget.transform.position.X;
        CamY1 = lookTarget.transform.position.Y;
    }

    protected abstract void FindShot();

    /// <summary>The opening pan: the look target slides for Timer1 seconds, then the next phase begins.</summary>
    protected void FirstPan(float dx, float dy, float dt)
    {
        if (State1 != 0) return;
        Timer1 -= dt;
        if (Timer1 > 0f)
        {
            CamX1 += dx * dt;
            CamY1 += dy * dt;
            PutTarget();
        }
        else
        {
            State1 = 1;
            State2 = 0;
        }
    }

    protected void PutTarget()
    {
        if (lookTarget == null) return;
        lookTarget.transform.position = new Vector3(CamX1, CamY1, lookTarget.transform.position.Z);
    }

    protected void Look()
    {
        if (camera != null && lookTarget != null) camera.transform.LookAt(lookTarget.transform.position);
    }
}

/// <summary>The boat finale: the canoe crosses the lake while the camera looks far left, waits, and comes back.</summary>
[Finds("SphereCanoe", "CameraCanoe", "CameraLookCanoe")]
public sealed class Game2Canoe : FinaleShot
{
    public Game2Canoe() => Timer1 = 4.0f;
    protected override int Escape => 0;
    protected override string Marker => "SphereCanoe";

    protected override void FindShot()
    {
        camera = GameObject.Find("CameraCanoe");
        lookTarget = GameObject.Find("CameraLookCanoe");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        FirstPan(-40.0f, 1.0f, dt);
        if (State2 == 0)
        {
            Timer2 -= dt;
            if (Timer2 < 0f)
            {
                State2 = 1;
                State3 = 0;
            }
        }
        if (State3 == 0)
        {
            Timer3 -= dt;
            if (Timer3 > 0f)
            {
                CamX1 += 48.0f * dt;
                CamY1 -= 2.0f * dt;
                PutTarget();
            }
        }
        Look();
    }
}

/// <summary>The bridge finale: the player walks off the bridge while the camera looks along the road, then to the police car.</summary>
[Finds("SphereWalk", "CameraWalk", "CameraLookWalk", "CopCar")]
public sealed class game2WalkFinish : FinaleShot
{
    GameObject? CopCar;
    public game2WalkFinish() => Timer1 = 2.0f;
    protected override int Escape => 1;
    protected override string Marker => "SphereWalk";

    protected override void FindShot()
    {
        lookTarget = GameObject.Find("CameraLookWalk");
        camera = GameObject.Find("CameraWalk");
        CopCar = GameObject.Find("CopCar");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        FirstPan(-30.0f, 1.0f, dt);
        if (State2 == 0 && lookTarget != null && CopCar != null) lookTarget.transform.position = CopCar.transform.position;
        Look();
    }
}
