using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The finish line of an ending scene: when the player (the departing car in "final") drives in, the win panel shows
/// and the engine fades; five seconds later the picture under the title goes and the buttons show.
/// </summary>
[Finds("BMWX54", "FinishText", "TextRate", "TextMain", "Panel", "Panel2", "ImageText", hides = true)]
public sealed class trigger : Behaviour
{
    GameObject? Panel, Panel2, ImageText;
    AudioSource? Engine;
    public float Timer2 = 5.0f;
    public int State1, State2;

    protected override void Start()
    {
        Engine = GameObject.Find("BMWX54")?.GetComponent<AudioSource>();
        var mesh = GetComponent<MeshRenderer>();
        if (mesh != null) mesh.enabled = false;
        Menu.SetLabel("FinishText", VariblesGlobalText.Text29);
        Menu.SetLabel("TextRate", VariblesGlobalText.Text30);
        Menu.SetLabel("TextMain", VariblesGlobalText.Text31);
        Panel = GameObject.Find("Panel");
        Panel2 = GameObject.Find("Panel2");
        ImageText = GameObject.Find("ImageText");
        Panel2?.SetActive(false);
        Panel?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Arrive();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.name == "Player") Arrive();
    }

    void Arrive()
    {
        Panel?.SetActive(true);
        State2 = 1;
    }

    protected override void Update()
    {
        if (State2 != 1) return;
        if (Engine != null && Engine.volume > 0f) Engine.volume = MathF.Max(0f, Engine.volume - Time.deltaTime);
        if (State1 != 0) return;
        Timer2 -= Time.deltaTime;
        if (Timer2 > 0f) return;
        State1 = 1;
        Destroy(ImageText);
        Panel2?.SetActive(true);
    }
}

/// <summary>The car leaving: it pulls away along +x, gaining 3 units per second every second, up to 60.</summary>
public sealed class bmwx5 : Behaviour
{
    public float Speed;

    protected override void Update()
    {
        if (Speed > 60f)
        {
            Speed = 60f;
            return;
        }
        Speed += 3f * Time.deltaTime;
        transform.position += new Vector3(Speed * Time.deltaTime, 0f, 0f);
    }
}

/// <summary>A taxi passing along x at a steady speed.</summary>
public sealed class game2FinishTaxi : Behaviour
{
    public float Speed;
    float Xpos;

    protected override void Awake() => Xpos = transform.position.X;

    protected override void Update()
    {
        Xpos += Speed * Time.deltaTime;
        var p = transform.position;
        transform.position = new Vector3(Xpos, p.Y, p.Z);
    }
}

/// <summary>
/// The crash shot: two crashes at 1.1 s and 1.6 s, then from 3 s the camera turns left past yaw 60, swings back
/// to 95 and settles at 90, as if the driver looked round after breaking out.
/// </summary>
public sealed class CameraFinish : Behaviour
{
    public float Angle;
    public float Speed = 0.3f;
    public int State, State2, State3;
    public float Time1 = 3.0f, Time2 = 1.1f;

    protected override void Update()
    {
        Time1 -= Time.deltaTime;
        Time2 -= Time.deltaTime;
        if (Time2 < 0f && State2 == 0)
        {
            State2 = 1;
            EngineObject.Instantiate("Sound/SoundBoxCrash", transform.position, Quaternion.Identity);
        }
        if (Time2 < -0.5f && State3 == 0)
        {
            State3 = 1;
            EngineObject.Instantiate("Sound/SoundBoxCrash2", transform.position, Quaternion.Identity);
        }
        if (Time1 > 0f) return;
        transform.rotation = Quaternion.Slerp(transform.rotation, Mathf.Euler(0f, Angle, 0f), Speed * Time.deltaTime);
        float y = transform.rotation.Y;
        if (y < 0.5f && State == 0)
        {
            State = 1;
            Angle = 95f;
            Speed = 0.9f;
        }
        if (y > 0.735f && State == 1)
        {
            State = 2;
            Angle = 90f;
            Speed = 0.9f;
        }
    }
}

/// <summary>A slow rising shot that keeps a drifting marker in the middle of the picture.</summary>
[Finds("PromoSphere")]
public sealed class CameraFilm : Behaviour
{
    public float StartPos;
    public float Timer1;
    public GameObject? Player;
    GameObject? PromoSphere;

    protected override void Start()
    {
        StartPos = transform.position.Y;
        PromoSphere = GameObject.Find("PromoSphere");
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        StartPos += 0.1f * dt;
        var p = transform.position;
        transform.position = new Vector3(p.X, StartPos, p.Z);
        Timer1 -= dt;
        if (PromoSphere == null) return;
        if (Timer1 < 0f) PromoSphere.transform.position += new Vector3(0.1f * dt, 0.1f * dt, 0f);
        transform.LookAt(PromoSphere.transform.position);
    }
}
