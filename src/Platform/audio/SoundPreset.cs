/*
 * Turns the JSON text of the sound presets into checked SoundPreset objects, keyed by name. Parse
 * walks the "presets" object and hands each entry to ParsePreset, which calls ParseLayer for each
 * item of its "layers" list; Number reads the numeric settings, and Validate checks a layer once
 * all its settings are in. Settings left out keep the defaults, which for a layer are the field
 * initialisers of SoundLayer. The first mistake throws a ContentException, so a caller gets a
 * complete set of presets or none. The parser holds no state between calls.
 */
using System.Text.Json;

namespace OldHouse.Platform;

internal enum LayerKind { Noise, Tone, Sweep }
internal enum NoiseColor { White, Pink, Brown }
internal enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// One voice of a preset: a noise burst, a tone or a sweep, shaped by an envelope, optional filters,
/// tremolo/vibrato, and repeated with spacing (knocks, ticks, steps).
/// Times in seconds, frequencies in Hz. 0 for a filter cutoff means no filter.
/// </summary>
internal sealed class SoundLayer
{
    /// <summary>
    /// Decides which other settings the parser accepts: "color" only for noise, "wave" and "freq"
    /// only for tone and sweep, "to" only for a sweep.
    /// </summary>
    public LayerKind kind;
    public NoiseColor color = NoiseColor.White;
    public Waveform wave = Waveform.Sine;
    /// <summary>
    /// The default never stands in for a missing setting in the file: the parser demands "freq" of
    /// a tone or sweep and refuses it for noise.
    /// </summary>
    public float freq = 440f;
    /// <summary>Sweep's end frequency, reached when the gate closes (exponential glide).</summary>
    public float to = 440f;
    public float start;
    /// <summary>Gate length: attack, decay and sustain happen inside it; release follows it.</summary>
    public float duration = 0.1f;
    public float attack = 0.002f;
    public float decay;
    public float sustain = 1f;
    public float release = 0.01f;
    public float volume = 1f;
    public float lowpass, highpass;
    public float q = 0.707f;
    public float tremoloRate, tremoloDepth;
    public float vibratoRate, vibratoDepth;
    /// <summary>Random pitch (and, for noise, cutoff) offset per repeat, as a fraction.</summary>
    public float jitter;
    public float volumeJitter;
    public int repeats = 1;
    public float spacing;
    /// <summary>Each repeat's volume is the previous one's times this (knocks dying away).</summary>
    public float repeatGain = 1f;
    /// <summary>Soft saturation before the envelope; 0 is clean.</summary>
    public float drive;

    /// <summary>
    /// Attack and decay are not added, as they lie inside the gate. With the defaults this is 0.1 +
    /// 0.01 = 0.11 s.
    /// </summary>
    public float repeatLength => duration + release;
    /// <summary>
    /// Spacing runs from one repeat's start to the next one's start, so repeats overlap when it is
    /// shorter than repeatLength. Start 0.5, three repeats 0.2 apart and the default lengths give
    /// 0.5 + 2 * 0.2 + 0.11 = 1.01 s.
    /// </summary>
    public float end => start + (repeats - 1) * spacing + repeatLength;
}

/// <summary>A named sound: layers mixed, then peak-normalised to <see cref="gain"/>.</summary>
internal sealed class SoundPreset
{
    public required string name;
    public float gain = 0.9f;
    /// <summary>The clip is meant to loop: what would follow its end is cross-faded into its start, so the seam is silent.</summary>
    public bool loop;
    /// <summary>Clip length in seconds (a loop's period; layers reaching past it are cut); 0: until the last layer ends.</summary>
    public float length;
    public required SoundLayer[] layers;
}

/// <summary>Reads content/sounds/presets.json. Every mistake names the file and the preset.</summary>
internal static class SoundPresetFile
{
    /// <summary>
    /// Parse uses this only as the default label in its errors; it takes the text itself and opens
    /// no file.
    /// </summary>
    public const string FileName = "content/sounds/presets.json";

    /// <summary>
    /// The parser's defaults would reject both comments and trailing commas as malformed JSON.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static Dictionary<string, SoundPreset> Parse(string json, string file = FileName)
    {
        JsonDocument doc;
        // Rethrown as ContentException because callers such as SoundPrerender.Start catch only
        // that type.
        try { doc = JsonDocument.Parse(json, Options); }
        catch (JsonException ex) { throw new ContentException(file, "", "malformed JSON: " + ex.Message); }
        // The elements read below are views into the document and are invalid once it is disposed,
        // so everything kept in the result must be copied out as strings, numbers and enums before
        // this block ends.
        using (doc)
        {
            var root = doc.RootElement;
            // The kind is tested before the lookup because TryGetProperty throws on anything but
            // an object. Other properties beside "presets" are ignored.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("presets", out var presets) || presets.ValueKind != JsonValueKind.Object)
                throw new ContentException(file, "", "expected { \"presets\": { NAME: { \"layers\": [...] } } }");
            // Ordinal comparison makes names case-sensitive: "Door" and "door" are two presets.
            var result = new Dictionary<string, SoundPreset>(StringComparer.Ordinal);
            foreach (var p in presets.EnumerateObject())
            {
                // The enumeration yields a repeated JSON key twice; without this test the later
                // preset would silently replace the earlier one.
                if (result.ContainsKey(p.Name)) throw new ContentException(file, p.Name, "preset defined twice");
                result[p.Name] = ParsePreset(p.Name, p.Value, file);
            }
            return result;
        }
    }

    /// <summary>
    /// Gathers the settings in locals, since they may come in any order, and checks them together
    /// after the loop, where "loop" and "length" are both known.
    /// </summary>
    static SoundPreset ParsePreset(string name, JsonElement e, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, name, "a preset is an object with \"layers\"");
        float gain = 0.9f;
        bool loop = false;
        float length = 0;
        SoundLayer[]? layers = null;
        foreach (var f in e.EnumerateObject())
        {
            switch (f.Name)
            {
                case "comment": break;
                case "gain": gain = Number(f.Value, file, name, "gain"); break;
                case "loop":
                    if (f.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        throw new ContentException(file, name, "'loop' must be true or false");
                    loop = f.Value.GetBoolean();
                    break;
                case "length": length = Number(f.Value, file, name, "length"); break;
                case "layers":
                    if (f.Value.ValueKind != JsonValueKind.Array) throw new ContentException(file, name, "'layers' must be a list");
                    var list = new List<SoundLayer>();
                    int i = 0;
                    // The index is raised before the call, so errors count layers from 1.
                    foreach (var l in f.Value.EnumerateArray()) list.Add(ParseLayer(l, file, name, ++i));
                    layers = list.ToArray();
                    break;
                // An unknown name is an error, so a misspelt setting can't quietly leave its
                // default in force.
                default: throw new ContentException(file, name, $"unknown setting '{f.Name}' (gain, loop, length, layers)");
            }
        }
        if (layers == null || layers.Length == 0) throw new ContentException(file, name, "no layers");
        if (!(gain > 0 && gain <= 1)) throw new ContentException(file, name, "'gain' must be in (0, 1]");
        if (length < 0 || length > 60) throw new ContentException(file, name, "'length' must be in [0, 60] s");
        // Length 0 means "until the last layer ends", which gives a loop no period, so a looping
        // preset that omits "length" ends up here too.
        if (loop && length < 0.2f) throw new ContentException(file, name, "a looping preset needs a 'length' (its period) of at least 0.2 s");
        return new SoundPreset { name = name, gain = gain, loop = loop, length = length, layers = layers };
    }

    static SoundLayer ParseLayer(JsonElement e, string file, string preset, int index)
    {
        string where = $"layer {index}";
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, preset, where + ": expected an object");
        // The kind is looked up ahead of the loop because the cases below depend on it, and it may
        // stand anywhere in the object.
        if (!e.TryGetProperty("kind", out var kindEl) || kindEl.ValueKind != JsonValueKind.String)
            throw new ContentException(file, preset, where + ": missing 'kind' (noise, tone, sweep)");
        var l = new SoundLayer
        {
            kind = kindEl.GetString() switch
            {
                "noise" => LayerKind.Noise,
                "tone" => LayerKind.Tone,
                "sweep" => LayerKind.Sweep,
                var k => throw new ContentException(file, preset, $"{where}: unknown layer kind '{k}' (noise, tone, sweep)"),
            }
        };
        // Defaults of 440 would hide a missing frequency, so these flags record whether the file
        // really gave one.
        bool hasFreq = false, hasTo = false;
        foreach (var f in e.EnumerateObject())
        {
            float N() => Number(f.Value, file, preset, where + ": " + f.Name);
            switch (f.Name)
            {
                case "kind": case "comment": break;
                // When the guard fails, the setting falls through to the default case, so "color"
                // on a tone is reported as not belonging to that kind of layer.
                case "color" when l.kind == LayerKind.Noise:
                    l.color = f.Value.ValueKind == JsonValueKind.String ? f.Value.GetString() switch
                    {
                        "white" => NoiseColor.White,
                        "pink" => NoiseColor.Pink,
                        "brown" => NoiseColor.Brown,
                        var c => throw new ContentException(file, preset, $"{where}: unknown noise colour '{c}' (white, pink, brown)"),
                    } : throw new ContentException(file, preset, where + ": 'color' must be a name");
                    break;
                case "wave" when l.kind != LayerKind.Noise:
                    l.wave = f.Value.ValueKind == JsonValueKind.String ? f.Value.GetString() switch
                    {
                        "sine" => Waveform.Sine,
                        "square" => Waveform.Square,
                        "saw" => Waveform.Saw,
                        "triangle" => Waveform.Triangle,
                        var w => throw new ContentException(file, preset, $"{where}: unknown wave '{w}' (sine, square, saw, triangle)"),
                    } : throw new ContentException(file, preset, where + ": 'wave' must be a name");
                    break;
                case "freq" when l.kind != LayerKind.Noise: l.freq = N(); hasFreq = true; break;
                case "to" when l.kind == LayerKind.Sweep: l.to = N(); hasTo = true; break;
                case "start": l.start = N(); break;
                case "duration": l.duration = N(); break;
                case "attack": l.attack = N(); break;
                case "decay": l.decay = N(); break;
                case "sustain": l.sustain = N(); break;
                case "release": l.release = N(); break;
                case "volume": l.volume = N(); break;
                case "lowpass": l.lowpass = N(); break;
                case "highpass": l.highpass = N(); break;
                case "q": l.q = N(); break;
                case "tremoloRate": l.tremoloRate = N(); break;
                case "tremoloDepth": l.tremoloDepth = N(); break;
                case "vibratoRate": l.vibratoRate = N(); break;
                case "vibratoDepth": l.vibratoDepth = N(); break;
                case "jitter": l.jitter = N(); break;
                case "volumeJitter": l.volumeJitter = N(); break;
                case "repeats":
                    float r = N();
                    // 3.0 passes and becomes 3; 2.5 differs from its floor of 2 and is refused
                    // instead of being cut down.
                    if (r != MathF.Floor(r)) throw new ContentException(file, preset, where + ": 'repeats' must be a whole number");
                    l.repeats = (int)r;
                    break;
                case "spacing": l.spacing = N(); break;
                case "repeatGain": l.repeatGain = N(); break;
                case "drive": l.drive = N(); break;
                default:
                    throw new ContentException(file, preset, $"{where}: '{f.Name}' is not a setting of a {kindEl.GetString()} layer");
            }
        }
        if (l.kind != LayerKind.Noise && !hasFreq) throw new ContentException(file, preset, where + ": missing 'freq'");
        if (l.kind == LayerKind.Sweep && !hasTo) throw new ContentException(file, preset, where + ": a sweep needs 'to'");
        // Runs after the loop because some rules join several settings, such as the layer's end,
        // and because defaults are checked along with given values.
        Validate(l, file, preset, where);
        return l;
    }

    /// <summary>
    /// Throws at the first rule broken, so a layer with several mistakes reports one at a time, in
    /// the order below.
    /// </summary>
    static void Validate(SoundLayer l, string file, string preset, string where)
    {
        // The limit follows the synthesiser's sample rate, but the messages below spell out 22050,
        // so a change of rate has to change them too.
        const float nyquist = SoundSynth.SampleRate / 2f;
        void Check(bool ok, string what) { if (!ok) throw new ContentException(file, preset, $"{where}: {what}"); }
        Check(l.duration > 0 && l.duration <= 30, "'duration' must be in (0, 30] s");
        Check(l.start >= 0 && l.attack >= 0 && l.decay >= 0 && l.release >= 0 && l.spacing >= 0, "times must not be negative");
        Check(l.sustain >= 0 && l.sustain <= 1, "'sustain' must be in [0, 1]");
        Check(l.volume >= 0, "'volume' must not be negative");
        // Noise is let through whatever its freq holds, as it can't set one.
        Check(l.kind == LayerKind.Noise || (l.freq > 0 && l.freq < nyquist), "'freq' must be in (0, 22050) Hz");
        // Zero is shut out at both ends of a sweep because an exponential glide works by the ratio
        // of the two frequencies.
        Check(l.kind != LayerKind.Sweep || (l.to > 0 && l.to < nyquist), "'to' must be in (0, 22050) Hz");
        Check(l.lowpass >= 0 && l.lowpass < nyquist && l.highpass >= 0 && l.highpass < nyquist, "filter cutoffs must be in [0, 22050) Hz");
        Check(l.q > 0.05f && l.q <= 30, "'q' must be in (0.05, 30]");
        Check(l.tremoloRate >= 0 && l.tremoloDepth >= 0 && l.tremoloDepth <= 1, "tremolo needs a rate >= 0 and a depth in [0, 1]");
        Check(l.vibratoRate >= 0 && l.vibratoDepth >= 0 && l.vibratoDepth < 1, "vibrato needs a rate >= 0 and a depth in [0, 1)");
        Check(l.jitter >= 0 && l.jitter < 1 && l.volumeJitter >= 0 && l.volumeJitter < 1, "jitters must be in [0, 1)");
        // At least one repeat also keeps (repeats - 1) * spacing in SoundLayer.end from going
        // negative.
        Check(l.repeats >= 1 && l.repeats <= 256, "'repeats' must be in [1, 256]");
        Check(l.repeatGain >= 0, "'repeatGain' must not be negative");
        Check(l.drive >= 0 && l.drive <= 50, "'drive' must be in [0, 50]");
        // Needed although each setting has passed its own test: 256 repeats spaced 0.25 s apart
        // are each allowed, yet the last would start 63.75 s after the first.
        Check(l.end <= 60, "the layer must end within 60 s");
    }

    /// <summary>
    /// Reads one numeric setting; a quoted number such as "5" is refused. The result is narrowed to
    /// float, and ranges are left to the caller.
    /// </summary>
    static float Number(JsonElement v, string file, string preset, string what)
    {
        // The kind comes first because TryGetDouble throws on an element that isn't a number. The
        // finite test catches literals too large for a double, which can be read as infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
            throw new ContentException(file, preset, $"{what}: expected a number, got {v.GetRawText()}");
        return (float)d;
    }
}
