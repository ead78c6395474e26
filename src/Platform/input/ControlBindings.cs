using System.Numerics;
using System.Text.Json;

namespace OldHouse.Platform;

/// <summary>The window's own keys; the shell acts on them, the game reads them only to free the cursor.</summary>
public enum ShellAction { Console, DebugView, FullScreen, FreeCursor }

/// <summary>
/// Desktop scheme, kept as data in content/input/bindings.json: the walk keys, the window's own keys, and keys, mouse
/// buttons and pad buttons that hold on-screen buttons, so a keyboard player fires, drinks or crouches with the same
/// buttons a touch player taps. A bound key holds its button down while it is held; for each binding the first active
/// object of its list is pressed.
/// </summary>
internal sealed class ControlBindings
{
    enum SourceKind { Key, Mouse, Pad }
    readonly record struct Source(SourceKind kind, int code);

    sealed class Binding(string name, Source[] sources, string[] targets)
    {
        public readonly string name = name;
        /// <summary>What presses it now: the file's sources, or the player's.</summary>
        public Source[] sources = sources;
        public readonly Source[] shipped = sources;
        public readonly string[] targets = targets;
        /// <summary>The object this binding holds down, released when its keys are.</summary>
        public GameObject? held;
    }

    /// <summary>Walk directions in the order of the file's "walk" names.</summary>
    static readonly string[] WalkNames = ["forward", "back", "left", "right"];
    static readonly Vector2[] WalkDirections = [new(0, 1), new(0, -1), new(-1, 0), new(1, 0)];
    static readonly string[] ShellNames = ["console", "debugView", "fullScreen", "freeCursor"];

    /// <summary>Fingers of the held buttons: clear of real fingers and of the console's.</summary>
    const int FirstFinger = 100;

    readonly GameHost host;
    readonly Binding[] bindings;
    readonly KeyCode[][] walk;
    readonly KeyCode[][] walkShipped;
    readonly KeyCode[][] shell;

    ControlBindings(GameHost host, Table table)
    {
        this.host = host;
        bindings = table.bindings;
        walk = table.walk;
        walkShipped = (KeyCode[][])table.walk.Clone();
        shell = table.shell;
    }

    /// <summary>The actions a player can give keys: the four walk directions, then the named bindings.</summary>
    public IEnumerable<string> Actions()
    {
        foreach (var w in WalkNames) yield return w;
        foreach (var b in bindings) yield return b.name;
    }

    /// <summary>The action's keys as the file spells them ("F Mouse1 Pad.RightShoulder"); null for no such action.</summary>
    public string? KeysOf(string action, bool shipped = false)
    {
        int w = Array.IndexOf(WalkNames, action);
        if (w >= 0) return string.Join(' ', (shipped ? walkShipped : walk)[w].Select(k => k.ToString()));
        var b = Find(action);
        return b == null ? null : string.Join(' ', (shipped ? b.shipped : b.sources).Select(Name));
    }

    /// <summary>
    /// Gives an action these keys (names as in the file, space-separated); false with the reason for an unknown
    /// action or key, a walk direction given a mouse or pad button, or a key the window keeps for itself.
    /// </summary>
    public bool Rebind(string action, string keys, out string why)
    {
        why = "";
        var sources = new List<Source>();
        foreach (var part in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            try { sources.Add(ParseSource(part)); }
            catch (FormatException ex) { why = ex.Message; return false; }
        }
        if (sources.Count == 0) { why = "no keys given"; return false; }
        foreach (var s in sources)
            if (s.kind == SourceKind.Key && IsShellKey((KeyCode)s.code)) { why = $"'{(KeyCode)s.code}' is the window's own key"; return false; }
        int w = Array.IndexOf(WalkNames, action);
        if (w >= 0)
        {
            if (sources.Any(s => s.kind != SourceKind.Key)) { why = $"{action} takes keys only"; return false; }
            walk[w] = sources.Select(s => (KeyCode)s.code).ToArray();
            version++;
            return true;
        }
        var b = Find(action);
        if (b == null) { why = $"no action '{action}' (one of {string.Join(", ", Actions())})"; return false; }
        Release(b, Array.IndexOf(bindings, b));
        b.sources = sources.ToArray();
        version++;
        return true;
    }

    /// <summary>Every action back to the keys of the file.</summary>
    public void ResetAll()
    {
        for (int i = 0; i < walk.Length; i++) walk[i] = walkShipped[i];
        for (int i = 0; i < bindings.Length; i++) { Release(bindings[i], i); bindings[i].sources = bindings[i].shipped; }
        version++;
    }

    /// <summary>Goes up on every change of keys: what shows a key compares it to know when to read the keys again.</summary>
    public int version { get; private set; }

    /// <summary>The action that a key, mouse or pad button (as the file spells it) walks or presses now, or null.</summary>
    public string? ActionOf(string source)
    {
        if (!TryParse(source, out var src)) return null;
        if (src.kind == SourceKind.Key)
            for (int i = 0; i < walk.Length; i++) if (Array.IndexOf(walk[i], (KeyCode)src.code) >= 0) return WalkNames[i];
        foreach (var b in bindings)
            if (Array.IndexOf(b.sources, src) >= 0) return b.name;
        return null;
    }

    /// <summary>Whether the action is a walk direction, which takes keys only.</summary>
    public static bool IsWalk(string action) => Array.IndexOf(WalkNames, action) >= 0;

    /// <summary>
    /// The action's keys with this source in place of those of its kind (a key replaces the keys, a mouse button the
    /// mouse buttons, a pad button the pad buttons), kinds in the file's order: keys, mouse, pad. Null for no such
    /// action or source.
    /// </summary>
    public string? KeysWith(string action, string source)
    {
        var now = KeysOf(action);
        if (now == null || !TryParse(source, out var src)) return null;
        var list = new List<Source>();
        foreach (var part in now.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            if (TryParse(part, out var s) && s.kind != src.kind) list.Add(s);
        int at = list.FindIndex(s => s.kind > src.kind);
        list.Insert(at < 0 ? list.Count : at, src);
        return string.Join(' ', list.Select(Name));
    }

    static bool TryParse(string text, out Source source)
    {
        try { source = ParseSource(text); return true; }
        catch (FormatException) { source = default; return false; }
    }

    /// <summary>Whether the text names a key, mouse or pad button as the file spells them ("F", "Mouse1", "Pad.North").</summary>
    public static bool IsSource(string text) => TryParse(text, out _);

    bool IsShellKey(KeyCode k)
    {
        foreach (var keys in shell) if (Array.IndexOf(keys, k) >= 0) return true;
        return false;
    }

    Binding? Find(string action)
    {
        foreach (var b in bindings) if (b.name == action) return b;
        return null;
    }

    static string Name(Source s) => s.kind switch
    {
        SourceKind.Key => ((KeyCode)s.code).ToString(),
        SourceKind.Mouse => "Mouse" + s.code,
        _ => "Pad." + (GamepadButton)s.code,
    };

    sealed record Table(Binding[] bindings, KeyCode[][] walk, KeyCode[][] shell);

    static readonly Table Empty = new([], [[], [], [], []], [[], [], [], []]);

    public int count => bindings.Length;

    /// <summary>The keys of a shell action (the desktop checks them even while the console has the keyboard).</summary>
    public IReadOnlyList<KeyCode> KeysOf(ShellAction a) => shell[(int)a];

    public bool ShellActionDown(ShellAction a)
    {
        foreach (var k in shell[(int)a]) if (host.input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>
    /// Reads the table. A broken file fails a strict host (tests) with the file named; in play it is logged once and
    /// the table shipped inside the program is used instead, so the player is never left without keys.
    /// </summary>
    public static ControlBindings Load(GameHost host, string path, string? shipped, bool strict)
    {
        if (!File.Exists(path))
        {
            Log.Warning($"{path} is missing; using the shipped control bindings");
            return new ControlBindings(host, shipped != null ? Parse(shipped) : Empty);
        }
        try { return new ControlBindings(host, Parse(File.ReadAllText(path))); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException
                                       or InvalidOperationException or KeyNotFoundException)
        {
            if (strict) throw new ContentException(path, "", "control bindings: " + ex.Message);
            if (shipped == null)
            {
                Log.Error($"{path}: control bindings ignored: {ex.Message}");
                return new ControlBindings(host, Empty);
            }
            Log.Error($"{path}: control bindings ignored ({ex.Message}); using the shipped table");
            return new ControlBindings(host, Parse(shipped));
        }
    }

    static Table Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var list = new List<Binding>();
        foreach (var b in root.GetProperty("bindings").EnumerateArray())
        {
            var sources = new List<Source>();
            foreach (var k in b.GetProperty("keys").EnumerateArray()) sources.Add(ParseSource(k.GetString() ?? ""));
            var targets = new List<string>();
            foreach (var t in b.GetProperty("press").EnumerateArray())
                targets.Add(t.GetString() is { Length: > 0 } s ? s : throw new FormatException("an empty object name"));
            if (sources.Count == 0 || targets.Count == 0) throw new FormatException("a binding needs keys and objects to press");
            // The name the settings keep its keys under; without one, the first object it presses.
            var name = b.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } given ? given : targets[0];
            if (list.Any(x => x.name == name)) throw new FormatException($"two bindings named '{name}'");
            list.Add(new Binding(name, sources.ToArray(), targets.ToArray()));
        }
        return new Table(list.ToArray(), KeyGroups(root, "walk", WalkNames), KeyGroups(root, "window", ShellNames));
    }

    /// <summary>An object of named key lists, every name present: {"forward": ["W", "UpArrow"], ...}.</summary>
    static KeyCode[][] KeyGroups(JsonElement root, string property, string[] names)
    {
        var obj = root.GetProperty(property);
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(names, p.Name) < 0) throw new FormatException($"unknown {property} entry '{p.Name}' (one of {string.Join(", ", names)})");
        var groups = new KeyCode[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            if (!obj.TryGetProperty(names[i], out var keys)) throw new FormatException($"{property} needs '{names[i]}'");
            var list = new List<KeyCode>();
            foreach (var k in keys.EnumerateArray())
            {
                var s = ParseSource(k.GetString() ?? "");
                if (s.kind != SourceKind.Key) throw new FormatException($"{property}.{names[i]} takes keys only, not '{k.GetString()}'");
                list.Add((KeyCode)s.code);
            }
            groups[i] = list.ToArray();
        }
        return groups;
    }

    /// <summary>"F", "LeftControl" (KeyCode names), "Mouse0".."Mouse2", "Pad.North" (GamepadButton names).</summary>
    static Source ParseSource(string s)
    {
        if (s.StartsWith("Mouse", StringComparison.Ordinal) && int.TryParse(s.AsSpan(5), out int m) && m is >= 0 and <= 2)
            return new Source(SourceKind.Mouse, m);
        if (s.StartsWith("Pad.", StringComparison.Ordinal) && Enum.TryParse<GamepadButton>(s[4..], false, out var p))
            return new Source(SourceKind.Pad, (int)p);
        if (Enum.TryParse<KeyCode>(s, false, out var k) && Enum.IsDefined(k) && k != KeyCode.None)
            return new Source(SourceKind.Key, (int)k);
        throw new FormatException($"unknown key '{s}'");
    }

    /// <summary>While set (a pause panel over the game), bound keys neither walk nor press what lies under it.</summary>
    public bool suspended;

    /// <summary>Runs at the start of a frame, before pointer events.</summary>
    public void Update()
    {
        var input = host.input;
        if (suspended)
        {
            input.keyMoveAxis = Vector2.Zero;
            for (int i = 0; i < bindings.Length; i++) Release(bindings[i], i);
            return;
        }
        var move = Vector2.Zero;
        for (int d = 0; d < walk.Length; d++)
            foreach (var k in walk[d])
                if (input.GetKey(k)) { move += WalkDirections[d]; break; }
        input.keyMoveAxis = move.LengthSquared() > 1f ? Vector2.Normalize(move) : move;

        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            bool went = false, down = false;
            foreach (var s in b.sources)
            {
                switch (s.kind)
                {
                    case SourceKind.Key: went |= input.GetKeyDown((KeyCode)s.code); down |= input.GetKey((KeyCode)s.code); break;
                    case SourceKind.Mouse: went |= input.GetMouseButtonDown(s.code); down |= input.GetMouseButton(s.code); break;
                    default: went |= input.GetPadDown((GamepadButton)s.code); down |= input.GetPad((GamepadButton)s.code); break;
                }
            }
            // A new press (a tap inside one frame included) lets go of what was held and presses again.
            if (went)
            {
                Release(b, i);
                foreach (var name in b.targets)
                {
                    var go = host.Find(name);
                    if (go == null) continue;
                    b.held = go;
                    host.ui.DirectPress(go, At(go), true, FirstFinger + i);
                    break;
                }
            }
            if (!down) Release(b, i);
        }
    }

    void Release(Binding b, int i)
    {
        if (b.held == null) return;
        var go = b.held;
        b.held = null;
        host.ui.DirectPress(go, go.destroyed ? Vector2.Zero : At(go), false, FirstFinger + i);
    }

    Vector2 At(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        return rt != null ? rt.screenRect.center : new Vector2(host.screenWidth * 0.5f, host.screenHeight * 0.5f);
    }

    /// <summary>A new scene: nothing of the old one stays held.</summary>
    public void Clear()
    {
        foreach (var b in bindings) b.held = null;
    }
}

/// <summary>The player's keys: which actions there are, their keys now and as shipped, changing and resetting them.</summary>
public static class KeyBindings
{
    static ControlBindings C => GameHost.Require.controls;

    public static IEnumerable<string> actions => C.Actions();
    public static string? KeysOf(string action) => C.KeysOf(action);
    public static int version => C.version;
    public static string? ShippedKeysOf(string action) => C.KeysOf(action, shipped: true);
    public static bool Rebind(string action, string keys, out string why) => C.Rebind(action, keys, out why);
    public static void ResetAll() => C.ResetAll();
    public static string? ActionOf(string source) => C.ActionOf(source);
    public static string? KeysWith(string action, string source) => C.KeysWith(action, source);
    public static bool IsWalk(string action) => ControlBindings.IsWalk(action);
    public static bool IsSource(string text) => ControlBindings.IsSource(text);

    /// <summary>While true the bound keys do nothing: a pause panel covers the buttons they press.</summary>
    public static bool suspended { get => C.suspended; set => C.suspended = value; }
}
