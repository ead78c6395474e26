/*
 * Sets keys, mouse buttons, pad buttons and stick on a test host's input, steps frames, and checks
 * what the control binding table makes of them. Button tests build bare UI buttons under the names
 * the table presses and read a click counter on each one. Walk tests read the combined walk
 * vector, and the last tests load tables directly, broken and shipped. Input only takes effect
 * when a frame runs, so each test sets its state first and then calls Frames before it asserts.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Window;

/// <summary>Keys, mouse and pad buttons that click on-screen buttons through the content's binding table.</summary>
public sealed class ControlBindingsTests
{
    public sealed class ClickCounter : Behaviour
    {
        /// <summary>
        /// Public so that tests can read it. Count raises it by one per click, so a double click
        /// shows up as 2.
        /// </summary>
        public int clicks;
        public void Count() => clicks++;
    }

    /// <summary>
    /// Builds an active or inactive button that the table can find by its object name, and returns
    /// its counter. The name must therefore match the one in the bindings exactly.
    /// </summary>
    static ClickCounter MakeButton(string name, bool active = true)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchoredPosition = new System.Numerics.Vector2(0, 0);
        go.AddComponent<Image>();
        // The handler is named by text: renaming ClickCounter or Count means changing this string
        // as well.
        go.AddComponent<Button>().onClick = "ClickCounter.Count";
        var c = go.AddComponent<ClickCounter>();
        // Set last, so an inactive button still has all its components in place when a test
        // activates it later.
        go.SetActive(active);
        return c;
    }

    public enum Source { Key, Mouse, Pad }

    /// <summary>
    /// The int carries a KeyCode, a mouse button number or a GamepadButton, depending on the
    /// source; Set casts it back.
    /// </summary>
    [Theory]
    [InlineData(Source.Key, (int)KeyCode.F, "IcoShoot")]
    [InlineData(Source.Mouse, 1, "IcoShoot")]
    [InlineData(Source.Key, (int)KeyCode.E, "IcoBankaEnergy")]
    [InlineData(Source.Pad, (int)GamepadButton.North, "IcoBankaEnergy")]
    [InlineData(Source.Key, (int)KeyCode.G, "IcoDropDown")]
    [InlineData(Source.Key, (int)KeyCode.Space, "icoShowMe")]
    [InlineData(Source.Key, (int)KeyCode.Tab, "IcoSetup")]
    public void A_bound_key_holds_its_button_while_held_and_a_tap_inside_a_frame_still_counts(Source source, int code, string button)
    {
        using var t = new TestHost();
        var target = MakeButton(button);
        // A second button that must stay untouched. It is never the target itself: IcoShoot is
        // paired with IcoSetup, and every other row with IcoShoot.
        var other = MakeButton(button == "IcoShoot" ? "IcoSetup" : "IcoShoot");
        var targetButton = target.GetComponent<Button>()!;
        void Set(bool down)
        {
            if (source == Source.Key) t.host.input.SetKey((KeyCode)code, down);
            else if (source == Source.Mouse) t.host.input.SetMouseButton(code, down);
            else t.host.input.SetPadButton((GamepadButton)code, down);
        }
        Set(true);
        // Three frames rather than one, so a click repeated while the key is held would show in
        // the count.
        t.Frames(3);
        // Held: the button is down, as under a finger, and has not clicked yet.
        Assert.Equal((true, 0, 0), (targetButton.pressed, target.clicks, other.clicks));
        Set(false);
        // The click comes with the release, in the first frame after it.
        t.Frames(1);
        Assert.Equal((false, 1), (targetButton.pressed, target.clicks));
        // Pressed and released between two frames.
        Set(true);
        // The key is up again before any frame has looked at it, so the press counts only if the
        // input remembers it. The total then goes from 1 to 2.
        Set(false);
        t.Frames(1);
        Assert.Equal((false, 2, 0), (targetButton.pressed, target.clicks, other.clicks));
    }

    /// <summary>
    /// Each row has one active button of the pair: C with IcoDown active must give clicks (1, 0),
    /// LeftControl with IcoUp active (0, 1).
    /// </summary>
    [Theory]
    [InlineData(KeyCode.C, true, false)]
    [InlineData(KeyCode.LeftControl, false, true)]
    public void Crouch_clicks_whichever_of_down_and_up_is_active(KeyCode key, bool downActive, bool upActive)
    {
        using var t = new TestHost();
        var down = MakeButton("IcoDown", downActive);
        var up = MakeButton("IcoUp", upActive);
        t.host.input.SetKey(key, true);
        t.Frames(1);
        t.host.input.SetKey(key, false);
        t.Frames(1);
        Assert.Equal((downActive ? 1 : 0, upActive ? 1 : 0), (down.clicks, up.clicks));
    }

    [Fact]
    public void The_button_held_is_the_one_released_even_when_the_list_changes_meanwhile()
    {
        // Crouching swaps IcoDown for IcoUp while C is still held: the release goes to IcoDown, nothing presses IcoUp.
        using var t = new TestHost();
        var down = MakeButton("IcoDown");
        var up = MakeButton("IcoUp", active: false);
        t.host.input.SetKey(KeyCode.C, true);
        t.Frames(1);
        // From here both buttons are active and C is still down; the next two frames give a wrong
        // press of IcoUp the chance to happen.
        up.gameObject.SetActive(true);
        t.Frames(2);
        t.host.input.SetKey(KeyCode.C, false);
        t.Frames(1);
        Assert.Equal((1, 0), (down.clicks, up.clicks));
        Assert.False(up.GetComponent<Button>()!.pressed);
    }

    /// <summary>
    /// Opposite keys cancel, two keys for one direction count once, and a diagonal is scaled to
    /// length 1: A with UpArrow is (-1, 1), and 1 / 1.4142 = 0.7071.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, 0f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow }, 0f, -1f)]
    [InlineData(new[] { KeyCode.A, KeyCode.UpArrow }, -0.7071f, 0.7071f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, 0f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.UpArrow }, 0f, 1f)]
    public void Walk_keys_make_the_walk_vector(KeyCode[] keys, float x, float y)
    {
        using var t = new TestHost();
        foreach (var k in keys) t.host.input.SetKey(k, true);
        t.Frames(1);
        var v = t.host.input.walkAxis;
        // The tolerance covers the expected diagonal being rounded to four places.
        Assert.True(MathF.Abs(v.X - x) < 1e-3f && MathF.Abs(v.Y - y) < 1e-3f, $"walk {v} for {string.Join('+', keys)}");
    }

    [Fact]
    public void Scripted_walk_and_the_devices_add_up_without_erasing_each_other()
    {
        using var t = new TestHost();
        var input = t.host.input;
        input.scriptedMove = new System.Numerics.Vector2(0, 1);
        // The desktop writes its stick every frame, idle or not.
        input.moveAxis = System.Numerics.Vector2.Zero;
        t.Frames(1);
        Assert.Equal(new System.Numerics.Vector2(0, 1), input.walkAxis);
        // Stick right, W forward and the script forward: Y is asked for twice yet reads 1, and the
        // result is (1, 1), not shortened to length 1 as a diagonal from keys alone is.
        input.moveAxis = new System.Numerics.Vector2(1, 0);
        input.SetKey(KeyCode.W, true);
        t.Frames(1);
        Assert.Equal(new System.Numerics.Vector2(1, 1), input.walkAxis);
    }

    [Fact]
    public void Shell_actions_come_from_the_table()
    {
        using var t = new TestHost();
        var c = t.host.controls;
        Assert.Equal([KeyCode.BackQuote], c.KeysOf(ShellAction.Console));
        Assert.Equal([KeyCode.F3], c.KeysOf(ShellAction.DebugView));
        Assert.Equal([KeyCode.F11], c.KeysOf(ShellAction.FullScreen));
        Assert.Equal([KeyCode.Escape], c.KeysOf(ShellAction.FreeCursor));
    }

    /// <summary>
    /// Has a single binding, so a count of 1 below proves that this fallback was loaded and not the
    /// host's own table of seven.
    /// </summary>
    const string GoodTable = """{"walk": {"forward": ["W"], "back": ["S"], "left": ["A"], "right": ["D"]}, "window": {"console": ["BackQuote"], "debugView": ["F3"], "fullScreen": ["F11"], "freeCursor": ["Escape"]}, "bindings": [{"keys": ["F"], "press": ["IcoShoot"]}]}""";

    /// <summary>
    /// Each row pairs a broken table with a part of the message that must name the trouble. The
    /// first and last rows expect only the general wording: one is not JSON, the other lacks the
    /// walk and window sections and the binding's press list.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "control bindings")]
    [InlineData("""{"walk": {"forward": ["W"], "back": ["S"], "left": ["A"], "right": ["D"]}, "window": {"console": ["BackQuote"], "debugView": ["F3"], "fullScreen": ["F11"], "freeCursor": ["Escape"]}, "bindings": [{"keys": ["Hyper"], "press": ["IcoShoot"]}]}""", "unknown key 'Hyper'")]
    [InlineData("""{"walk": {"forward": ["W"], "back": ["S"], "left": ["A"], "right": ["D"]}, "window": {"console": ["BackQuote"], "debugView": ["F3"], "fullScreen": ["F11"], "freeCursor": ["Escape"]}, "bindings": [{"keys": [], "press": ["IcoShoot"]}]}""", "needs keys")]
    [InlineData("""{"walk": {"forward": ["W"], "back": ["S"], "left": ["A"]}, "window": {"console": ["BackQuote"], "debugView": ["F3"], "fullScreen": ["F11"], "freeCursor": ["Escape"]}, "bindings": []}""", "walk needs 'right'")]
    [InlineData("""{"walk": {"forward": ["Mouse0"], "back": ["S"], "left": ["A"], "right": ["D"]}, "window": {"console": ["BackQuote"], "debugView": ["F3"], "fullScreen": ["F11"], "freeCursor": ["Escape"]}, "bindings": []}""", "takes keys only")]
    [InlineData("""{"walk": {"forward": ["W"], "back": ["S"], "left": ["A"], "right": ["D"]}, "window": {"consol": ["BackQuote"]}, "bindings": []}""", "unknown window entry 'consol'")]
    [InlineData("""{"bindings": [{"keys": ["F"]}]}""", "control bindings")]
    public void A_broken_table_fails_a_test_host_and_falls_back_to_the_shipped_one_in_play(string json, string message)
    {
        using var t = new TestHost();
        // A unique name keeps test runs from sharing the file, and lets the checks below look for
        // its path in the messages.
        var file = Path.Combine(Path.GetTempPath(), "bindings-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, json);
        var lines = new List<string>();
        // The sink is static, shared by the whole process, so it is put back in the finally block
        // even when an assertion fails.
        var old = Log.Sink;
        Log.Sink = (_, m) => lines.Add(m);
        try
        {
            var ex = Assert.Throws<ContentException>(() => ControlBindings.Load(t.host, file, GoodTable, strict: true));
            Assert.Contains(file, ex.Message);
            Assert.Contains(message, ex.Message);

            // The same file, not strict: no exception, and the table comes from the text passed as
            // the fallback.
            var played = ControlBindings.Load(t.host, file, GoodTable, strict: false);
            Assert.Equal(1, played.count);
            Assert.Equal([KeyCode.F3], played.KeysOf(ShellAction.DebugView));
            // Just one logged line may name both the rejected file and the shipped table; other
            // lines are ignored.
            Assert.Single(lines, l => l.Contains(file) && l.Contains("shipped"));
        }
        finally
        {
            Log.Sink = old;
            File.Delete(file);
        }
    }

    [Fact]
    public void The_shipped_table_is_built_into_the_program_and_matches_the_content()
    {
        using var t = new TestHost();
        // Counts the entries of the shipped table: adding or removing a binding means changing
        // this number.
        Assert.Equal(7, t.host.controls.count);
        var shipped = t.host.options.ShippedBindings;
        Assert.NotNull(shipped);
        // Compares the full text, so even a change of spacing in bindings.json fails until the
        // built-in copy is the same.
        Assert.Equal(File.ReadAllText(Path.Combine(t.host.contentRoot, "input", "bindings.json")), shipped);
    }
}
