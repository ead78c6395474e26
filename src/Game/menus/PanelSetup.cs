using System.Globalization;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>The settings icon or button: each press opens one more settings panel.</summary>
public sealed class IcoSetup : Behaviour
{
    public void ShowSetup() => Panels.FreeCursor(MessageBox.AddCanvasOverlay("UI/PanelSetup", "PanelSetup", "Canvas"));
}

/// <summary>
/// The settings panel: the look sensitivity in steps of 0.05 (saved in the progress record), and the player's own
/// settings (mouse, volumes, full screen, invert look, control scheme, language, keys), each kept at once.
/// </summary>
public sealed class PanelSetup : Behaviour
{
    /// <summary>The languages as their speakers write them, in the tables' order.</summary>
    static readonly string[] LanguageNames = ["English", "Русский", "Deutsch", "Türkçe", "Español", "日本語"];

    Label? SensText;
    string sceneName = "";
    GameObject? keysPage;
    Label? keysHint;
    KeyRow? capturing;
    int captureFrame;

    /// <summary>Settings panels showing now: while one does, the bound keys rest (see <see cref="Menu.HoldBoundKeys"/>).</summary>
    internal static int openCount;

    protected override void Start()
    {
        sceneName = SceneManager.GetActiveScene().name;
        SensText = transform.Find("TextSensitivity")?.gameObject.GetComponent<Label>();
        keysPage = transform.Find("PanelKeys")?.gameObject;
        keysHint = keysPage?.transform.Find("TextKeysHint")?.gameObject.GetComponent<Label>();
        keysPage?.SetActive(false);
        // Over the game no menu holds the keys: the panel brings its own.
        if (transform.parent?.gameObject.GetComponentInParent<MenuNavigation>() == null)
            gameObject.AddComponent<MenuNavigation>().backButton = "ButtonClose";
        openCount++;
        Menu.HoldBoundKeys();
        Show();
    }

    protected override void OnDestroy()
    {
        EndCapture();
        if (openCount > 0) openCount--;
        Menu.HoldBoundKeys();
    }

    void SetLabel(string child, string text)
    {
        var l = transform.Find(child)?.gameObject.GetComponent<Label>();
        if (l != null) l.text = text;
    }

    public void SensPlus() => Set(Step(VariblesGlobal.Sensitivity, +1));
    public void SensMinus() => Set(Step(VariblesGlobal.Sensitivity, -1));

    /// <summary>
    /// One step up or down. Above 2.0 the next step is 3.0, and the floor is 0.05; the result is rounded to two
    /// decimals, half to even. Float sums, as the value is kept: 1.95 + 0.05 is 2.0 and stays 2.0.
    /// </summary>
    public static float Step(float value, int direction)
    {
        float v = value + 0.05f * direction;
        if (direction > 0 && v > 2.0f) v = 3.0f;
        if (direction < 0 && v <= 0f) v = 0.05f;
        return (float)Math.Round((decimal)v, 2, MidpointRounding.ToEven);
    }

    void Set(float value)
    {
        VariblesGlobal.Sensitivity = value;
        Show();
        SaveLoadG.SaveData();
    }

    /// <summary>A step of a tenth within [min, max], rounded to tenths so repeated steps never drift.</summary>
    public static float TenthStep(float value, int direction, float min, float max) =>
        Math.Clamp(MathF.Round(value * 10f + direction) / 10f, min, max);

    public void MousePlus() => Mouse(+1);
    public void MouseMinus() => Mouse(-1);
    void Mouse(int d)
    {
        GameSettings.mouseSensitivity = TenthStep(GameSettings.mouseSensitivity, d, GameSettings.MinMouseSensitivity, GameSettings.MaxMouseSensitivity);
        Input.mouseLookScale = GameSettings.mouseSensitivity;
        Keep();
    }

    public void MasterPlus() => Volume(ref GameSettings.masterVolume, +1);
    public void MasterMinus() => Volume(ref GameSettings.masterVolume, -1);
    public void EffectsPlus() => Volume(ref GameSettings.effectsVolume, +1);
    public void EffectsMinus() => Volume(ref GameSettings.effectsVolume, -1);
    public void MusicPlus() => Volume(ref GameSettings.musicVolume, +1);
    public void MusicMinus() => Volume(ref GameSettings.musicVolume, -1);

    void Volume(ref float setting, int d)
    {
        setting = TenthStep(setting, d, 0f, 1f);
        AudioVolume.master = GameSettings.masterVolume;
        AudioVolume.effects = GameSettings.effectsVolume;
        AudioVolume.music = GameSettings.musicVolume;
        Keep();
    }

    // The window hook keeps the choice (F11 does the same).
    public void ToggleFullscreen() { Screen.fullScreen = !Screen.fullScreen; Show(); }

    public void ToggleInvert() { GameSettings.invertLook = !GameSettings.invertLook; Keep(); }

    public void NextScheme()
    {
        GameSettings.controlScheme = (ControlScheme)(((int)GameSettings.controlScheme + 1) % 3);
        Keep();
    }

    /// <summary>The next language the fonts can draw; the texts switch at once.</summary>
    public void NextLanguage()
    {
        var langs = TextTables.Languages;
        int at = Math.Max(0, TextTables.LanguageIndex(VariblesGlobalText.language));
        for (int i = 1; i <= langs.Length; i++)
        {
            var next = langs[(at + i) % langs.Length];
            if (!VariblesGlobalText.canShow(next)) continue;
            VariblesGlobal.SelectLanguage = next;
            GameSettings.language = next;
            VariblesGlobalText.Fill();
            break;
        }
        Keep();
    }

    void Keep()
    {
        GameSettings.Save();
        Show();
    }

    void Show()
    {
        if (SensText != null) SensText.text = VariblesGlobal.Sensitivity.ToString(CultureInfo.InvariantCulture);
        // Other screens show these as the tables write them; the panel's labels are all capitals.
        SetLabel("TextTitleSens", Capitals(VariblesGlobalText.Text24));
        SetLabel("ButtonMainMenu/MainMenuText", Capitals(VariblesGlobalText.Text31));
        SetLabel("ButtonClose/TextButtonClose", Capitals(VariblesGlobalText.Text32));
        SetLabel("TextMouse", GameSettings.mouseSensitivity.ToString("0.0", CultureInfo.InvariantCulture));
        SetLabel("TextMaster", Percent(GameSettings.masterVolume));
        SetLabel("TextEffects", Percent(GameSettings.effectsVolume));
        SetLabel("TextMusic", Percent(GameSettings.musicVolume));
        SetLabel("ButtonFullscreen/TextFullscreenValue", OnOff(Screen.fullScreen));
        SetLabel("ButtonInvert/TextInvertValue", OnOff(GameSettings.invertLook));
        SetLabel("ButtonScheme/TextSchemeValue", GameSettings.controlScheme switch
        {
            ControlScheme.Touch => VariblesGlobalText.MenuSchemeTouch,
            ControlScheme.KeyboardMouse => VariblesGlobalText.MenuSchemeKeyboard,
            _ => VariblesGlobalText.MenuSchemeAuto,
        });
        int l = TextTables.LanguageIndex(VariblesGlobalText.language);
        SetLabel("ButtonPickLanguage/TextLanguageValue", l >= 0 ? LanguageNames[l] : VariblesGlobalText.language);
        ShowKeyRows();
    }

    /// <summary>Capitals by the language's rules (Turkish dotted and dotless i), not by the machine's culture.</summary>
    internal static string Capitals(string text) =>
        (VariblesGlobalText.language == "Turkish" ? text.Replace('i', 'İ').Replace('ı', 'I') : text).ToUpperInvariant();

    static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
    static string OnOff(bool on) => on ? VariblesGlobalText.MenuSetOn : VariblesGlobalText.MenuSetOff;

    public void CloseSetup() => Destroy(GameObject.Find("PanelSetup"));

    public void ButtonMainMenu()
    {
        if (sceneName == "main") { CloseSetup(); return; }
        Menu.ShowLoading();
        SceneManager.LoadScene("main");
    }

    // Keys

    public void ShowKeys()
    {
        keysPage?.SetActive(true);
        Hint("");
        ShowKeyRows();
    }

    public void HideKeys()
    {
        EndCapture();
        keysPage?.SetActive(false);
    }

    public void ResetKeys()
    {
        EndCapture();
        KeyBindings.ResetAll();
        GameSettings.keys.Clear();
        GameSettings.Save();
        Hint("");
        ShowKeyRows();
    }

    /// <summary>
    /// The next key, right or middle mouse button or pad button pressed takes the place of the action's ones of that
    /// kind; the others stay. A walk direction takes keys only.
    /// </summary>
    internal void BeginCapture(KeyRow row)
    {
        capturing = row;
        captureFrame = Time.frameCount;
        MenuNavigation.keysTaken = true;
        // The highlight goes to the row that waits, however it was chosen (a click, Enter, the pad).
        var button = row.GetComponent<Button>();
        if (button != null) GetComponentInParent<MenuNavigation>()?.Focus(button);
        Hint(KeyBindings.IsWalk(row.action) ? VariblesGlobalText.MenuKeysPress : VariblesGlobalText.MenuKeysPressAny);
        ShowKeyRows();
    }

    void EndCapture()
    {
        if (capturing == null) return;
        capturing = null;
        MenuNavigation.keysTaken = false;
        MenuNavigation.keysTakenFrame = Time.frameCount;
    }

    protected override void Update()
    {
        // The press that chose the row is not its new key.
        if (capturing == null || Time.frameCount == captureFrame) return;
        var row = capturing;
        bool keysOnly = KeyBindings.IsWalk(row.action);
        string? source = null;
        bool cancel = false;
        var key = Input.keyDownNow;
        var pad = Input.padDownNow;
        if (key != KeyCode.None) { source = key.ToString(); cancel = key == KeyCode.Escape; }
        // Back on the pad cancels, as Escape does; the left button only chooses rows.
        else if (pad is { } p && !keysOnly) { source = "Pad." + p; cancel = p == GamepadButton.Select; }
        else if (pad == GamepadButton.Select) cancel = true;
        else if (!keysOnly && Input.GetMouseButtonDown(1)) source = "Mouse1";
        else if (!keysOnly && Input.GetMouseButtonDown(2)) source = "Mouse2";
        if (source == null && !cancel) return;
        EndCapture();
        // A cancelled wait shows the row's keys again, as they were.
        Hint(cancel ? "" : Rebind(row.action, source!) ?? "");
        ShowKeyRows();
    }

    /// <summary>
    /// Gives the action the key, mouse or pad button (as the bindings spell them: "K", "Mouse2", "Pad.North") in place of
    /// its ones of that kind, and keeps it in the settings; the text to show when it cannot.
    /// </summary>
    public static string? Rebind(string action, string source)
    {
        var owner = KeyBindings.ActionOf(source);
        if (owner != null && owner != action) return VariblesGlobalText.MenuKeysTaken;
        var keys = KeyBindings.KeysWith(action, source);
        if (keys == null) return $"no action '{action}' or key '{source}'";
        if (!KeyBindings.Rebind(action, keys, out var why)) return why;
        if (keys == KeyBindings.ShippedKeysOf(action)) GameSettings.keys.Remove(action);
        else GameSettings.keys[action] = keys;
        GameSettings.Save();
        return null;
    }

    void Hint(string text)
    {
        if (keysHint != null) keysHint.text = text;
    }

    void ShowKeyRows()
    {
        if (keysPage == null || !keysPage.activeSelf) return;
        foreach (var row in keysPage.GetComponentsInChildren<KeyRow>())
            row.Show(row == capturing);
    }
}

/// <summary>One action on the keys page: its name and keys; pressed, it waits for the action's new key.</summary>
public sealed class KeyRow : Behaviour
{
    public string action = "";

    public void Capture() => GetComponentInParent<PanelSetup>()?.BeginCapture(this);

    internal void Show(bool waiting)
    {
        var label = GetComponentInChildren<Label>();
        if (label == null) return;
        var sources = (KeyBindings.KeysOf(action) ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // The left click takes as a pointer press at the centre of the view, not through a binding: it cannot be changed.
        if (action == "use") sources = sources.Prepend("Mouse0").ToArray();
        var keys = string.Join(", ", sources.Select(VariblesGlobalText.KeyName));
        label.text = ActionName(action) + ":  " + (waiting ? "..." : keys);
    }

    internal static string ActionName(string action) => action switch
    {
        "forward" => VariblesGlobalText.MenuActForward,
        "back" => VariblesGlobalText.MenuActBack,
        "left" => VariblesGlobalText.MenuActLeft,
        "right" => VariblesGlobalText.MenuActRight,
        "fire" => VariblesGlobalText.MenuActFire,
        "drink" => VariblesGlobalText.MenuActDrink,
        "drop" => VariblesGlobalText.MenuActDrop,
        "crouch" => VariblesGlobalText.MenuActCrouch,
        "leave" => VariblesGlobalText.MenuActLeave,
        "settings" => VariblesGlobalText.MenuActSettings,
        "use" => VariblesGlobalText.MenuActUse,
        _ => action,
    };
}
