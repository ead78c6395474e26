/*
 * Turns the argument array into one options object, or into a single error message. Parse walks
 * the arguments once, left to right. Its local function Value takes the argument that follows an
 * option, and Missing records the error when there is none. The first error ends the walk, so a
 * caller gets either a filled object with a null error or null with a message. Names, paths and
 * addresses are passed on as typed; only numbers, sizes and option names are checked here.
 */
using System.Globalization;

namespace OldHouse.Desktop;

/// <summary>The desktop program's command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>The scene to start in; null: the front door (the policy on a first launch, else the main menu).</summary>
    public string? scene;
    /// <summary>
    /// Kept as typed and not compared with any list of languages here; null when the option is
    /// absent.
    /// </summary>
    public string? lang;
    /// <summary>--fullscreen or --windowed for this run; null: as the player's settings say.</summary>
    public bool? fullscreen;
    public string? scenario;
    public bool headless;
    public string? screenshot;
    /// <summary>
    /// Null when not given, otherwise at least 1: Parse refuses 0.
    /// </summary>
    public int? frames;
    public string? dataDir;
    /// <summary>
    /// Stays 0 without --seed, so an explicit --seed 0 looks the same as none.
    /// </summary>
    public int seed;
    /// <summary>
    /// Set together or not at all, and Parse accepts neither side below 64.
    /// </summary>
    public int width = 1280, height = 720;
    public bool help;
    public bool verbose;
    public bool renderBaseline;
    public string? frameTimes;
    /// <summary>The remote settings given (--ads, --ads-url, --switch-url, --probe-url, --rate-url, --policy-url), by name without the dashes.</summary>
    public readonly List<(string name, string value)> remote = new();

    /// <summary>
    /// The defaults quoted in this text are typed by hand: the 1280x720 here repeats the
    /// initialisers of width and height, so change both together.
    /// </summary>
    public const string Usage = """
        Usage: OldHouse [options]
          --scene NAME        scene to start in (default: the main menu, or Policy on a first launch; game is the house, sandbox the test bed)
          --lang NAME         language of the texts (English, Russian, ...)
          --windowed          start in a window (default)
          --fullscreen        start full screen (F11 toggles; the settings keep the last choice)
          --scenario FILE     run console commands from FILE, one per line; exit code 1 on the first failure
          --headless          no window: run frames without drawing (with --scenario or --frames)
          --screenshot PATH   write a PNG after the scene has run --frames N frames (or 30), then exit
                              unless a scenario is still running
          --frames N          run N frames, print "frames N, mean X ms, p95 Y ms, draw calls D", exit
                              (with --scenario: the N frames after the scenario has run)
          --frame-times FILE  write one line per frame: seconds since start, milliseconds, then the game step,
                              the drawing and the present (ms), garbage collections, bytes allocated on the game
                              thread, draw calls, triangles and what else the frame did (with --frames, only the
                              measured frames)
          --render-baseline   draw only the scene's meshes, unlit and untextured, with raylib's own shader
                              (what the hardware costs; compare with the same view drawn normally)
          --size WxH          window size in pixels (default 1280x720)
          --data-dir DIR      folder for saved records (default: the user's data folder)
          --seed N            seed of the game's random numbers
          --ads-url URL       the ad identifier document (http or https; without it there are no ads)
          --switch-url URL    the remote switch document of the main menu's news badge
          --probe-url URL     the page the present icon probes to see whether the network is up
          --rate-url URL      the game's page at the store, opened by the rate buttons
          --policy-url URL    the privacy-policy page
          --ads on|off        off: no ads at all
          -v, --verbose       with --scenario: print each command and its answer
          --check-fonts [--screenshot PATH]
                              (first) draw a line in each language, name the font of each; exit 1 when one lacks glyphs
          --help              this text
        In the window: ~ opens the console, F3 the debug view, F11 toggles full screen, Escape frees the mouse.
        """;

    /// <summary>Parses the arguments; returns null and sets the error for a bad line.</summary>
    public static DesktopOptions? Parse(string[] args, out string? error)
    {
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value it returns, so the loop does not read that
            // value as an option. Call it at most once per option.
            string? Value()
            {
                // Only a double dash marks the next option. A single dash passes as a value, which
                // lets "--seed -5" work, but "--scene -v" also takes "-v" as the scene's name.
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            // Names must match exactly, case included, with the value as a separate argument:
            // "--size=800x600" ends in the default case. When a plain option is repeated, the last
            // one wins.
            switch (a)
            {
                case "--help" or "-h": o.help = true; break;
                case "--verbose" or "-v": o.verbose = true; break;
                case "--windowed": o.fullscreen = false; break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--headless": o.headless = true; break;
                case "--render-baseline": o.renderBaseline = true; break;
                case "--scene": o.scene = Value() ?? Missing(a, "a scene name", ref error)!; break;
                case "--lang": o.lang = Value() ?? Missing(a, "a language name", ref error); break;
                case "--scenario": o.scenario = Value() ?? Missing(a, "a file", ref error); break;
                case "--screenshot": o.screenshot = Value() ?? Missing(a, "a file", ref error); break;
                case "--frame-times": o.frameTimes = Value() ?? Missing(a, "a file", ref error); break;
                case "--data-dir": o.dataDir = Value() ?? Missing(a, "a folder", ref error); break;
                case "--ads" or "--ads-url" or "--switch-url" or "--probe-url" or "--rate-url" or "--policy-url":
                    // Cutting two characters turns "--ads-url" into "ads-url". Repeats are all
                    // kept, in order. The empty string only satisfies the non-null tuple: Missing
                    // has set the error by then, and the list is dropped with the object.
                    o.remote.Add((a[2..], Value() ?? Missing(a, a == "--ads" ? "on or off" : "an address", ref error) ?? ""));
                    break;
                case "--frames":
                {
                    var v = Value();
                    // NumberStyles.None admits digits only, so a sign, a space or a number too
                    // large for an int fails like a missing value.
                    if (v != null && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0) o.frames = n;
                    else error ??= "--frames needs a positive whole number";
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (v != null && int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) o.seed = n;
                    else error ??= "--seed needs a whole number";
                    break;
                }
                case "--size":
                {
                    var v = Value();
                    var parts = v?.Split('x');
                    // "800x600" splits into two parts and passes. "800", "800X600" and "8x6x4"
                    // give another count, and a missing value leaves parts null, which the pattern
                    // also rejects.
                    if (parts is { Length: 2 } && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && w >= 64 && h >= 64)
                    { o.width = w; o.height = h; }
                    else error ??= "--size needs WIDTHxHEIGHT, at least 64x64";
                    break;
                }
                // A stray value lands here too: in "--windowed big", "big" is reported as the
                // unknown option.
                default: error ??= $"unknown option '{a}'"; break;
            }
            if (error != null) return null;
        }
        // Checked after the loop because --frames or --scenario may come after --headless. Asking
        // for help is exempt.
        if (o.headless && o.scenario == null && o.frames == null && !o.help)
            error = "--headless needs --scenario FILE or --frames N (there is nothing to show)";
        return error == null ? o : null;
    }

    static string? Missing(string option, string what, ref string? error)
    {
        // Keeps an error that is already set. The null result lets the call stand on the right of
        // ?? in the option cases.
        error ??= $"{option} needs {what}";
        return null;
    }
}
