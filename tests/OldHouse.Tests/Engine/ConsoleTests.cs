/*
 * Tests the game's text console: single commands through Execute, whole scripts through
 * RunScenario, and the input commands that act as a finger, a stick or a key. Execute answers with
 * a success flag and a message, while RunScenario returns null on success or a text naming the
 * script and, for a failed command, its line. The small components and statics declared first give
 * the commands known members to read, write, call or fail on. Each test owns its host, and frames
 * must be stepped before started components, posted work or immediate labels have any effect.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Engine;

/// <summary>A component with one member of each kind the console reads and writes.</summary>
public sealed class ConsoleProbe : Behaviour
{
    public int count = 2;
    public float speed = 1.5f;
    public bool open;
    public string label = "";
    public Vector3 target = new(1, 2, 3);
    public TouchPhase phase = TouchPhase.Began;
    /// <summary>
    /// Private on purpose: the console is expected to read it by name, and Add uses it so that a
    /// result shows which instance was called.
    /// </summary>
    int secret = 7;
    public int calls;

    public void Knock() => calls++;
    /// <summary>
    /// The cast drops the fraction, so Add(2, 1.5) gives 7 + 2 + 1 = 10.
    /// </summary>
    public int Add(int a, float b) => secret + a + (int)b;
    public void Fail() => throw new InvalidOperationException("the hinge broke");
    /// <summary>
    /// Static, so it can be called by class name without an instance in the scene.
    /// </summary>
    public static string Greet(string who) => "hello " + who;
    /// <summary>
    /// Has no setter, which gives the console a member it can read but must refuse to write.
    /// </summary>
    public int Secret => secret;
}

/// <summary>Statics as the game's enemy and text classes have them.</summary>
public static class ConsoleStatics
{
    /// <summary>
    /// HumanPa has statics with the names State2 and PositionGo too, so the commands must put the
    /// class in front to reach these.
    /// </summary>
    public static int State2;
    public static Vector3 PositionGo;
    public static string Text2 = "Press";
}

/// <summary>
/// Fails anew on each frame, so the number of errors counted can be compared with the number of
/// frames stepped.
/// </summary>
public sealed class ThrowsInUpdate : Behaviour
{
    protected override void Update() => throw new InvalidOperationException("broken on purpose");
}

public sealed class GuiLine : Behaviour
{
    public string text = "FPS: 60";
    readonly GUIStyle style = new();
    /// <summary>
    /// An immediate label exists only while it is being drawn, so the console can report this text
    /// only after a frame has run OnGUI.
    /// </summary>
    protected override void OnGUI() => GUI.Label(new Rect(0, 0, 200, 30), text, style);
}

public class ConsoleTests
{
    /// <summary>
    /// One active object, one inactive object and one tagged as the player, with no camera and no
    /// components, so commands that need those have to fail here.
    /// </summary>
    const string Scene = """{ "name": "c", "objects": [ { "name": "here" }, { "name": "hidden", "active": false }, { "name": "me", "tag": "Player" } ] }""";

    [Fact]
    public void A_scenario_passes_until_an_expect_fails_and_names_the_line()
    {
        using var c = new ContentFixture().Scene("c", Scene);
        using var t = new TestHost(contentRoot: c.root);
        var failure = t.host.console.RunScenario(new[]
        {
            "scene c",
            "set Ammo 3",
            "expect Ammo 3",
            "set SelectObject Axe",
            "expect SelectObject Axe",
            "expectobj here active",
            "expectobj hidden inactive",
            "expectobj nowhere absent",
            "wait 1.5",
            "expect Ammo 4",
            "expect Ammo 3",
        }, "tour.txt");
        Assert.Equal("tour.txt:10: expect Ammo 4: expected Ammo = 4, got 3", failure);
        Assert.Equal(3, VariblesGlobal.Ammo);
        // The wait is the only command that takes noticeable game time, so the clock shows about
        // 1.5 s. The upper bound leaves room for whole frames.
        Assert.InRange(t.host.timeNow, 1.49f, 1.6f);
    }

    [Fact]
    public void Waitobj_goes_on_once_the_object_turns_and_fails_on_the_clock_when_it_never_does()
    {
        using var c = new ContentFixture().Scene("c", Scene);
        using var t = new TestHost(contentRoot: c.root);
        t.host.LoadScene("c");
        // Shown from another thread's answer, as a download would: some frames later.
        var hidden = t.host.FindIncludingInactive("hidden")!;
        // The command only queues the change and answers at once. The object turns active when a
        // later frame runs the posted work, so waitobj has to step frames rather than test once.
        t.host.console.Register("later", _ => { t.host.Post(() => hidden.SetActive(true)); return GameConsole.Ok(); });
        Assert.Null(t.host.console.RunScenario(["later", "waitobj hidden active", "expectobj hidden active"], "w.txt"));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var failure = t.host.console.RunScenario(["waitobj here inactive 0.3", "expectobj here inactive"], "w.txt");
        Assert.Equal("w.txt:1: waitobj here inactive 0.3: here is still active, not inactive, after 0.3 s", failure);
        // Measured with a real stopwatch because the limit runs on the wall clock. The lower bound
        // proves that it waited the full 0.3 s; the wide upper one tolerates a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.3, 60);
    }

    [Fact]
    public void A_scenario_left_waiting_in_a_stopped_game_fails_on_the_clock_instead_of_hanging()
    {
        using var c = new ContentFixture().Scene("c", """{ "name": "c", "objects": [ { "name": "probe", "components": [ { "type": "ConsoleProbe" } ] } ] }""");
        using var t = new TestHost("c", contentRoot: c.root);
        Time.timeScale = 0f; // the pause panel's stopped game: its minute of game time never passes
        // Nothing sets the field, and with the time scale at zero a limit counted in game time
        // would not run out. The run's own limit of 2 s ends it, and the message names the script
        // without a line.
        var failure = t.host.console.RunScenario(["waitfield probe ConsoleProbe.open true"], "paused.txt", maxSeconds: 2);
        Assert.Equal("paused.txt: did not finish within 2 s", failure);
    }

    /// <summary>
    /// Each case pairs a bad line with a part of the answer it must give. NaN gets its own cases
    /// because comparisons with it are false, so a check that only asks whether a number is too
    /// small or too large would let it pass. A key given as a number is refused as well, although
    /// enum parsing by itself accepts digits.
    /// </summary>
    [Theory]
    [InlineData("set NoSuchField 1", "no field 'NoSuchField'")]
    [InlineData("set Ammo lots", "'lots' is not a whole number")]
    [InlineData("set GameMode 99999999999", "99999999999 is outside")]
    [InlineData("set SelectObject.Length 3", "no class 'SelectObject'")]
    [InlineData("expectobj here gone", "expectobj takes active, inactive or absent")]
    [InlineData("frobnicate", "unknown command 'frobnicate'")]
    [InlineData("wait", "'wait' needs 1 argument(s)")]
    [InlineData("wait NaN", "'NaN' is not a finite number")]
    [InlineData("wait -1", "outside 0 to 3600 s")]
    [InlineData("wait 1e30", "outside 0 to 3600 s")]
    [InlineData("look NaN NaN", "look takes a yaw and a pitch")]
    [InlineData("goto NaN NaN NaN", "'NaN' is not a finite number")]
    [InlineData("goto here 0 Infinity 0", "'Infinity' is not a finite number")]
    [InlineData("expectnear here NaN", "'NaN' is not a finite number")]
    [InlineData("walk here NaN", "'NaN' is not a finite number")]
    [InlineData("frametime 5", "outside 0.001 to 0.1 s")]
    [InlineData("seed 1.5", "'1.5' is not a whole number")]
    [InlineData("countobj here -1", "-1 is outside 0")]
    [InlineData("stick 2 0", "from -1 to 1")]
    [InlineData("stick NaN 0", "'NaN' is not a finite number")]
    [InlineData("key Nope", "unknown key 'Nope'")]
    [InlineData("key 5", "unknown key '5'")]
    [InlineData("touch here", "no active camera")]
    [InlineData("touch nowhere", "no object 'nowhere'")]
    [InlineData("drag 1 1", "no finger is down")]
    [InlineData("lift", "no finger is down")]
    [InlineData("getfield here ConsoleProbe.count", "'here' has no ConsoleProbe")]
    [InlineData("getfield here Nope.count", "no component type 'Nope'")]
    [InlineData("call Nope.Knock", "no class 'Nope'")]
    [InlineData("call ConsoleProbe.Knock", "no active ConsoleProbe in the scene")]
    [InlineData("call ConsoleProbe.Knock 1", "has no method 'Knock' taking 1 argument(s)")]
    [InlineData("expectgui FPS", "no immediate label shows \"FPS\" (shown: none)")]
    [InlineData("expecttext here Hello", "'here' has no label or 3D text")]
    [InlineData("expectscene game", "expected scene game, it is c")]
    [InlineData("boom", "InvalidOperationException: first line second line")]
    public void Bad_commands_answer_one_clear_line_and_never_throw(string line, string message)
    {
        using var c = new ContentFixture().Scene("c", Scene);
        using var t = new TestHost("c", contentRoot: c.root);
        // The line break in this exception's message must come out as a space, so that even an
        // unexpected failure stays one line.
        t.host.console.Register("boom", _ => throw new InvalidOperationException("first line\nsecond line"));
        // Remembered to prove that a refused command changes nothing: 99999999999 does not fit in
        // an int and must not be stored in a cut-down form.
        int mode = VariblesGlobal.GameMode;
        var r = t.host.console.Execute(line);
        Assert.False(r.ok);
        Assert.Contains(message, r.message);
        Assert.DoesNotContain('\n', r.message);
        Assert.Equal(mode, VariblesGlobal.GameMode);
        var at = GameObject.FindWithTag("Player")!.transform.position;
        // If any coordinate were NaN or infinite, the sum would be too, so one test covers all
        // three after a goto with bad numbers.
        Assert.True(float.IsFinite(at.X + at.Y + at.Z), $"the player went to {at}");
    }

    [Fact]
    public void Over_long_lines_and_answers_are_bounded_and_a_long_line_is_not_echoed()
    {
        using var t = new TestHost();
        // Over a million characters, far past the line limit. The run of x makes any copying of
        // the input into the answer easy to spot.
        var huge = "set SelectObject " + new string('x', 1 << 20);
        var r = t.host.console.Execute(huge);
        Assert.False(r.ok);
        Assert.InRange(r.message.Length, 1, GameConsole.MaxAnswer);
        Assert.DoesNotContain("xxxx", r.message);
        Assert.Equal("", VariblesGlobal.SelectObject);

        // Under the line limit, the answer echoes the value but stays one bounded line.
        var r2 = t.host.console.Execute("set SelectObject " + new string('y', 4000));
        Assert.True(r2.ok);
        // The value alone is 4000 characters, so an answer of exactly the maximum length shows
        // that it was cut and not refused.
        Assert.Equal(GameConsole.MaxAnswer, r2.message.Length);

        // In a scenario the refused line fails the run without being copied into the failure.
        var failure = t.host.console.RunScenario(["wait 0", huge], "long.txt");
        Assert.NotNull(failure);
        Assert.StartsWith("long.txt:2: ", failure);
        // Allows for two answers of full length plus a little for the script name, line number and
        // separators, far below the million characters of the refused line.
        Assert.True(failure!.Length < 2 * GameConsole.MaxAnswer + 40, $"{failure.Length} characters");
    }

    [Fact]
    public void Help_lists_each_command_on_its_own_bounded_line()
    {
        using var t = new TestHost();
        var r = t.host.console.Execute("help");
        Assert.True(r.ok);
        var lines = r.message.Split('\n');
        // The name must be followed by a space or a colon, so a longer command that begins with
        // the same letters is not counted. Single also fails when a command is listed twice.
        foreach (var cmd in new[] { "expectnoerrors", "expectfield", "expecttext", "expectgui", "call", "touch", "drag", "lift", "stick", "key", "countobj", "frametime", "seed", "look", "mode", "lang" })
            Assert.Single(lines, l => l.StartsWith(cmd + " ", StringComparison.Ordinal) || l.StartsWith(cmd + ":", StringComparison.Ordinal));
        Assert.All(lines, l => Assert.InRange(l.Length, 1, GameConsole.MaxAnswer));
    }

    [Fact]
    public void Component_members_are_read_written_compared_and_called_by_name()
    {
        using var t = new TestHost();
        var door = new GameObject("door");
        var probe = door.AddComponent<ConsoleProbe>();
        // A second probe with a different count: a command that picked the wrong object would read
        // 99 instead of 2. It is created after the door, which makes the door the first active
        // probe.
        new GameObject("other").AddComponent<ConsoleProbe>().count = 99;
        t.Frames(1);
        var console = t.host.console;
        // Ok and No put the line or the answer into the assertion, so a failure in this long list
        // shows which command broke.
        void Ok(string line) { var r = console.Execute(line); Assert.True(r.ok, $"{line}: {r.message}"); }
        void No(string line, string why) { var r = console.Execute(line); Assert.False(r.ok, line); Assert.Contains(why, r.message); }

        Ok("expectfield door ConsoleProbe.count 2");
        No("expectfield door ConsoleProbe.count 3", "expected door ConsoleProbe.count = 3, got 2");
        // The last number is a tolerance: 1.5 is 0.1 away from 1.6, so 0.15 accepts it and the
        // 0.05 on the next line does not.
        Ok("expectfield door ConsoleProbe.speed 1.6 0.15");
        No("expectfield door ConsoleProbe.speed 1.6 0.05", "got 1.5");
        // A vector takes three numbers and then the optional tolerance; z differs by 0.05, within
        // 0.1.
        Ok("expectfield door ConsoleProbe.target 1 2 3.05 0.1");
        No("expectfield door ConsoleProbe.target 1 2", "needs 3 number(s)");
        Ok("expectfield door ConsoleProbe.label \"\"");
        // The private field and the property differ only in the case of their first letter, and
        // both can be read.
        Ok("expectfield door ConsoleProbe.secret 7");
        Ok("expectfield door ConsoleProbe.Secret 7");
        // The member is named through the base class, which must also match a component derived
        // from it.
        Ok("expectfield door Behaviour.enabled true");
        Ok("setfield door ConsoleProbe.label \"two words\"");
        Assert.Equal("two words", probe.label);
        // Enum names are accepted in any case, but the next check refuses a number, so a value
        // cannot bypass the names.
        Ok("setfield door ConsoleProbe.phase moved");
        Assert.Equal(TouchPhase.Moved, probe.phase);
        No("setfield door ConsoleProbe.phase 4", "is not one of");
        No("setfield door ConsoleProbe.Secret 3", "cannot be set");
        Ok("setfield door ConsoleProbe.target 4 5 6");
        Assert.Equal("4 5 6", console.Execute("getfield door ConsoleProbe.target").message);

        Ok("call ConsoleProbe.Knock");       // the first active one: the door
        Ok("call other ConsoleProbe.Knock");
        // Still one, because the second call named the other object and went to its probe.
        Assert.Equal(1, probe.calls);
        Assert.Equal("10", console.Execute("call door ConsoleProbe.Add 2 1.5").message);
        Assert.Equal("hello you", console.Execute("call ConsoleProbe.Greet you").message);
        No("call door ConsoleProbe.Add two 1", "'two' is not a whole number");
        // A call by name must report the exception thrown by the method itself, with its own
        // message, and not a wrapper around it.
        No("call door ConsoleProbe.Fail", "ConsoleProbe.Fail threw InvalidOperationException: the hinge broke");
        door.SetActive(false);
        // With the door inactive, the call without an object moves on to the next active probe, so
        // the door's own count stays at 1 below.
        Ok("call ConsoleProbe.Knock");       // now the other one
        Assert.Equal(1, probe.calls);
    }

    [Fact]
    public void Set_get_and_expect_reach_the_statics_of_any_class_and_the_empty_text()
    {
        using var t = new TestHost();
        var console = t.host.console;
        Assert.True(console.Execute("set ConsoleStatics.State2 1").ok);
        Assert.Equal(1, ConsoleStatics.State2);
        Assert.True(console.Execute("set ConsoleStatics.PositionGo 1 -2 3.5").ok);
        Assert.Equal(new Vector3(1, -2, 3.5f), ConsoleStatics.PositionGo);
        // The same tolerance rule as for component fields: z is 3.5, which is 0.1 from 3.4 and
        // within 0.2.
        Assert.True(console.Execute("expect ConsoleStatics.PositionGo 1 -2 3.4 0.2").ok);
        Assert.Equal("Press", console.Execute("get ConsoleStatics.Text2").message);
        Assert.True(console.Execute("set ConsoleStatics.Text2 \"\"").ok);
        Assert.True(console.Execute("expect ConsoleStatics.Text2 \"\"").ok);
        Assert.True(console.Execute("expect VariblesGlobal.SelectObject \"\"").ok);
        // A bare name means a field of VariblesGlobal, so this line and the qualified one before
        // it read the same field.
        Assert.True(console.Execute("expect SelectObject \"\"").ok);
        var r = console.Execute("expect SelectObject Axe");
        // An empty value is shown as a pair of quotes, so that the message does not seem to end
        // too early.
        Assert.Equal("expected SelectObject = Axe, got \"\"", r.message);
        Assert.False(console.Execute("get ConsoleStatics.Nope").ok);
    }

    [Fact]
    public void Scene_objects_texts_and_immediate_labels_are_checked()
    {
        using var t = new TestHost();
        var sign = new GameObject("sign");
        sign.AddComponent<TextMesh>().text = "EXIT";
        var panel = new GameObject("panel");
        // The label sits on a child of the panel, so expecttext has to search below the object it
        // is given.
        new GameObject("caption").transform.SetParent(panel.transform);
        panel.transform.GetChild(0).gameObject.AddComponent<Label>().text = "Game over";
        for (int i = 0; i < 3; i++) new GameObject("debris");
        // A fourth object of the same name that is inactive, so a count of 3 proves that only
        // active ones are counted.
        new GameObject("debris").SetActive(false);
        new GameObject("fps").AddComponent<GuiLine>();
        t.Frames(1);
        var console = t.host.console;

        Assert.True(console.Execute("expecttext sign EXIT").ok);
        Assert.True(console.Execute("expecttext panel \"Game over\"").ok);
        // The whole text must match here, unlike expectgui below, for which the part "FPS:" is
        // enough.
        Assert.Equal("panel reads \"Game over\", not \"Game\"", console.Execute("expecttext panel Game").message);
        Assert.True(console.Execute("countobj debris 3").ok);
        Assert.Equal("expected 4 active 'debris', there are 3", console.Execute("countobj debris 4").message);
        Assert.True(console.Execute("expectgui FPS:").ok);
        Assert.Contains("shown: \"FPS: 60\"", console.Execute("expectgui Paused").message);
    }

    [Fact]
    public void Expectnoerrors_counts_component_exceptions_and_failures_since_the_scene_loaded_but_not_log_lines()
    {
        using var c = new ContentFixture().Scene("c", Scene);
        // With throwing switched off, failures are counted in the host and the frames go on; with
        // the default, the first one would end the test.
        using var t = new TestHost("c", contentRoot: c.root, throwOnComponentError: false);
        var console = t.host.console;
        // An error the game writes to the log itself is ordinary behaviour, such as a failed
        // download, and must not count as a broken component.
        Log.Error("a download failed: the game's own line");
        Assert.True(console.Execute("expectnoerrors").ok);

        t.host.Post(() => throw new InvalidOperationException("posted work broke"));
        // The exception is thrown when a frame runs the queued work, not when it is posted.
        t.Frames(2);
        var r = console.Execute("expectnoerrors");
        Assert.False(r.ok);
        Assert.Equal("1 error(s) since the scene loaded; the first: posted work failed: posted work broke", r.message);

        // A fresh scene starts a fresh count; a component that throws every frame counts each time but logs once.
        t.host.LoadScene("c");
        Assert.True(console.Execute("expectnoerrors").ok);
        new GameObject("bad").AddComponent<ThrowsInUpdate>();
        t.Frames(3);
        // Three frames with one throw in each give exactly 3, which also shows that the posted
        // failure from before the reload is no longer counted.
        Assert.Equal(3, t.host.errorCount);
        Assert.Contains("ThrowsInUpdate on 'bad' failed in Update: broken on purpose", console.Execute("expectnoerrors").message);

        // The broken component is still in the scene and keeps failing during the wait, so the
        // script has to stop at its second line.
        var failure = console.RunScenario(["wait 0.1", "expectnoerrors"], "errors.txt");
        Assert.StartsWith("errors.txt:2: expectnoerrors: ", failure);
    }

    /// <summary>
    /// The counterpart of the counting test: a host built with the defaults turns such failures
    /// into an exception from Frames, so a test cannot pass over them unnoticed.
    /// </summary>
    [Fact]
    public void In_tests_failed_posted_work_and_download_completions_fail_the_frame()
    {
        using var t = new TestHost();
        t.host.Post(() => throw new InvalidOperationException("posted work broke"));
        var ex = Assert.Throws<HostFailureException>(() => t.Frames(1));
        Assert.Contains("posted work broke", ex.Message);

        var request = WebRequest.Get("not a url");
        // The address is invalid, so the request fails, but its completion handler must run all
        // the same. The handler's own exception is what the next frames have to report.
        request.completed += _ => throw new InvalidOperationException("handler broke");
        ex = Assert.Throws<HostFailureException>(() => t.Frames(2));
        Assert.Contains("completion handler failed: handler broke", ex.Message);
    }

    [Fact]
    public void Frametime_and_seed_make_a_run_repeatable()
    {
        using var t = new TestHost();
        var console = t.host.console;
        Assert.True(console.Execute("frametime 0.05").ok);
        float before = t.host.timeNow;
        // The step asks for 0.001 s, but the fixed frame time wins and the clock moves by 0.05 s,
        // however long the real frame took.
        t.host.Step(0.001f);
        Assert.Equal(0.05f, t.host.timeNow - before, 4);
        Assert.True(console.Execute("seed 42").ok);
        // The class name is written in full because System has a Random as well. Five draws under
        // one seed are compared with five after seeding again, so both the values and their order
        // must repeat.
        var first = Enumerable.Range(0, 5).Select(_ => OldHouse.Platform.Random.Range(0, 1000)).ToArray();
        console.Execute("seed 42");
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => OldHouse.Platform.Random.Range(0, 1000)).ToArray());
    }
}

public class ConsoleInputTests
{
    public sealed class ShotCounter : Behaviour
    {
        public int clicks;
        /// <summary>
        /// The button reaches this through the text "ShotCounter.Count" in the scene data, so
        /// renaming the class or the method here means changing that text too.
        /// </summary>
        public void Count() => clicks++;
    }

    /// <summary>
    /// The joystick is 200 units wide, with its lower left corner at (100, 100), so its centre is
    /// (200, 200) and its radius 100. The tests turn finger offsets into stick directions with that
    /// radius.
    /// </summary>
    const string Ui = """
        { "name": "ui", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ], "children": [
          { "name": "Fixed Joystick", "components": [
            { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [100, 100], "sizeDelta": [200, 200] },
            { "type": "Image" }, { "type": "FixedJoystick" } ] },
          { "name": "IcoShoot", "components": [
            { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "anchoredPosition": [-100, 100], "sizeDelta": [120, 120] },
            { "type": "Image" }, { "type": "Button", "onClick": "ShotCounter.Count" }, { "type": "ShotCounter" } ] } ] } ] }
        """;

    [Fact]
    public void The_finger_the_stick_and_keys_reach_the_controls_as_a_player_would()
    {
        // The real binding table: F presses IcoShoot.
        using var c = new ContentFixture().Scene("ui", Ui)
            .Write("input/bindings.json", File.ReadAllText(Path.Combine(ContentLoader.FindContentRoot()!, "input", "bindings.json")));
        using var t = new TestHost("ui", contentRoot: c.root);
        t.Frames(1);
        var joystick = GameObject.Find("Fixed Joystick")!.GetComponent<FixedJoystick>()!;
        var shoot = GameObject.Find("IcoShoot")!.GetComponent<ShotCounter>()!;
        var console = t.host.console;
        void Ok(string line) { var r = console.Execute(line); Assert.True(r.ok, $"{line}: {r.message}"); }

        Ok("touch \"Fixed Joystick\" 50 0");
        t.Frames(2);
        // The finger lands 50 units right of the centre, half the radius of 100, so x is 0.5.
        Assert.Equal(0.5f, joystick.Direction.X, 3);
        // The finger is still down on the joystick, so a second touch must be refused until lift.
        Assert.False(console.Execute("touch IcoShoot").ok);   // one finger
        // Drag moves the finger on from where it is: (50, 0) plus (0, 150) makes (50, 150). That
        // is about 158 units out, beyond the radius, so the direction is cut to length 1 and y
        // becomes about 0.949.
        Ok("drag 0 150");
        t.Frames(1);
        Assert.Equal(Vector2.Normalize(new Vector2(50, 150)).Y, joystick.Direction.Y, 3);
        Ok("lift");
        t.Frames(1);
        Assert.Equal(Vector2.Zero, joystick.Direction);

        Ok("stick 0 1");
        t.Frames(1);
        Assert.Equal(new Vector2(0, 1), joystick.Direction);
        Ok("stick 0 0");
        // Checked without stepping a frame: letting the stick go takes effect at once.
        Assert.Equal(Vector2.Zero, joystick.Direction);

        Ok("touch IcoShoot");
        // Lifted with no frame in between, which must still give the button one full click and not
        // lose the press.
        Ok("lift");
        t.Frames(2);
        Assert.Equal(1, shoot.clicks);

        // A key press survives the end of the frame it was typed in and clicks once.
        Ok("key f");
        t.Frames(3);
        // One click from the finger and one from the key. Three frames have passed since the
        // press, so a key that repeated on each frame would give a higher count.
        Assert.Equal(2, shoot.clicks);
        // The typed key lets go by itself; if it stayed down, later commands would run with F
        // held.
        Assert.False(t.host.input.GetKey(KeyCode.F));
    }
}
