using System.Text.Json;
using OldHouse.Platform;

namespace OldHouse.Game;

/// <summary>How the on-screen controls show: automatic (shown once the screen is touched), always, or hidden.</summary>
public enum ControlScheme { Auto, Touch, KeyboardMouse }

/// <summary>
/// The player's own settings, kept in "settings.txt" beside "save.txt" (never in it), written whole through the
/// save store. Each key is read on its own: a missing, mistyped or out-of-range one takes its default and the rest
/// still count. Command-line options change what a run uses (<see cref="AdSettings"/>, the language, the window)
/// but never what is written here.
/// </summary>
public static class GameSettings
{
    public const string Record = "settings.txt";
    public const float MinMouseSensitivity = 0.1f, MaxMouseSensitivity = 5f;

    public static float masterVolume, effectsVolume, musicVolume;
    public static bool fullscreen;
    /// <summary>The player's language; empty: the system's.</summary>
    public static string language = "";
    /// <summary>A factor on mouse movement, on top of the look sensitivity that touch uses.</summary>
    public static float mouseSensitivity;
    public static bool invertLook;
    public static ControlScheme controlScheme;
    /// <summary>Keys of the actions the player changed: action name to key names ("F Mouse1"). Others keep the shipped keys.</summary>
    public static readonly SortedDictionary<string, string> keys = new(StringComparer.Ordinal);
    public static bool ads;
    public static string adsUrl = "", switchUrl = "", probeUrl = "", rateUrl = "", policyUrl = "";

    /// <summary>Prefix of the record keys that hold an action's keys ("key.fire").</summary>
    public const string KeyPrefix = "key.";

    /// <summary>One record key: how to read it (false: keep the default), write it and set its default.</summary>
    sealed record Entry(string name, Func<JsonElement, bool> read, Func<object> write, Action reset);

    static readonly Entry[] Entries =
    [
        Volume("master-volume", v => masterVolume = v, () => masterVolume, 1f),
        Volume("effects-volume", v => effectsVolume = v, () => effectsVolume, 1f),
        Volume("music-volume", v => musicVolume = v, () => musicVolume, 1f),
        Flag("fullscreen", v => fullscreen = v, () => fullscreen, false),
        new("language", e => Text(e, s => s.Length == 0 || TextTables.LanguageIndex(s) >= 0, s => language = s), () => language, () => language = ""),
        new("mouse-sensitivity", e => Number(e, MinMouseSensitivity, MaxMouseSensitivity, v => mouseSensitivity = v), () => mouseSensitivity, () => mouseSensitivity = 1f),
        Flag("invert-look", v => invertLook = v, () => invertLook, false),
        new("control-scheme", e => Text(e, s => SchemeOf(s) != null, s => controlScheme = SchemeOf(s)!.Value), () => SchemeName(controlScheme), () => controlScheme = ControlScheme.Auto),
        new("ads", e => Text(e, s => s is "on" or "off", s => ads = s == "on"), () => ads ? "on" : "off", () => ads = true),
        Address("ads-url", v => adsUrl = v, () => adsUrl),
        Address("switch-url", v => switchUrl = v, () => switchUrl),
        Address("probe-url", v => probeUrl = v, () => probeUrl),
        Address("rate-url", v => rateUrl = v, () => rateUrl),
        Address("policy-url", v => policyUrl = v, () => policyUrl),
    ];

    /// <summary>Every setting at its default.</summary>
    public static void Reset()
    {
        foreach (var e in Entries) e.reset();
        keys.Clear();
    }

    /// <summary>
    /// Reads the record; with none, the defaults are written as one. A record that is not a document at all is
    /// kept as "settings.txt.bad" and replaced by the defaults. A key that cannot be used is named in the log.
    /// </summary>
    public static void Load()
    {
        Reset();
        SaveRecord r;
        try
        {
            if (!SaveStore.Exists(Record)) { Save(); return; }
            r = SaveStore.Load(Record);
        }
        catch (SaveStoreException ex)
        {
            Log.Warning("settings: " + ex.Message);
            if (ex.corrupt)
            {
                try { SaveStore.SetAside(Record, Record + ".bad"); Save(); }
                catch (SaveStoreException ex2) { Log.Warning("settings: " + ex2.Message); }
            }
            return;
        }
        foreach (var e in Entries)
        {
            if (!r.TryGetValue(e.name, out var v)) continue;
            if (!e.read(v)) { e.reset(); Log.Warning($"settings: {Record}: '{e.name}' cannot be {Shown(v)}; using the default"); }
        }
        foreach (var (name, v) in r)
        {
            if (!name.StartsWith(KeyPrefix, StringComparison.Ordinal)) continue;
            if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } k) keys[name[KeyPrefix.Length..]] = k;
            else Log.Warning($"settings: {Record}: '{name}' cannot be {Shown(v)}; using the shipped keys");
        }
    }

    /// <summary>Writes every setting over the whole record; a store failure is logged and the run goes on.</summary>
    public static void Save()
    {
        var values = new Dictionary<string, object?>(Entries.Length + keys.Count);
        foreach (var e in Entries) values[e.name] = e.write();
        foreach (var (action, k) in keys) values[KeyPrefix + action] = k;
        try { SaveStore.Save(Record, values); }
        catch (SaveStoreException ex) { Log.Warning("settings: " + ex.Message); }
    }

    /// <summary>What the run uses from the record, before the command line has its say.</summary>
    public static void Apply(GameHost host)
    {
        VariblesGlobal.SelectLanguage = language;
        host.input.mouseLookScale = mouseSensitivity;
        AudioVolume.master = masterVolume;
        AudioVolume.effects = effectsVolume;
        AudioVolume.music = musicVolume;
        host.FullScreen = fullscreen; // before the hook: the record already says so
        host.fullScreenChanged = full => { fullscreen = full; Save(); };
        foreach (var (action, k) in keys.ToArray())
            if (!KeyBindings.Rebind(action, k, out var why))
            {
                Log.Warning($"settings: {Record}: '{KeyPrefix}{action}': {why}; using the shipped keys");
                keys.Remove(action);
            }
        foreach (var (name, value) in new[] { ("ads", ads ? "on" : "off"), ("ads-url", adsUrl), ("switch-url", switchUrl),
                                               ("probe-url", probeUrl), ("rate-url", rateUrl), ("policy-url", policyUrl) })
            if (!AdSettings.Set(name, value, out var why)) Log.Warning($"settings: {Record}: '{name}': {why}");
    }

    public static string SchemeName(ControlScheme s) => s switch
    {
        ControlScheme.Touch => "touch",
        ControlScheme.KeyboardMouse => "keyboard-mouse",
        _ => "auto",
    };

    public static ControlScheme? SchemeOf(string s) => s switch
    {
        "auto" => ControlScheme.Auto,
        "touch" => ControlScheme.Touch,
        "keyboard-mouse" => ControlScheme.KeyboardMouse,
        _ => null,
    };

    static Entry Volume(string name, Action<float> set, Func<float> get, float byDefault) =>
        new(name, e => Number(e, 0f, 1f, set), () => get(), () => set(byDefault));

    static Entry Flag(string name, Action<bool> set, Func<bool> get, bool byDefault) =>
        new(name, e =>
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return false;
            set(e.GetBoolean());
            return true;
        }, () => get(), () => set(byDefault));

    static Entry Address(string name, Action<string> set, Func<string> get) =>
        new(name, e => Text(e, IsAddress, set), () => get(), () => set(""));

    static bool Number(JsonElement e, float min, float max, Action<float> set)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out var v) || !float.IsFinite(v) || v < min || v > max) return false;
        set(v);
        return true;
    }

    static bool Text(JsonElement e, Func<string, bool> valid, Action<string> set)
    {
        if (e.ValueKind != JsonValueKind.String) return false;
        string s;
        try { s = e.GetString()!; }
        catch (InvalidOperationException) { return false; } // an escaped lone surrogate is no text
        if (!valid(s)) return false;
        set(s);
        return true;
    }

    /// <summary>Empty (none), or an absolute http or https address.</summary>
    static bool IsAddress(string s) =>
        s.Length == 0 || Uri.TryCreate(s, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;

    static string Shown(JsonElement v)
    {
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}
