using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>What the in-game panels share: the way back to the menu, the mouse, their labels.</summary>
public static class Panels
{
    /// <summary>The loading panel, then the main menu.</summary>
    public static void ToMainMenu()
    {
        Menu.ShowLoading();
        SceneManager.LoadScene("main");
    }

    /// <summary>
    /// In play the mouse looks around: a panel that wants clicks frees it while it shows, and when it closes (and no
    /// other panel holds the mouse) the mouse looks again if it did before. <paramref name="relock"/> as
    /// <see cref="MouseLook.HoldCursor"/>.
    /// </summary>
    public static void FreeCursor(GameObject panel, bool? relock = null)
    {
        GameObject.Find("FPSController")?.GetComponent<FirstPersonController>()?.m_MouseLook?.HoldCursor(panel, relock);
        Input.RequestCursorLock(false);
    }

    /// <summary>Sets a label inside the panel (its own one first, so two copies of a panel never cross).</summary>
    public static void SetLabel(Transform panel, string child, string text)
    {
        var l = (FindInside(panel, child) ?? GameObject.Find(child))?.GetComponent<Label>();
        if (l != null) l.text = text;
    }

    /// <summary>A descendant by name, at any depth, active or not.</summary>
    public static GameObject? FindInside(Transform root, string name)
    {
        for (int i = 0; i < root.childCount; i++)
        {
            var c = root.GetChild(i);
            if (c.gameObject.name == name) return c.gameObject;
            var deeper = FindInside(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}

/// <summary>The win panels of "final": back to the menu, or the store page.</summary>
public sealed class FinishUi : Behaviour
{
    public void ButtonMainMenu() => Panels.ToMainMenu();
    public void RateGame() => WebPages.OpenRatePage();
}

/// <summary>The death panel at the end of a bad end: the way back to the menu shows after five seconds.</summary>
public sealed class PanelDeath : Behaviour
{
    public float TimerLeft = 5.0f;
    GameObject? bMainMenu;

    protected override void Start()
    {
        Panels.SetLabel(transform, "TextMainMenu", PanelSetup.Capitals(VariblesGlobalText.Text31));
        bMainMenu = Panels.FindInside(transform, "MainMenu");
        bMainMenu?.SetActive(false);
    }

    protected override void Update()
    {
        TimerLeft -= Time.deltaTime;
        if (TimerLeft <= 0f && bMainMenu != null && !bMainMenu.activeSelf) bMainMenu.SetActive(true);
    }

    public void MainMenu() => SceneManager.LoadScene("main");

    /// <summary>The panel over the end of a bad-end film.</summary>
    public static void Show() => MessageBox.AddCanvasOverlay("UI/PanelDeath", "mPanelDead", "Canvas");
}

/// <summary>The panel of the attic's safe zone: it asks whether the player likes the game.</summary>
public sealed class PanelSafeZone : Behaviour
{
    protected override void Start()
    {
        Panels.SetLabel(transform, "TextRateZone68", VariblesGlobalText.Text33);
        Panels.SetLabel(transform, "TextRateSafe", VariblesGlobalText.Text34);
        Panels.SetLabel(transform, "TextRateSafe2", VariblesGlobalText.Text35);
        Panels.SetLabel(transform, "TextCloseBtn", VariblesGlobalText.Text32);
        Panels.FreeCursor(gameObject);
    }

    public void RateIt() => WebPages.OpenRatePage();
    public void CloseRate() => Destroy(GameObject.Find("PanelSafeZone"));
}

/// <summary>The main menu's achievements: the four titles, and a check mark for each one earned.</summary>
public sealed class PanelAchievements : Behaviour
{
    static readonly string[] Checks = ["Acheck1", "Acheck2", "Acheck3", "Acheck4"];
    bool started, filled;

    // Start, not Awake: the saved record is read in the scene's Awakes, and the marks must show it.
    protected override void Start()
    {
        started = true;
        Fill();
    }

    protected override void OnEnable()
    {
        if (started) Fill();
    }

    /// <summary>Once per visit: the scene is new each time the menu loads.</summary>
    void Fill()
    {
        if (filled) return;
        filled = true;
        Panels.SetLabel(transform, "TextAchive1", VariblesGlobalText.Text58);
        Panels.SetLabel(transform, "TextAchive2", VariblesGlobalText.Text60);
        Panels.SetLabel(transform, "TextAchive3", VariblesGlobalText.Text59);
        Panels.SetLabel(transform, "TextAchive4", VariblesGlobalText.Text61);
        int[] earned = [VariblesGlobal.Achievement1, VariblesGlobal.Achievement2, VariblesGlobal.Achievement3, VariblesGlobal.Achievement4];
        for (int i = 0; i < Checks.Length; i++)
            if (earned[i] == 0) Destroy(Panels.FindInside(transform, Checks[i]));
    }
}

/// <summary>
/// The radio in the living room: a press released within 3 of it (however long held) switches it on or off; the
/// first time earns the fourth achievement.
/// </summary>
[Finds("FPSController")]
public sealed class RadioAchiv : Behaviour
{
    public const float Reach = 3.0f;
    GameObject? Player;
    AudioSource? AudioSource1;

    protected override void Start()
    {
        Player = GameObject.Find("FPSController");
        AudioSource1 = GetComponent<AudioSource>();
        if (AudioSource1 != null) AudioSource1.volume = 0f;
    }

    protected override void OnPointerDown(PointerEventData e) { }

    protected override void OnPointerUp(PointerEventData e)
    {
        if (Player == null || Vector3.Distance(Player.transform.position, transform.position) > Reach) return;
        Toggle();
        Admob_Manager.instance?.ShowInterstitial2();
    }

    public void Toggle()
    {
        if (VariblesGlobal.Achievement4 == 0)
        {
            VariblesGlobal.Achievement4 = 1;
            SaveLoadG.SaveData();
        }
        if (AudioSource1 == null) return;
        AudioSource1.volume = AudioSource1.volume == 0f ? 1f : 0f;
    }
}

/// <summary>
/// The chapter-2 finale: WIN! at 18 s while the finale's sounds fade, the buttons at 28 s.
/// </summary>
[Finds("FinishText", "TextRate", "TextMain")]
public sealed class Game2FinishPromo : Behaviour
{
    public GameObject? Panel1, Panel2;
    public float Timer1 = 18.0f, Timer2 = 28.0f;
    public int State;
    AudioSource? finish1, finish2;

    protected override void Start()
    {
        Menu.SetLabel("TextRate", VariblesGlobalText.Text30);
        Menu.SetLabel("TextMain", VariblesGlobalText.Text31);
        Menu.SetLabel("FinishText", VariblesGlobalText.Text29);
        State = 0;
        Panel1?.SetActive(false);
        Panel2?.SetActive(false);
        finish1 = GameObject.Find("Finish1")?.GetComponent<AudioSource>();
        finish2 = GameObject.Find("Finish2")?.GetComponent<AudioSource>();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        Timer1 -= dt;
        if (Timer1 < 0f && State == 0)
        {
            State = 1;
            Panel1?.SetActive(true);
        }
        if (State == 1)
        {
            Fade(finish1, dt);
            Fade(finish2, dt);
        }
        Timer2 -= dt;
        if (Timer2 < 0f && State == 1)
        {
            State = 2;
            Panel2?.SetActive(true);
        }
    }

    static void Fade(AudioSource? s, float dt)
    {
        if (s != null) s.volume = MathF.Max(0f, s.volume - dt);
    }

    public void ButtonMainMenu() => Panels.ToMainMenu();
    public void RateGame() => WebPages.OpenRatePage();
}

/// <summary>A continue button that goes (back) into the house.</summary>
public sealed class PanelLoad2 : Behaviour
{
    public void btnContinue() => SceneManager.LoadScene("game");
}

/// <summary>The camera icon that the watched zones raise: it pulses between 140 and 180 canvas units.</summary>
public sealed class IcoCamera : Behaviour
{
    public float Size = 140.0f;
    public float SizePlus;
    RectTransform? rect;

    protected override void Awake() => rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        if (rect != null) rect.sizeDelta = new Vector2(Size, Size);
        if (Size <= 140f) SizePlus = Time.deltaTime * 70f;
        if (Size >= 180f) SizePlus = Time.deltaTime * -70f;
        Size += SizePlus;
    }
}
