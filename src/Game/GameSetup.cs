using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>Creates a host that knows the game's components: the one way the desktop and the tests start a run.</summary>
public static class GameSetup
{
    public static GameHost CreateHost(GameHostOptions options)
    {
        options.ComponentAssemblies.Add(typeof(GameSetup).Assembly);
        options.Globals ??= typeof(VariblesGlobal);
        options.ShippedBindings ??= ShippedBindings();
        // A new host is a new run of the game: the global state starts at its defaults.
        VariblesGlobal.Reset();
        AdSettings.Reset();
        Admob_Manager.instance = null;
        MenuNavigation.keysTaken = false;
        PanelSetup.openCount = 0;
        MenuNavigation.backFrame = -1;
        MenuNavigation.keysTakenFrame = -1;
        var host = new GameHost(options);
        // The player's settings first: the language they name fills the texts below.
        GameSettings.Load();
        GameSettings.Apply(host);
        // Filled now, so a chapter opened directly (--scene game) reads its texts too.
        VariblesGlobalText.Reset(host);
        RegisterCommands(host.console);
        return host;
    }

    /// <summary>The scene a launch opens: the policy on the first (no saved progress yet), then the main menu.</summary>
    public static string FirstScene() => SaveStore.Exists(SaveLoadG.Record) ? "main" : "Policy";

    /// <summary>content/input/bindings.json as built into the program.</summary>
    static string? ShippedBindings()
    {
        using var stream = typeof(GameSetup).Assembly.GetManifestResourceStream("OldHouse.input.bindings.json");
        if (stream == null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static void RegisterCommands(GameConsole console)
    {
        AdSettings.RegisterCommand(console);
        EnemyCommands.Register(console);
        console.Register("lang", a =>
        {
            if (a.Length < 2) return GameConsole.Ok("language: " + VariblesGlobalText.language);
            if (TextTables.LanguageIndex(a[1]) < 0)
                return GameConsole.Err($"unknown language '{a[1]}' (one of {string.Join(", ", TextTables.Languages)})");
            // Stands in for the system's language; the player's own pick, when made, still wins.
            VariblesGlobalText.languageOverride = a[1];
            VariblesGlobalText.Fill();
            if (VariblesGlobalText.language != a[1])
                return GameConsole.Ok($"language {VariblesGlobalText.language} (" +
                    (VariblesGlobal.SelectLanguage.Length > 0 ? $"the player picked {VariblesGlobal.SelectLanguage}" : $"{a[1]} cannot be shown") + ")");
            return GameConsole.Ok("language " + a[1]);
        }, "lang [NAME]: the language of the texts (English, Russian, German, Turkish, Spanish, Japanese)");
        console.Register("expectkey", a =>
        {
            if (a.Length < 3) return GameConsole.Err("expectkey takes an object and a text key");
            int k = VariblesGlobalText.IndexOf(a[2]);
            if (k < 0) return GameConsole.Err($"'{a[2]}' is not a text key");
            var go = GameObject.Find(a[1]);
            if (go == null) return GameConsole.Err($"no active object '{a[1]}'");
            var shown = go.GetComponent<Label>()?.text ?? go.GetComponent<TextMesh>()?.text;
            if (shown == null) return GameConsole.Err($"'{a[1]}' has no label or 3D text");
            var want = VariblesGlobalText.Get(k);
            return shown == want
                ? GameConsole.Ok($"{a[1]} reads {a[2]} in {VariblesGlobalText.language}")
                : GameConsole.Err($"{a[1]} reads \"{OneLine(shown)}\", not the {VariblesGlobalText.language} {a[2]} \"{OneLine(want)}\"");
        }, "expectkey OBJ KEY: the object's label or 3D text reads the key's text in the current language");
        console.Register("message", a =>
        {
            if (a.Length < 2 || VariblesGlobalText.IndexOf(a[1]) < 0) return GameConsole.Err("message takes a text key (Text1 ... Text61, NO_translate1, NO_translate2)");
            bool showing = GameObject.Find("infobox") != null;
            MessageBox.ShowInfobox(VariblesGlobalText.Get(a[1]));
            return GameConsole.Ok(showing ? "a message box is showing: dropped" : $"showing {a[1]}");
        }, "message KEY: shows the key's text in the message box, as the game does");
        console.Register("look", a =>
        {
            // Turns the player's view: yaw of the body, pitch of the camera (positive looks down).
            if (a.Length < 3 || !GameConsole.TryFinite(a[1], out var yaw) || !GameConsole.TryFinite(a[2], out var pitch))
                return GameConsole.Err("look takes a yaw and a pitch in degrees");
            var fpc = GameObject.Find("FPSController")?.GetComponent<FirstPersonController>();
            if (fpc?.playerCamera == null) return GameConsole.Err("no player camera");
            fpc.transform.rotation = Mathf.Euler(0, yaw, 0);
            fpc.playerCamera.transform.localRotation = Mathf.Euler(Math.Clamp(pitch, -90, 90), 0, 0);
            fpc.m_MouseLook.Init(fpc.transform, fpc.playerCamera.transform);
            return GameConsole.Ok($"looking {yaw:0} / {pitch:0}");
        }, "look YAW PITCH: turns the player's view (degrees; positive pitch looks down)");
        console.Register("cursor", a =>
        {
            // The desktop scheme's mouse look, as a click on the view locks it (the crosshair shows only then).
            if (a.Length < 2 || a[1] is not ("lock" or "free")) return GameConsole.Err("cursor takes lock or free");
            var fpc = GameObject.Find("FPSController")?.GetComponent<FirstPersonController>();
            if (fpc == null) return GameConsole.Err("no player");
            fpc.m_MouseLook.SetCursorLock(a[1] == "lock");
            return GameConsole.Ok("cursor " + a[1]);
        }, "cursor lock|free: locks the mouse to the view (the desktop scheme, with its crosshair) or frees it");
        console.Register("mode", a =>
        {
            if (a.Length < 2 || !int.TryParse(a[1], out var m) || m is < 0 or > 3)
                return GameConsole.Err("mode takes 0 (Ghost), 1 (Classic), 2 (Hard) or 3 (Easy)");
            VariblesGlobal.GameMode = m;
            return GameConsole.Ok("mode " + m);
        }, "mode N: the game mode, 0 Ghost, 1 Classic, 2 Hard, 3 Easy");
    }

    static string OneLine(string s) => s.Replace("\n", "\\n");
}
