using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The chapter-1 opening: an actor walks to the bench in the hallway while the black bars, the blood and the
/// chapter title cover the screen, and the HUD is out of the picture (its keys still work); when it gets there they
/// all go and the actor with them, and the HUD comes back.
/// </summary>
[Finds("benchCushion782q1")]
public sealed class PromoStart : Behaviour
{
    public Vector3 toPos;
    /// <summary>Seconds after which the opening ends even if the actor never got there (pushed, or stuck).</summary>
    public float MaxTime = 30f;
    GameObject? mCanvasBlack;
    NavMeshAgent? agent;
    bool finished;

    /// <summary>True while an opening covers the screen; granny keeps to her first spot meanwhile.</summary>
    public static bool Playing { get; private set; }

    protected override void Start()
    {
        // Ended before it began (a playtest skipping it in its first frame): nothing to show.
        if (finished) return;
        Playing = true;
        agent = GetComponent<NavMeshAgent>();
        var bench = GameObject.Find("benchCushion782q1");
        toPos = bench != null ? bench.transform.position : transform.position;
        if (agent != null) agent.destination = toPos;
        (GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true))?.SetOnly("walk");
        VariblesGlobal.tCanvasBlood = 1;
        HudElement.shown = false;
        mCanvasBlack = MessageBox.AddCanvasOverlay("UI/CanvasBlack", "CanvasBlack", "Canvas");
    }

    protected override void Update()
    {
        MaxTime -= Time.deltaTime;
        if (Vector3.Distance(transform.position, toPos) <= 2.0f || MaxTime <= 0f) Finish();
    }

    /// <summary>Play begins: the bars, the title and the blood go, and so does the actor.</summary>
    public void Finish()
    {
        finished = true;
        Destroy(gameObject);
    }

    // However the actor goes, the opening goes with it: bars left behind would never leave.
    protected override void OnDestroy()
    {
        Playing = false;
        VariblesGlobal.tCanvasBlood = 0;
        HudElement.shown = true;
        Destroy(mCanvasBlack);
    }
}

/// <summary>
/// One black bar of the opening. It slides from off screen to its place at a speed set by the screen's height
/// and brings the chapter title when it arrives, or after ten seconds at the latest. Its "y" is its offset from
/// its place, in canvas units.
/// </summary>
public sealed class CanvasBlack : Behaviour
{
    /// <summary>1: slides down; 2: slides up; anything else: stays.</summary>
    public int Parametr;
    public float Speed = 16.0f;
    public bool StateChapter;
    public float TimeChapter = 10.0f;
    public float PositionTop, PositionBottom;
    RectTransform? rect;

    protected override void Start()
    {
        rect = GetComponent<RectTransform>();
        Speed = Screen.height / 30;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        TimeChapter -= dt;
        if (TimeChapter <= 0f && !StateChapter) ShowTitle();
        if (rect == null) return;
        float y = rect.anchoredPosition.Y;
        if (MathF.Abs(y) > 4.0f)
        {
            float step = Speed * dt;
            // A long frame must not carry the bar past its place: it would slide on off the screen.
            if (Parametr == 1) y = y > 0f ? MathF.Max(0f, y - step) : y - step;
            else if (Parametr == 2) y = y < 0f ? MathF.Min(0f, y + step) : y + step;
            rect.anchoredPosition = new Vector2(rect.anchoredPosition.X, y);
        }
        else if (!StateChapter) ShowTitle();
    }

    void ShowTitle()
    {
        StateChapter = true;
        MessageBox.AddCanvasOverlay("UI/Chapter1", "Chapter1", "CanvasBlack");
    }
}
