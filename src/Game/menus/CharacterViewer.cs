using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The character viewer: one of grandpa, granny and the dog turns on the stand; granny first.</summary>
[Finds("GrandMA", "GrandPA", "DogGrandPa")]
public sealed class ChInfoMain : Behaviour
{
    public GameObject? Ma, Pa, Dog;

    protected override void Start()
    {
        Ma = GameObject.Find("GrandMA");
        Pa = GameObject.Find("GrandPA");
        Dog = GameObject.Find("DogGrandPa");
        Pa?.SetActive(false);
        Dog?.SetActive(false);
    }

    public void SelectMa() => Only(Ma);
    public void SelectPa() => Only(Pa);
    public void SelectDog() => Only(Dog);
    public void SelectSon() => Only(null);
    public void BackMenu() => SceneManager.LoadScene("main");

    void Only(GameObject? shown)
    {
        foreach (var c in new[] { Ma, Pa, Dog }) c?.SetActive(false);
        shown?.SetActive(true);
    }
}

/// <summary>
/// A character on the viewer's stand, a figure without a mind: its camera hidden, it walks on the spot while it
/// turns at 40 degrees a second.
/// </summary>
public abstract class ChInfoCharacter : Behaviour
{
    public AudioSource? StepSound;
    public string AnimT2 = "";
    public float Yrot;
    Animator? animator;
    bool started;

    protected abstract string CameraName { get; }
    protected abstract string WalkFlag { get; }
    /// <summary>Granny's and grandpa's steps are silenced on the stand; the dog's are left as they are.</summary>
    protected virtual bool Silent => true;

    protected override void Start()
    {
        StepSound = GetComponent<AudioSource>();
        animator = GetComponentInChildren<Animator>();
        GameObject.Find(CameraName)?.SetActive(false);
        SetAnimate(WalkFlag);
        if (Silent && StepSound != null) StepSound.volume = 0f;
        Yrot = transform.eulerAngles.Y;
        started = true;
    }

    protected override void OnEnable()
    {
        if (!started) return;
        AnimT2 = "";
        SetAnimate(WalkFlag);
    }

    protected override void Update()
    {
        Yrot += Time.deltaTime * 40.0f;
        var e = transform.eulerAngles;
        transform.rotation = Mathf.Euler(e.X, Yrot, e.Z);
    }

    public void SetAnimate(string flag)
    {
        if (flag == AnimT2) return;
        AnimT2 = flag;
        animator?.SetOnly(flag);
    }
}

public sealed class ChInfoMa : ChInfoCharacter
{
    protected override string CameraName => "CameraGrandMA";
    protected override string WalkFlag => "walk";
}

public sealed class ChInfoPa : ChInfoCharacter
{
    protected override string CameraName => "CameraGrandPA";
    protected override string WalkFlag => "walk";
}

public sealed class ChInfoDog : ChInfoCharacter
{
    protected override string CameraName => "CameraDogPA";
    protected override string WalkFlag => "isWalking2";
    protected override bool Silent => false;
}
