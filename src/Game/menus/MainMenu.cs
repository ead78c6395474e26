using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The main menu: its labels, the panels it opens and the scenes it leads to.</summary>
public sealed class StartUiMain : Behaviour
{
    GameObject? Panel2, PanelAchievements, PanelLanguage;
    GameObject? imgMa, imgPa, GermanDog;

    protected override void Start()
    {
        PanelLanguage = GameObject.Find("PanelLanguage");
        PanelLanguage?.SetActive(false);
        // Nothing stays in the hand once the player is back at the menu.
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.SelectObjectOld = "";
        Menu.SetLabel("TextStart", VariblesGlobalText.Text25);
        Menu.SetLabel("TextSetting", VariblesGlobalText.Text26);
        Menu.SetLabel("TextVersion", "ver. " + AppServices.version);
        PanelAchievements = GameObject.Find("PanelAchievements");
        PanelAchievements?.SetActive(false);
        Panel2 = GameObject.Find("Panel2");
        // The news panel waits for the second visit of the run.
        if (VariblesGlobal.MainMenuLoadCols == 0) Panel2?.SetActive(false);
        VariblesGlobal.MainMenuLoadCols = 1;

        imgMa = GameObject.Find("ImageBG_granny");
        imgPa = GameObject.Find("ImageBG_grandpa");
        GermanDog = GameObject.Find("GermanDog");
        Shift(imgMa, -(Screen.width / 4), 0);
        Shift(imgPa, -(Screen.width / 4), 0);
        Shift(GermanDog, 0, -(Screen.height / 2));
    }

    static void Shift(GameObject? go, int dx, int dy)
    {
        var rt = go?.GetComponent<RectTransform>();
        if (rt == null) return;
        // Pixels to canvas units: the layout is against the reference size.
        float s = rt.canvas?.scaleFactor ?? 1f;
        rt.anchoredPosition += new System.Numerics.Vector2(dx / s, dy / s);
    }

    public void StartGame() => Menu.ShowLoading();

    public void loadscnes1()
    {
        SceneManager.LoadScene("pregame");
        Admob_Manager.instance?.ShowInterstitial();
    }

    public void ShowAchivments() => PanelAchievements?.SetActive(true);
    public void HideAchivements() => PanelAchievements?.SetActive(false);
    public void ShowLanguagePanel() => PanelLanguage?.SetActive(true);
    public void HideLanguagePanel() => PanelLanguage?.SetActive(false);
    public void infoCharacters() => SceneManager.LoadScene("infocharacter");
    public void ShowPolicy() => SceneManager.LoadScene("Policy");
    public void RateGame() => WebPages.OpenRatePage();
    public void ExitApp() => AppServices.Quit();
}

/// <summary>The mode selection: four tick boxes and a description; it always opens at Classic.</summary>
public sealed class pregame : Behaviour
{
    /// <summary>The icons of a ticked and an unticked box.</summary>
    public string ImgCheck = "check";
    public string ImgUnCheck = "";

    static readonly string[] Boxes = ["Ghost", "Easy", "Classic", "Hard"];

    protected override void Start()
    {
        VariblesGlobal.GameMode = 1;
        Menu.SetLabel("TextGhost", VariblesGlobalText.Text37);
        Menu.SetLabel("TextEasy", VariblesGlobalText.Text55);
        Menu.SetLabel("TextClassic", VariblesGlobalText.Text38);
        Menu.SetLabel("TextHard", VariblesGlobalText.Text39);
        Menu.SetLabel("TextStart", VariblesGlobalText.Text25);
        Menu.SetLabel("TextTitle", VariblesGlobalText.Text43);
        Choose("Classic", 1, VariblesGlobalText.Text41);
    }

    public void SelectGhost() => Choose("Ghost", 0, VariblesGlobalText.Text40);
    public void SelectEasy() => Choose("Easy", 3, VariblesGlobalText.Text56);
    public void SelectClassic() => Choose("Classic", 1, VariblesGlobalText.Text41);
    public void SelectHard() => Choose("Hard", 2, VariblesGlobalText.Text42);
    public void StartGame() => SceneManager.LoadScene("chapters");
    public void BackMenu() => SceneManager.LoadScene("main");

    void Choose(string box, int mode, string description)
    {
        VariblesGlobal.GameMode = mode;
        foreach (var b in Boxes) SetBox(b, ImgUnCheck);
        SetBox(box, ImgCheck);
        Menu.SetLabel("TextDesc", description);
    }

    static void SetBox(string name, string icon)
    {
        var img = GameObject.Find(name)?.GetComponent<Image>();
        if (img != null) img.icon = icon;
    }
}

/// <summary>The chapter selection. A chapter whose scene is not in the game yet says it is coming soon.</summary>
public sealed class selectchapter : Behaviour
{
    public string NameChapter = "";

    protected override void Start()
    {
        Menu.SetLabel("TextTitle", VariblesGlobalText.MenuChapters);
        Menu.SetLabel("TextChapter1", VariblesGlobalText.MenuChapter1);
        Label("TextChapter2", "game2", VariblesGlobalText.MenuChapter2);
        Label("TextChapter3", "game3", VariblesGlobalText.MenuChapter3);
    }

    static void Label(string label, string scene, string title) =>
        Menu.SetLabel(label, Exists(scene) ? title : title + "\n" + VariblesGlobalText.MenuSoon);

    static bool Exists(string scene) => SceneManager.SceneExists(scene);

    public void Chapter1()
    {
        Menu.ShowLoading();
        SceneManager.LoadScene("game");
        Admob_Manager.instance?.ShowInterstitial();
    }

    public void Chapter2() => Later("game2", VariblesGlobalText.MenuChapter2);
    public void Chapter3() => Later("game3", VariblesGlobalText.MenuChapter3);
    public void BackMenu() => SceneManager.LoadScene("pregame");

    void Later(string scene, string title)
    {
        if (!Exists(scene))
        {
            MessageBox.ShowInfobox(title + ": " + VariblesGlobalText.MenuSoon);
            return;
        }
        Menu.ShowLoading();
        NameChapter = scene;
        SceneManager.LoadScene(scene);
    }
}

/// <summary>What the menu scenes share.</summary>
public static class Menu
{
    /// <summary>
    /// The keys bound to on-screen buttons (and the walk keys) rest while the pause or a settings panel covers the
    /// game: arrows and Enter are the panel's then, and nothing under it is pressed.
    /// </summary>
    public static void HoldBoundKeys() => KeyBindings.suspended = VariblesGlobal.PauseGame || PanelSetup.openCount > 0;

    public static void SetLabel(string name, string text)
    {
        var l = GameObject.Find(name)?.GetComponent<Label>();
        if (l != null) l.text = text;
    }

    /// <summary>The loading panel over everything, its bar following the load, until the next scene has been drawn once.</summary>
    public static void ShowLoading()
    {
        if (GameObject.Find("PanelLoad") != null) return;
        var go = MessageBox.AddCanvasOverlay("UI/PanelLoad", "PanelLoad", "Canvas");
        var l = go.transform.Find("TextLoading")?.gameObject.GetComponent<Label>();
        if (l != null) l.text = VariblesGlobalText.MenuLoading;
    }
}
