/*
 * Guards the sound preset file from both ends: the real content must load and render properly, and
 * broken JSON must be refused with a message that leads to the mistake. The first two tests load
 * the presets from the content folder and check every rendered clip, then the names and loop flags
 * that are listed here. The theory feeds small broken texts straight to SoundPresetFile.Parse,
 * with no disk involved. The last test writes its own temporary presets file and goes through
 * SoundPresets.Factory, which turns a content root into a lookup from name to clip.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

public class SoundPresetFileTests
{
    /// <summary>
    /// A missing content folder throws here, so the tests fail on the folder itself and not later
    /// on an empty or null result.
    /// </summary>
    static string ContentRoot => ContentLoader.FindContentRoot() ?? throw new DirectoryNotFoundException("content/");

    [Fact]
    public void Every_preset_in_the_content_renders_a_bounded_audible_clip()
    {
        var presets = SoundPresets.Load(ContentRoot);
        Assert.True(presets.Count >= 30, $"only {presets.Count} presets");
        // Problems are collected rather than asserted one by one, so a single run reports all the
        // presets that are out of line.
        var failures = new List<string>();
        foreach (var (name, p) in presets)
        {
            var s = SoundSynth.Render(p);
            float peak = 0;
            bool bounded = true;
            // NaN fails both range comparisons, so it clears bounded just as a sample of 1.2
            // would. The &= keeps an earlier failure from being overwritten by a later good
            // sample.
            foreach (var x in s) { peak = MathF.Max(peak, MathF.Abs(x)); bounded &= x >= -1 && x <= 1 && float.IsFinite(x); }
            // The peak is compared only when the samples are bounded, since a peak taken from bad
            // samples says nothing more. A rendered clip is scaled so that its loudest sample
            // equals the preset's gain: with gain 0.8 the peak may lie between 0.799 and 0.801.
            if (!bounded) failures.Add($"{name}: samples outside [-1, 1]");
            else if (MathF.Abs(peak - p.gain) > 1e-3f) failures.Add($"{name}: peak {peak}, gain {p.gain}");
            if (s.Length != SoundSynth.SampleCount(p)) failures.Add($"{name}: {s.Length} samples, expected {SoundSynth.SampleCount(p)}");
            if (s.Length < SoundSynth.SampleRate / 100) failures.Add($"{name}: shorter than 10 ms");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void The_presets_the_game_relies_on_exist()
    {
        var presets = SoundPresets.Load(ContentRoot);
        string[] needed =
        [
            "click", "uiTap", "beep", "thud", "creak", "footstep1", "footstep2", "footstep3", "footstep4", "land", "jump",
            "doorOpen", "doorClose", "doorLocked", "woodBreak", "boxBreak", "glass", "metalClank", "zap", "drink", "put",
            "cabinet", "keyJingle", "ladder", "engineStart", "engineLoop", "radio", "heartbeat", "scream", "dogBark",
            "grunt", "grannyGrunt", "wind", "stepsLoop", "pawsLoop", "drag", "menuTheme", "menuPress", "menuSelect",
        ];
        var missing = needed.Where(n => !presets.ContainsKey(n)).ToList();
        Assert.True(missing.Count == 0, "missing presets: " + string.Join(", ", missing));
        // These eight names also appear in the needed list, so the indexer below cannot fail on a
        // missing key once the previous assertion has passed.
        foreach (var loop in new[] { "engineLoop", "radio", "wind", "stepsLoop", "pawsLoop", "drag", "heartbeat", "menuTheme" })
            Assert.True(presets[loop].loop, loop + " should loop seamlessly");
    }

    /// <summary>
    /// Each row gives the JSON, the preset the error must name and a piece of the expected message.
    /// The preset is empty where the text fails before any preset can be blamed, as with broken
    /// JSON or a root that is an array. Layers are counted from 1 in messages, so the bad second
    /// layer is reported as layer 2.
    /// </summary>
    [Theory]
    [InlineData("""{ "presets": { "a": { "layers": [ { "kind": "tone", "freq": 100, "duration": 0.1 } ] }, """, "", "malformed JSON")]
    [InlineData("""[ 1, 2 ]""", "", "presets")]
    [InlineData("""{ "presets": { "ok": { "layers": [ { "kind": "noise" } ] }, "rattle": { "layers": [ { "kind": "nois" } ] } } }""", "rattle", "unknown layer kind 'nois'")]
    [InlineData("""{ "presets": { "rattle": { "layers": [ { "duration": 0.1 } ] } } }""", "rattle", "missing 'kind'")]
    [InlineData("""{ "presets": { "hum": { "layers": [ { "kind": "tone", "duration": 0.1 } ] } } }""", "hum", "missing 'freq'")]
    [InlineData("""{ "presets": { "hum": { "layers": [ { "kind": "sweep", "freq": 100 } ] } } }""", "hum", "needs 'to'")]
    [InlineData("""{ "presets": { "hum": { "layers": [ { "kind": "tone", "freq": 100, "wave": "sawtooth" } ] } } }""", "hum", "unknown wave 'sawtooth'")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise", "color": "blue" } ] } } }""", "hiss", "unknown noise colour 'blue'")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise", "freq": 100 } ] } } }""", "hiss", "'freq' is not a setting of a noise layer")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise", "duraton": 0.1 } ] } } }""", "hiss", "'duraton'")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise" }, { "kind": "noise", "duration": -1 } ] } } }""", "hiss", "layer 2: 'duration'")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise", "lowpass": "high" } ] } } }""", "hiss", "lowpass: expected a number")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise", "repeats": 2.5 } ] } } }""", "hiss", "whole number")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise", "sustain": 2 } ] } } }""", "hiss", "'sustain'")]
    [InlineData("""{ "presets": { "hiss": { "layers": [] } } }""", "hiss", "no layers")]
    [InlineData("""{ "presets": { "hiss": { "gain": 3, "layers": [ { "kind": "noise" } ] } } }""", "hiss", "'gain'")]
    [InlineData("""{ "presets": { "hiss": { "loop": true, "layers": [ { "kind": "noise" } ] } } }""", "hiss", "'length'")]
    [InlineData("""{ "presets": { "hiss": { "volume": 1, "layers": [ { "kind": "noise" } ] } } }""", "hiss", "unknown setting 'volume'")]
    [InlineData("""{ "presets": { "hiss": { "layers": [ { "kind": "noise" } ] }, "hiss": { "layers": [ { "kind": "noise" } ] } } }""", "hiss", "defined twice")]
    public void A_mistake_names_the_file_the_preset_and_the_problem(string json, string preset, string fragment)
    {
        var ex = Assert.Throws<ContentException>(() => SoundPresetFile.Parse(json));
        Assert.Equal("content/sounds/presets.json", ex.file);
        Assert.Equal(preset, ex.objectPath);
        // For preset "hum" the message must begin "content/sounds/presets.json: hum: "; with an
        // empty preset the name and its colon are left out, and the problem follows the file
        // directly.
        Assert.StartsWith("content/sounds/presets.json: " + (preset.Length > 0 ? preset + ": " : ""), ex.Message);
        Assert.Contains(fragment, ex.Message);
    }

    [Fact]
    public void Factory_renders_known_names_gives_null_for_unknown_and_rejects_a_bad_file()
    {
        // The random part of the name keeps test runs from sharing a folder, so the check without
        // a file below really starts without one.
        var root = Path.Combine(Path.GetTempPath(), "oldhouse-presets-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "sounds"));
        try
        {
            Assert.Null(SoundPresets.Factory(root)("tick")); // no file: no presets, no crash

            var file = Path.Combine(root, "sounds", "presets.json");
            File.WriteAllText(file, """{ "presets": { "tick": { "layers": [ { "kind": "noise", "duration": 0.01, "release": 0 } ] } } }""");
            // The factory has to be made again after the file is written, because the file is read
            // when Factory is called and not at each lookup.
            var factory = SoundPresets.Factory(root);
            var clip = factory("tick");
            Assert.NotNull(clip);
            Assert.Equal("tick", clip.name);
            // 0.01 s with no release is 441 samples at 44100 a second; a release left at its
            // default would make the clip longer.
            Assert.Equal(441, clip.samples.Length);
            Assert.Equal(0.01f, clip.length, 4);
            Assert.Null(factory("tock"));

            File.WriteAllText(file, """{ "presets": { "tick": { "layers": [ { "kind": "click" } ] } } }""");
            // The exception comes from Factory itself, before any name is asked for, so a bad file
            // shows up at start and not at the first sound played.
            var ex = Assert.Throws<ContentException>(() => SoundPresets.Factory(root));
            Assert.Contains("tick", ex.Message);
        }
        finally { Directory.Delete(root, true); }
    }
}
