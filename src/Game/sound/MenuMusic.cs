using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>
/// The menus' theme and the sound of every button press. One object for the run, made by the first menu scene
/// and kept across scene loads, so the theme runs on from menu to menu; a later menu scene's copy removes itself
/// and tells the first that its scene wants the theme. In play the theme fades out and the button sounds stay.
/// </summary>
public sealed class MenuMusic : Behaviour
{
    /// <summary>The theme's sound preset; rendered in the background the first time, so a menu never waits for it.</summary>
    public string theme = "menuTheme";
    public AudioClip? press;
    /// <summary>The selection moving to another button (keys, pad or the mouse passing over).</summary>
    public AudioClip? select;
    public float themeVolume = 0.5f;
    public float pressVolume = 0.6f;
    public float selectVolume = 0.35f;
    /// <summary>Seconds of the fade in and out (real time: the pause panel stops game time).</summary>
    public float fadeSeconds = 1.5f;

    static MenuMusic? instance;

    AudioSource music = null!, effects = null!;
    AudioClip? themeClip;
    string menuScene = "";
    float level;
    bool duplicate;
    Scene? navScene;
    MenuNavigation? nav;
    Button? lastSelected;

    /// <summary>The menus' theme source, for tests and the console.</summary>
    public AudioSource? themeSource => duplicate ? null : music;

    protected override void Awake()
    {
        if (instance != null && instance && instance != this)
        {
            duplicate = true;
            instance.Claim();
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        music = gameObject.AddComponent<AudioSource>();
        music.channel = SoundChannel.Music;
        music.loop = true;
        music.volume = 0f;
        effects = gameObject.AddComponent<AudioSource>();
        effects.channel = SoundChannel.Effects;
        EventSystem.buttonClicked += Pressed;
        Claim();
    }

    /// <summary>The scene loading now is a menu: the theme plays (again) in it.</summary>
    void Claim() => menuScene = SceneManager.GetActiveScene().name;

    protected override void Update()
    {
        if (duplicate) return;
        var scene = SceneManager.GetActiveScene();
        bool inMenu = scene.name == menuScene;
        if (inMenu) SelectionMoves(scene);
        if (inMenu && !music.isPlaying)
        {
            themeClip ??= Sounds.ClipWhenReady(theme);
            if (themeClip == null || themeClip.samples.Length == 0) return;
            music.clip = themeClip;
            level = 0f;
            music.Play();
        }
        float step = fadeSeconds > 0 ? Time.unscaledDeltaTime / fadeSeconds : 1f;
        level = Mathf.Clamp01(level + (inMenu ? step : -step));
        music.volume = themeVolume * level;
        if (!inMenu && level <= 0f && music.isPlaying) music.Stop();
    }

    void SelectionMoves(Scene scene)
    {
        if (scene != navScene)
        {
            // Once per scene: the menu's navigation, and its first selection passes in silence.
            navScene = scene;
            nav = FindObjectOfType<MenuNavigation>();
            lastSelected = null;
            return;
        }
        if (nav == null || !nav) return;
        var now = nav.Selected;
        if (now == lastSelected) return;
        if (lastSelected != null && now != null && select != null) effects.PlayOneShot(select, selectVolume);
        lastSelected = now;
    }

    void Pressed(Button b)
    {
        if (press != null) effects.PlayOneShot(press, pressVolume);
    }

    protected override void OnDestroy()
    {
        if (duplicate) return;
        EventSystem.buttonClicked -= Pressed;
        if (instance == this) instance = null;
    }
}
