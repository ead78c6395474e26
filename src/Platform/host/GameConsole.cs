using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace OldHouse.Platform;

/// <summary>
/// Console commands for tests, scenarios and the in-game console (~). One command per line;
/// a failed expect fails a scenario.
/// </summary>
public sealed class GameConsole
{
    readonly GameHost host;
    readonly Dictionary<string, Func<string[], Result>> extra = new(StringComparer.Ordinal);
    readonly Queue<(string line, int number)> script = new();
    float waitUntil = -1;
    Func<bool>? waitCondition;
    float waitDeadline;
    string waitFailure = "";
    public readonly List<string> output = new();
    public string? failure { get; private set; }
    public bool scriptRunning => script.Count > 0 || waitUntil >= 0 || waitCondition != null;
    public string scriptName = "scenario";

    public GameConsole(GameHost host) { this.host = host; }

    /// <summary>Adds a command (the game adds "lang" and "mode", the desktop "screenshot").</summary>
    public void Register(string name, Func<string[], Result> handler) => extra[name] = handler;

    /// <summary>Lets a command wait for a condition across frames (the navigation bot uses it).</summary>
    public void WaitFor(Func<bool> condition, float timeoutSeconds, string failureMessage)
    {
        waitCondition = condition;
        waitDeadline = host.time.time + timeoutSeconds;
        waitFailure = failureMessage;
    }

    public void LoadScript(IEnumerable<string> lines, string name)
    {
        scriptName = name;
        int n = 0;
        foreach (var l in lines)
        {
            n++;
            var t = l.Trim();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            script.Enqueue((t, n));
        }
    }

    /// <summary>Runs queued script lines until one waits; called by the host every frame.</summary>
    internal void Update()
    {
        if (failure != null) { script.Clear(); return; }
        if (waitCondition != null)
        {
            bool ok;
            try { ok = waitCondition(); }
            catch (Exception ex) { ok = false; Fail(ex.Message); }
            if (ok) waitCondition = null;
            else if (host.time.time >= waitDeadline) { waitCondition = null; Fail(waitFailure); return; }
            else return;
        }
        if (waitUntil >= 0)
        {
            if (host.time.time + 1e-5f < waitUntil) return;
            waitUntil = -1;
        }
        while (script.Count > 0 && failure == null && waitUntil < 0 && waitCondition == null)
        {
            var (line, number) = script.Dequeue();
            var r = Execute(line);
            output.Add($"> {line}\n{r.message}");
            if (!r.ok) Fail($"{scriptName}:{number}: {line}: {r.message}");
        }
    }

    void Fail(string msg)
    {
        failure ??= msg;
        script.Clear();
        Log.Error(msg);
    }

    public readonly record struct Result(bool ok, string message);

    public static Result Ok(string m = "ok") => new(true, m);
    public static Result Err(string m) => new(false, m);

    /// <summary>Runs one command now.</summary>
    public Result Execute(string line)
    {
        var a = Split(line);
        if (a.Length == 0) return Ok("");
        try
        {
            switch (a[0])
            {
                case "help":
                    return Ok("scene NAME | set F V | get F | expect F V | expectobj NAME active|inactive|absent | goto OBJ [dx dy dz] | goto X Y Z | walk OBJ | " +
                              "expectnear OBJ DIST | active OBJ true|false | tap OBJ | press OBJ | release OBJ | click OBJ | wait S | lang NAME | mode N | screenshot FILE | quit" +
                              (extra.Count > 0 ? " | " + string.Join(" | ", extra.Keys) : ""));
                case "scene":
                    Need(a, 2);
                    host.LoadScene(a[1]);
                    return Ok($"scene {a[1]}");
                case "set":
                    Need(a, 3);
                    return SetGlobal(a[1], string.Join(' ', a.Skip(2)));
                case "get":
                    Need(a, 2);
                    return GetGlobal(a[1], out var v) ? Ok(v) : Err($"no field '{a[1]}'");
                case "expect":
                {
                    Need(a, 3);
                    if (!GetGlobal(a[1], out var cur)) return Err($"no field '{a[1]}'");
                    var want = string.Join(' ', a.Skip(2));
                    return Same(cur, want) ? Ok($"{a[1]} = {cur}") : Err($"expected {a[1]} = {want}, got {cur}");
                }
                case "expectobj":
                {
                    Need(a, 3);
                    var state = host.Find(a[1]) != null ? "active" : host.FindIncludingInactive(a[1]) != null ? "inactive" : "absent";
                    return state == a[2] ? Ok($"{a[1]} {state}") : Err($"expected {a[1]} {a[2]}, it is {state}");
                }
                case "goto":
                {
                    Need(a, 2);
                    var player = Player() ?? throw new ConsoleError("no player (tag \"Player\")");
                    Vector3 to;
                    // "goto X Y Z" is a point; "goto OBJ [dx dy dz]" is an object and an offset.
                    if (a.Length == 4 && IsNumber(a[1])) to = new Vector3(F(a[1]), F(a[2]), F(a[3]));
                    else
                    {
                        var target = FindAny(a[1]);
                        to = target.transform.position + (a.Length >= 5 ? new Vector3(F(a[2]), F(a[3]), F(a[4])) : Vector3.Zero);
                    }
                    Teleport(player, to);
                    return Ok($"at {Fmt(player.transform.position)}");
                }
                case "walk":
                    Need(a, 2);
                    return Ok(NavWalkBot.Start(host, FindAny(a[1])));
                case "expectnear":
                {
                    Need(a, 3);
                    var target = FindAny(a[1]);
                    var player = Player() ?? throw new ConsoleError("no player (tag \"Player\")");
                    float d = Vector3.Distance(player.transform.position, target.transform.position);
                    return d <= F(a[2]) ? Ok($"{d:0.00} from {a[1]}") : Err($"player is {d:0.00} from {a[1]}, more than {a[2]}");
                }
                case "tap":
                    Need(a, 2);
                    Press(FindAny(a[1]), true);
                    Press(FindAny(a[1]), false);
                    return Ok();
                case "press":
                    Need(a, 2);
                    Press(FindAny(a[1]), true);
                    return Ok();
                case "release":
                    Need(a, 2);
                    Press(FindAny(a[1]), false);
                    return Ok();
                case "click":
                {
                    Need(a, 2);
                    var go = host.Find(a[1]) ?? throw new ConsoleError($"no active object '{a[1]}'");
                    Press(go, true);
                    Press(go, false);
                    return Ok();
                }
                case "active":
                {
                    Need(a, 3);
                    var go = FindAny(a[1]);
                    if (!bool.TryParse(a[2], out var on)) throw new ConsoleError("active takes true or false");
                    go.SetActive(on);
                    return Ok($"{a[1]} {(on ? "shown" : "hidden")}");
                }
                case "wait":
                    Need(a, 2);
                    waitUntil = host.time.time + F(a[1]);
                    return Ok();
                case "quit":
                    host.Quit();
                    return Ok("bye");
                default:
                    if (extra.TryGetValue(a[0], out var h)) return h(a);
                    return Err($"unknown command '{a[0]}' (try help)");
            }
        }
        catch (ConsoleError ex) { return Err(ex.Message); }
        catch (ContentException ex) { return Err(ex.Message); }
        catch (FormatException ex) { return Err(ex.Message); }
    }

    /// <summary>Delivers a press or release to an object as a finger on it would.</summary>
    void Press(GameObject go, bool down)
    {
        var cam = host.ActiveCamera();
        Vector2 pos;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null) pos = rt.screenRect.center;
        else if (cam == null || !cam.WorldToScreenPoint(go.transform.position, out pos))
            pos = new Vector2(host.screenWidth / 2f, host.screenHeight / 2f);
        host.ui.DirectPress(go, pos, down);
    }

    public GameObject? Player() => GameObject.FindWithTag("Player");

    public static void Teleport(GameObject player, Vector3 to)
    {
        var cc = player.GetComponent<CharacterController>();
        bool was = cc != null && cc.enabled;
        if (was) cc!.enabled = false;
        player.transform.position = to;
        if (was) cc!.enabled = true;
    }

    GameObject FindAny(string name) =>
        host.Find(name) ?? host.FindIncludingInactive(name) ?? throw new ConsoleError($"no object '{name}'");

    static void Need(string[] a, int n)
    {
        if (a.Length < n) throw new ConsoleError($"'{a[0]}' needs {n - 1} argument(s)");
    }

    static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    static float F(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : throw new ConsoleError($"'{s}' is not a number");

    static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    static bool Same(string cur, string want)
    {
        if (cur == want) return true;
        if (double.TryParse(cur, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) &&
            double.TryParse(want, NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return Math.Abs(x - y) <= 1e-4 * Math.Max(1, Math.Abs(y));
        return string.Equals(cur, want, StringComparison.OrdinalIgnoreCase) && (cur is "True" or "False");
    }

    FieldInfo? Field(string name) =>
        host.options.Globals?.GetField(name, BindingFlags.Public | BindingFlags.Static);

    bool GetGlobal(string name, out string value)
    {
        var f = Field(name);
        value = "";
        if (f == null) return false;
        value = Show(f.GetValue(null));
        return true;
    }

    Result SetGlobal(string name, string text)
    {
        var f = Field(name);
        if (f == null) return Err($"no field '{name}'");
        if (f.IsInitOnly || f.IsLiteral) return Err($"'{name}' cannot be set");
        object value;
        var t = f.FieldType;
        if (t == typeof(string)) value = text == "\"\"" ? "" : text;
        else if (t == typeof(int)) value = int.Parse(text, CultureInfo.InvariantCulture);
        else if (t == typeof(float)) value = F(text);
        else if (t == typeof(bool)) value = bool.Parse(text);
        else if (t == typeof(Vector3))
        {
            var p = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 3) return Err("expected x y z");
            value = new Vector3(F(p[0]), F(p[1]), F(p[2]));
        }
        else return Err($"cannot set a {t.Name}");
        f.SetValue(null, value);
        return Ok($"{name} = {Show(value)}");
    }

    static string Show(object? v) => v switch
    {
        null => "null",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        Vector3 p => FormattableString.Invariant($"{p.X} {p.Y} {p.Z}"),
        _ => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "",
    };

    static string[] Split(string line)
    {
        var parts = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (var ch in line)
        {
            if (ch == '"') { quoted = !quoted; if (!quoted && sb.Length == 0) parts.Add("\"\""); continue; }
            if (char.IsWhiteSpace(ch) && !quoted) { if (sb.Length > 0) { parts.Add(sb.ToString()); sb.Clear(); } continue; }
            sb.Append(ch);
        }
        if (sb.Length > 0) parts.Add(sb.ToString());
        return parts.ToArray();
    }

    /// <summary>Runs a whole scenario headless; returns the failure, or null when it passed.</summary>
    public string? RunScenario(IEnumerable<string> lines, string name, float frame = 1f / 60f, float maxSeconds = 1800)
    {
        LoadScript(lines, name);
        float end = host.time.time + maxSeconds;
        Update();
        while (scriptRunning && failure == null && !host.quitRequested)
        {
            if (host.time.time > end) { Fail($"{name}: did not finish within {maxSeconds} s"); break; }
            host.Step(frame);
        }
        return failure;
    }
}

internal sealed class ConsoleError(string message) : Exception(message);
