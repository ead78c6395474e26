using System.Globalization;
using System.Numerics;
using System.Text;

namespace OldHouse.Platform;

/// <summary>
/// Console commands for tests, scenarios and the in-game console (~). One command per line;
/// a failed command fails a scenario with its file and line. A command never throws: whatever goes
/// wrong comes back as one line.
/// </summary>
public sealed partial class GameConsole
{
    /// <summary>Longest command line accepted; longer ones are refused without being echoed.</summary>
    public const int MaxLine = 4096;
    /// <summary>Longest line of an answer.</summary>
    public const int MaxAnswer = 300;
    /// <summary>Longest wait a command may ask for, in game seconds.</summary>
    public const float MaxWait = 3600;
    const float WaitFieldSeconds = 60;

    readonly GameHost host;
    readonly Dictionary<string, (Func<string[], Result> handler, string usage)> extra = new(StringComparer.Ordinal);
    readonly Queue<(string line, int number)> script = new();
    float waitUntil = -1;
    Func<bool>? waitCondition;
    float waitDeadline;
    string waitFailure = "";
    // Where a wait began: a failure frames later still names its file and line.
    string? waitLine;
    string? runningLine;
    // The command being run and the one a wait belongs to (typed or scripted).
    string? executing, waitCommand;
    public readonly List<string> output = new();
    const int MaxOutput = 2000;
    public string? failure { get; private set; }
    public bool scriptRunning => script.Count > 0 || waitUntil >= 0 || waitCondition != null;
    public string scriptName = "scenario";
    /// <summary>When set, each scenario command and its answer go here (--scenario with -v).</summary>
    public Action<string>? Echo;
    /// <summary>Late answers of commands typed in the window (a walk that failed frames later).</summary>
    public Action<string>? Notice;

    public GameConsole(GameHost host) { this.host = host; }

    /// <summary>Adds a command (the game adds "lang" and "mode", the desktop "screenshot"); the usage goes into help.</summary>
    public void Register(string name, Func<string[], Result> handler, string usage = "") => extra[name] = (handler, usage);

    /// <summary>Lets a command wait for a condition across frames (the navigation bot uses it).</summary>
    public void WaitFor(Func<bool> condition, float timeoutSeconds, string failureMessage)
    {
        waitCondition = condition;
        waitDeadline = host.time.time + timeoutSeconds;
        waitFailure = failureMessage;
        waitLine = runningLine;
        waitCommand = executing;
    }

    /// <summary>Gives the running wait more time (a walk that waits for someone in its way).</summary>
    internal void ExtendWait(float seconds) { if (waitCondition != null) waitDeadline += seconds; }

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
            string? error = null;
            Exception? fault = null;
            bool ok;
            try { ok = waitCondition(); }
            catch (ConsoleError ex) { ok = false; error = ex.Message; }
            catch (Exception ex) when (ex is not ComponentException and not HostFailureException)
            {
                // Not a command failing but the console's own machinery: a fault, counted as one.
                ok = false;
                fault = ex;
                error = $"{ex.GetType().Name}: {ex.Message}";
            }
            if (!ok && error == null && host.time.time >= waitDeadline) error = waitFailure;
            if (error != null)
            {
                waitCondition = null;
                host.input.scriptedMove = Vector2.Zero;
                if (waitLine != null) Fail($"{waitLine}: {error}");
                else
                {
                    // Typed in the window: say so there; the game goes on.
                    AddOutput("error: " + Bound(error));
                    Notice?.Invoke("error: " + Bound(error));
                }
                if (fault != null) host.ReportFailure(waitLine ?? waitCommand ?? "a console command", fault);
                return;
            }
            if (!ok) return;
            waitCondition = null;
        }
        if (waitUntil >= 0)
        {
            if (host.time.unscaledTime + 1e-5f < waitUntil) return;
            waitUntil = -1;
        }
        while (script.Count > 0 && failure == null && waitUntil < 0 && waitCondition == null)
        {
            var (line, number) = script.Dequeue();
            runningLine = $"{scriptName}:{number}: {Bound(line)}";
            Result r;
            try { r = Execute(line); }
            finally { runningLine = null; }
            var echo = $"> {Bound(line)}\n{r.message}";
            AddOutput(echo);
            Echo?.Invoke(echo);
            if (!r.ok) Fail($"{scriptName}:{number}: {Bound(line)}: {r.message}");
        }
    }

    void AddOutput(string s)
    {
        if (output.Count >= MaxOutput) output.RemoveRange(0, MaxOutput / 2);
        output.Add(s);
    }

    void Fail(string msg)
    {
        failure ??= msg;
        script.Clear();
        waitCondition = null;
        waitUntil = -1;
        host.input.scriptedMove = Vector2.Zero;
        Log.Error(msg);
    }

    public readonly record struct Result(bool ok, string message);

    public static Result Ok(string m = "ok") => new(true, m);
    public static Result Err(string m) => new(false, m);

    /// <summary>Runs one command now. Never throws; the answer is one bounded line (help: one per command).</summary>
    public Result Execute(string line)
    {
        if (line.Length > MaxLine) return Err($"a line of {line.Length} characters is refused (at most {MaxLine})");
        Result r;
        executing = Bound(line);
        try { r = Run(Split(line)); }
        catch (ConsoleError ex) { r = Err(ex.Message); }
        catch (Exception ex) { r = Err($"{ex.GetType().Name}: {ex.Message}"); }
        finally { executing = null; }
        if (r.message.Contains('\n') && r.ok && line.TrimStart().StartsWith("help", StringComparison.Ordinal))
        {
            var lines = r.message.Split('\n');
            for (int i = 0; i < lines.Length; i++) lines[i] = Bound(lines[i]);
            return r with { message = string.Join('\n', lines) };
        }
        return r with { message = Bound(r.message) };
    }

    static string OneLine(string s) => s.ReplaceLineEndings(" ");

    /// <summary>One line of at most MaxAnswer characters.</summary>
    static string Bound(string s)
    {
        s = OneLine(s);
        return s.Length <= MaxAnswer ? s : string.Concat(s.AsSpan(0, MaxAnswer - 1), "…");
    }

    static readonly (string name, string usage)[] Commands =
    [
        ("help", "help: this list"),
        ("scene", "scene NAME: load a scene"),
        ("expectscene", "expectscene NAME: the active scene is NAME"),
        ("set", "set FIELD VALUE: a global (VariblesGlobal) or Class.field static; \"\" is the empty text"),
        ("get", "get FIELD: a global or Class.field static"),
        ("expect", "expect FIELD VALUE [TOL]: a global or Class.field static has VALUE"),
        ("getfield", "getfield OBJ Component.member: a member of a component"),
        ("setfield", "setfield OBJ Component.member VALUE: sets a member of a component"),
        ("expectfield", "expectfield OBJ Component.member VALUE [TOL]: a member of a component has VALUE"),
        ("waitfield", "waitfield OBJ Component.member VALUE [TOL]: waits until the member has VALUE, at most a minute of game time"),
        ("call", "call [OBJ] Component.Method [ARGS]: calls a method (no OBJ: the first active component of that type)"),
        ("expectobj", "expectobj NAME active|inactive|absent"),
        ("waitobj", "waitobj NAME active|inactive|absent [S]: waits until it is, at most S seconds of the clock (default 10): what the network brings comes in real time"),
        ("waitnear", "waitnear OBJ TARGET DIST [S]: waits until OBJ is within DIST of TARGET, at most S game seconds (default 60)"),
        ("countobj", "countobj NAME N: N active objects are named NAME"),
        ("expecttext", "expecttext OBJ TEXT: the object's label or 3D text reads TEXT"),
        ("expectgui", "expectgui TEXT: an immediate-mode label shows TEXT (part of its text)"),
        ("expectfit", "expectfit [OBJ]: every shown label (under OBJ) draws its text inside its box, no word cut, text and button inside the window (the window only)"),
        ("expectnoerrors", "expectnoerrors: no component exception and no reported failure since the scene loaded"),
        ("active", "active OBJ true|false: shows or hides an object"),
        ("goto", "goto OBJ [DX DY DZ] | goto X Y Z: teleports the player"),
        ("walk", "walk OBJ [S]: walks the player there along the navigation grid, within S seconds"),
        ("expectnear", "expectnear OBJ DIST: the player stands within DIST of OBJ"),
        ("tap", "tap OBJ: presses and releases OBJ"),
        ("taptext", "taptext PREFIX OBJ: taps PREFIX followed by each character of OBJ's text (a code on a key pad)"),
        ("press", "press OBJ: presses OBJ"),
        ("release", "release OBJ: releases OBJ"),
        ("click", "click OBJ: taps an active OBJ"),
        ("touch", "touch OBJ [DX DY]: puts the finger down on OBJ (a control, the look area or a world object), DX DY off"),
        ("drag", "drag DX DY: moves the finger by DX DY (pixels of the 1920x1080 UI, y up)"),
        ("lift", "lift: lifts the finger"),
        ("stick", "stick X Y: holds the walk stick at X Y (each -1 to 1; stick 0 0 lets go)"),
        ("key", "key NAME: presses a desktop key (A, F, Space, LeftControl, ...) for one frame"),
        ("wait", $"wait S: lets S seconds of the clock pass, also while the game is paused (0 to {MaxWait:0})"),
        ("frametime", "frametime S|off: every frame lasts S seconds (0.001 to 0.1)"),
        ("seed", "seed N: restarts the random numbers from N"),
        ("quit", "quit: ends the run"),
    ];

    Result Run(string[] a)
    {
        if (a.Length == 0) return Ok("");
        switch (a[0])
        {
            case "help":
            {
                var sb = new StringBuilder();
                foreach (var (_, usage) in Commands) sb.Append(usage).Append('\n');
                foreach (var (name, (_, usage)) in extra) sb.Append(usage.Length > 0 ? usage : name).Append('\n');
                return Ok(sb.ToString().TrimEnd('\n'));
            }
            case "scene":
                Need(a, 2);
                host.LoadScene(a[1]);
                return Ok($"scene {a[1]}");
            case "expectscene":
                Need(a, 2);
                return host.activeScene.name == a[1] ? Ok($"scene {a[1]}") : Err($"expected scene {a[1]}, it is {host.activeScene.name}");
            case "set":
            {
                Need(a, 3);
                var m = Static(a[1]);
                return SetMember(m, a[1], Rest(a, 2));
            }
            case "get":
                Need(a, 2);
                return Ok(Show(Static(a[1]).Get()));
            case "expect":
                Need(a, 3);
                return Expect(Static(a[1]), a[1], a, 2);
            case "getfield":
                Need(a, 3);
                return Ok(Show(Member(FindAny(a[1]), a[2]).Get()));
            case "setfield":
                Need(a, 4);
                return SetMember(Member(FindAny(a[1]), a[2]), a[2], Rest(a, 3));
            case "expectfield":
                Need(a, 4);
                return Expect(Member(FindAny(a[1]), a[2]), $"{a[1]} {a[2]}", a, 3);
            case "waitfield":
            {
                // Until a member reads VALUE (granny walking again), checked every frame for a minute of game time.
                Need(a, 4);
                var m = Member(FindAny(a[1]), a[2]);
                var label = $"{a[1]} {a[2]}";
                var first = Expect(m, label, a, 3);
                if (first.ok) return first;
                float until = host.time.time + WaitFieldSeconds;
                WaitFor(() =>
                {
                    var r = Expect(m, label, a, 3);
                    if (r.ok) return true;
                    if (host.time.time >= until) throw new ConsoleError($"after {WaitFieldSeconds:0} s: {r.message}");
                    return false;
                }, WaitFieldSeconds + 1f, "");
                return Ok($"waiting for {label}");
            }
            case "call":
                Need(a, 2);
                return Call(a);
            case "expectobj":
            {
                Need(a, 3);
                if (a[2] is not ("active" or "inactive" or "absent")) throw new ConsoleError("expectobj takes active, inactive or absent");
                var state = ObjectState(a[1]);
                return state == a[2] ? Ok($"{a[1]} {state}") : Err($"expected {a[1]} {a[2]}, it is {state}");
            }
            case "waitobj":
            {
                Need(a, 3);
                if (a[2] is not ("active" or "inactive" or "absent")) throw new ConsoleError("waitobj takes active, inactive or absent");
                string name = a[1], want = a[2];
                float limit = a.Length > 3 ? Seconds(a[3], 0) : 10f;
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                WaitFor(() =>
                {
                    if (ObjectState(name) == want) return true;
                    if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds > limit)
                        throw new ConsoleError($"{name} is still {ObjectState(name)}, not {want}, after {limit} s");
                    return false;
                }, 1e9f, "");
                return Ok();
            }
            case "waitnear":
            {
                // Someone coming to a place (granny to a noise): waits in game time.
                Need(a, 4);
                var who = FindAny(a[1]);
                var where = FindAny(a[2]);
                float within = F(a[3]);
                float limit = a.Length > 4 ? Seconds(a[4], 0) : 60f;
                float until = host.time.time + limit;
                string first = a[1], second = a[2];
                WaitFor(() =>
                {
                    if (who.destroyed || where.destroyed) throw new ConsoleError($"waitnear: {(who.destroyed ? first : second)} is gone");
                    float d = Vector3.Distance(who.transform.position, where.transform.position);
                    if (d <= within) return true;
                    if (host.time.time >= until) throw new ConsoleError($"{first} did not come within {within} of {second} in {limit:0} s; it is {d:0.0} away");
                    return false;
                }, limit + 1f, "");
                return Ok($"{Vector3.Distance(who.transform.position, where.transform.position):0.0} apart");
            }
            case "countobj":
            {
                Need(a, 3);
                int want = Whole(a[2], 0, int.MaxValue);
                int n = 0;
                var all = host.objects;
                for (int i = 0; i < all.Count; i++)
                    if (all[i].activeInHierarchy && all[i].name == a[1]) n++;
                return n == want ? Ok($"{n} × {a[1]}") : Err($"expected {want} active '{a[1]}', there are {n}");
            }
            case "expecttext":
            {
                Need(a, 3);
                var go = FindAny(a[1]);
                var want = Rest(a, 2);
                var shown = TextOf(go, a[1]);
                return shown == want ? Ok($"{a[1]} reads \"{Escape(shown)}\"") : Err($"{a[1]} reads \"{Escape(shown)}\", not \"{Escape(want)}\"");
            }
            case "expectgui":
            {
                Need(a, 2);
                var want = Rest(a, 1);
                if (want.Length == 0) throw new ConsoleError("expectgui needs a text");
                var labels = host.gui.labels;
                var seen = new StringBuilder();
                foreach (var l in labels)
                {
                    if (l.text.Contains(want, StringComparison.Ordinal)) return Ok($"shown: \"{Escape(l.text)}\"");
                    seen.Append(seen.Length > 0 ? ", \"" : "\"").Append(Escape(l.text)).Append('"');
                }
                return Err($"no immediate label shows \"{want}\" (shown: {(seen.Length > 0 ? seen : "none")})");
            }
            case "expectfit": return Fit(a);
            case "expectnoerrors":
                return host.errorCount == 0
                    ? Ok("no errors since the scene loaded")
                    : Err($"{host.errorCount} error(s) since the scene loaded; the first: {host.firstError}");
            case "goto":
            {
                Need(a, 2);
                var player = Player() ?? throw new ConsoleError("no player (tag \"Player\")");
                Vector3 to;
                // "goto X Y Z" is a point; "goto OBJ [dx dy dz]" is an object and an offset.
                if (a.Length == 4 && float.TryParse(a[1], NumberStyles.Float, CultureInfo.InvariantCulture, out _)) to = new Vector3(F(a[1]), F(a[2]), F(a[3]));
                else
                {
                    if (a.Length is 3 or 4 or > 5) throw new ConsoleError("goto takes OBJ [DX DY DZ] or X Y Z");
                    var target = FindAny(a[1]);
                    to = target.transform.position + (a.Length == 5 ? new Vector3(F(a[2]), F(a[3]), F(a[4])) : Vector3.Zero);
                }
                Teleport(player, to);
                return Ok($"at {Fmt(player.transform.position)}");
            }
            case "walk":
            {
                Need(a, 2);
                float? limit = a.Length >= 3 ? Seconds(a[2], 0.1f) : null;
                return Ok(NavWalkBot.Start(host, FindAny(a[1]), limit));
            }
            case "expectnear":
            {
                Need(a, 3);
                var target = FindAny(a[1]);
                float within = F(a[2]);
                var player = Player() ?? throw new ConsoleError("no player (tag \"Player\")");
                float d = Vector3.Distance(player.transform.position, target.transform.position);
                return d <= within ? Ok($"{d:0.00} from {a[1]}") : Err($"player is {d:0.00} from {a[1]}, more than {a[2]}");
            }
            case "tap":
            {
                Need(a, 2);
                var go = FindAny(a[1]);
                Press(go, true);
                Press(go, false);
                return Ok();
            }
            case "taptext":
            {
                // A code read off a sign and typed on a key pad: one key per character.
                Need(a, 3);
                var text = TextOf(FindAny(a[2]), a[2]).Trim();
                if (text.Length == 0) throw new ConsoleError($"'{a[2]}' shows no text");
                var keys = new GameObject[text.Length];
                for (int i = 0; i < text.Length; i++) keys[i] = FindAny(a[1] + text[i]);
                foreach (var key in keys) { Press(key, true); Press(key, false); }
                return Ok($"typed {text}");
            }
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
            case "touch": return Touch(a);
            case "drag": return Drag(a);
            case "lift": return Lift();
            case "stick": return Stick(a);
            case "key": return Key(a);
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
                // The clock's seconds: a paused game (time scale 0) does not hold a scenario for ever.
                waitUntil = host.time.unscaledTime + Seconds(a[1], 0);
                return Ok();
            case "frametime":
            {
                Need(a, 2);
                if (a[1] == "off") { host.options.FixedFrameTime = null; return Ok("frame time follows the clock"); }
                float s = F(a[1]);
                if (s is < 0.001f or > 0.1f) throw new ConsoleError($"frame time '{a[1]}' is outside 0.001 to 0.1 s");
                host.options.FixedFrameTime = s;
                return Ok(FormattableString.Invariant($"every frame lasts {s} s"));
            }
            case "seed":
                Need(a, 2);
                host.Reseed(Whole(a[1], int.MinValue, int.MaxValue));
                return Ok($"seed {host.seed}");
            case "quit":
                host.Quit();
                return Ok("bye");
            default:
                if (extra.TryGetValue(a[0], out var h)) return h.handler(a);
                return Err($"unknown command '{a[0]}' (try help)");
        }
    }

    /// <summary>The text an object shows: its own label or 3D text, else its first child's.</summary>
    static string TextOf(GameObject go, string name) =>
        go.GetComponent<Label>()?.text ?? go.GetComponent<TextMesh>()?.text
        ?? go.GetComponentInChildren<Label>(true)?.text ?? go.GetComponentInChildren<TextMesh>(true)?.text
        ?? throw new ConsoleError($"'{name}' has no label or 3D text");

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

    /// <summary>Puts the player at a point; one inside something solid lands on the nearest free floor a few metres round it.</summary>
    public static void Teleport(GameObject player, Vector3 to)
    {
        var cc = player.GetComponent<CharacterController>();
        if (cc == null || !cc.isActiveAndEnabled) { player.transform.position = to; return; }
        if (!cc.PlaceNear(to, GotoReach))
            throw new ConsoleError($"{Fmt(to)} is inside something solid and no free floor is within {GotoReach:0} m");
    }

    const float GotoReach = 3f;

    /// <summary>
    /// Labels whose text the window's fonts draw outside their box: wider or taller than it, or a word wider than the
    /// box that wrapping cuts in two. Measured as drawn, at this window's size.
    /// </summary>
    Result Fit(string[] a)
    {
        var measure = host.ui.measureText ?? throw new ConsoleError("expectfit needs the window: headless there are no fonts to measure with");
        var root = a.Length > 1 ? FindAny(a[1]) : null;
        var faults = new StringBuilder();
        int checkedLabels = 0;
        foreach (var go in host.objects)
        {
            if (!go.activeInHierarchy || go.GetComponent<Label>() is not { enabled: true } lb || lb.text.Length == 0) continue;
            if (root != null && !go.transform.IsChildOf(root.transform)) continue;
            if (go.GetComponent<RectTransform>() is not { } rt || rt.canvas is not { } canvas) continue;
            if (!host.ui.touchControlsShown && go.GetComponentInParent<TouchControl>() != null) continue;
            if (!host.ui.hudShown && go.GetComponentInParent<HudElement>() != null) continue;
            checkedLabels++;
            var box = rt.screenRect;
            float px = lb.fontSize * canvas.scaleFactor;
            var size = measure(lb.text, px, lb.wrap ? box.width : 0, lb.bold);
            string? why = size.X > box.width + 1 || size.Y > box.height + 1 ? $"{size.X:0}x{size.Y:0} px in {box.width:0}x{box.height:0}" : null;
            // Text the window cuts is cut for the player too, however well it fits its box (a box may be wider than the
            // window: only where the text is drawn counts).
            if (why == null && Drawn(box, size, lb.alignment) is var t
                && (t.x < -1 || t.y < -1 || t.xMax > host.screenWidth + 1 || t.yMax > host.screenHeight + 1))
                why = $"drawn from {t.x:0},{t.y:0} to {t.xMax:0},{t.yMax:0}, outside the {host.screenWidth}x{host.screenHeight} window";
            // A button the window cuts looks broken even with its caption whole.
            if (why == null && go.GetComponentInParent<Button>()?.GetComponent<RectTransform>() is { } brt && brt.screenRect is var b
                && (b.x < -1 || b.y < -1 || b.xMax > host.screenWidth + 1 || b.yMax > host.screenHeight + 1))
                why = $"its button {brt.gameObject.name} spans {b.x:0},{b.y:0} to {b.xMax:0},{b.yMax:0}, outside the {host.screenWidth}x{host.screenHeight} window";
            if (why == null && lb.wrap)
                foreach (var word in lb.text.Split([' ', '\n']))
                    if (word.Length > 0 && !Ideographic(word) && measure(word, px, 0, lb.bold).X > box.width + 1) { why = $"\"{word}\" is wider than its {box.width:0} px"; break; }
            if (why != null) faults.Append(faults.Length > 0 ? "; " : "").Append($"{go.name} \"{Escape(lb.text)}\" {why}");
        }
        return faults.Length == 0 ? Ok($"{checkedLabels} labels fit") : Err(faults.ToString());
    }

    /// <summary>Where a text of this size is drawn in its box, by the label's alignment.</summary>
    static Rect Drawn(Rect box, Vector2 size, TextAnchor a)
    {
        int col = (int)a % 3, row = (int)a / 3;   // left, centre, right; upper, middle, lower
        float x = col == 0 ? box.x : col == 1 ? box.center.X - size.X / 2 : box.xMax - size.X;
        // Rects are bottom-left: the upper row hangs from the top.
        float y = row == 0 ? box.yMax - size.Y : row == 1 ? box.center.Y - size.Y / 2 : box.y;
        return new Rect(x, y, size.X, size.Y);
    }

    // Japanese has no spaces: its lines break between any two characters, as they should.
    static bool Ideographic(string word)
    {
        foreach (char c in word)
            if (c is >= '\u3000' and <= '\u9FFF' or >= '\uFF00' and <= '\uFFEF') return true;
        return false;
    }

    GameObject FindAny(string name) =>
        host.Find(name) ?? host.FindIncludingInactive(name) ?? throw new ConsoleError($"no object '{name}'");

    static void Need(string[] a, int n)
    {
        if (a.Length < n) throw new ConsoleError($"'{a[0]}' needs {n - 1} argument(s)");
    }

    /// <summary>The arguments from index i on as one text; "" alone is the empty text, \n a line break (as texts are quoted).</summary>
    static string Rest(string[] a, int i)
    {
        var s = string.Join(' ', a.Skip(i));
        return s == EmptyText ? "" : s.Replace("\\n", "\n");
    }

    /// <summary>A text as the console writes it: line breaks as \n, so an answer stays one line.</summary>
    static string Escape(string s) => s.Replace("\n", "\\n");

    const string EmptyText = "\"\"";

    static bool IsNumber(string s) => TryFinite(s, out _);

    /// <summary>A finite number in the invariant culture: NaN and infinities are not positions or times.</summary>
    public static bool TryFinite(string s, out float f) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);

    static float F(string s) => TryFinite(s, out var f) ? f : throw new ConsoleError($"'{Bound(s)}' is not a finite number");

    static int Whole(string s, int min, int max)
    {
        if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
            throw new ConsoleError($"'{Bound(s)}' is not a whole number");
        if (v < min || v > max) throw new ConsoleError($"{v} is outside {min} to {max}");
        return (int)v;
    }

    string ObjectState(string name) =>
        host.Find(name) != null ? "active" : host.FindIncludingInactive(name) != null ? "inactive" : "absent";

    static float Seconds(string s, float min)
    {
        float v = F(s);
        if (v < min || v > MaxWait) throw new ConsoleError($"{Bound(s)} s is outside {min} to {MaxWait:0} s");
        return v;
    }

    static string Fmt(Vector3 v) => FormattableString.Invariant($"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");

    static string[] Split(string line)
    {
        var parts = new List<string>();
        var sb = new StringBuilder();
        bool quoted = false;
        foreach (var ch in line)
        {
            if (ch == '"') { quoted = !quoted; if (!quoted && sb.Length == 0) parts.Add(EmptyText); continue; }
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
        // On the clock, not game time: a script left waiting in a paused game must fail, not hang.
        float end = host.time.unscaledTime + maxSeconds;
        Update();
        while (scriptRunning && failure == null && !host.quitRequested)
        {
            if (host.time.unscaledTime > end) { Fail($"{name}: did not finish within {maxSeconds} s"); break; }
            host.Step(frame);
        }
        return failure;
    }
}

internal sealed class ConsoleError(string message) : Exception(message);
