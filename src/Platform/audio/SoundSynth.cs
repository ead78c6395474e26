namespace OldHouse.Platform;

/// <summary>
/// Renders a preset to mono samples at 44.1 kHz. Deterministic: the noise and jitter of a preset
/// come from a generator seeded by its name (and the layer's index, so editing one layer leaves
/// the others' noise alone). Runs once per clip at load; it allocates the output and nothing else.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;
    /// <summary>Longest cross-fade that hides the seam of a looping clip.</summary>
    const float LoopFadeSeconds = 0.1f;

    /// <summary>Samples in the rendered clip: the preset's length, or until its last layer ends.</summary>
    public static int SampleCount(SoundPreset p)
    {
        if (p.length > 0) return Math.Max(1, Samples(p.length));
        float end = 0;
        foreach (var l in p.layers) end = MathF.Max(end, l.end);
        return Math.Max(1, Samples(end));
    }

    // Seconds arrive as floats (0.1 is 0.100000001): a hair over a whole sample is not another sample.
    static int Samples(float seconds) => (int)Math.Ceiling(seconds * (double)SampleRate - 0.01);

    public static float LengthSeconds(SoundPreset p) => SampleCount(p) / (float)SampleRate;

    // A loop renders a little past its end; that tail is blended into the start.
    static int LoopFade(int count) => Math.Min((int)(LoopFadeSeconds * SampleRate), count / 4);

    public static float[] Render(SoundPreset p)
    {
        int len = SampleCount(p);
        int fade = p.loop ? LoopFade(len) : 0;
        var mix = new float[len + fade];
        ulong seed = Fnv1a(p.name);
        for (int i = 0; i < p.layers.Length; i++)
            RenderLayer(p.layers[i], mix, new SplitMix(seed + (ulong)(i + 1) * 0x9E3779B97F4A7C15UL));

        float[] output = mix;
        if (p.loop)
        {
            // The tail that would follow the end is blended into the start, so end → start is continuous.
            output = new float[len];
            Array.Copy(mix, output, len);
            for (int i = 0; i < fade; i++)
            {
                float w = i / (float)fade;
                output[i] = mix[i] * w + mix[len + i] * (1 - w);
            }
        }

        float peak = 0;
        foreach (var s in output) peak = MathF.Max(peak, MathF.Abs(s));
        if (peak > 0)
        {
            float k = p.gain / peak;
            for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * k, -1f, 1f);
        }
        return output;
    }

    static void RenderLayer(SoundLayer l, float[] mix, SplitMix rng)
    {
        const double dt = 1.0 / SampleRate;
        int n = Samples(l.repeatLength);
        float repeatVolume = l.volume;
        for (int r = 0; r < l.repeats; r++, repeatVolume *= l.repeatGain)
        {
            double pitch = 1 + l.jitter * (rng.NextDouble() * 2 - 1);
            double vol = repeatVolume * (1 + l.volumeJitter * (rng.NextDouble() * 2 - 1));
            int offset = (int)Math.Round((l.start + r * l.spacing) * (double)SampleRate);
            int count = Math.Min(n, mix.Length - offset);
            if (count <= 0 || vol <= 0) continue;

            // Noise has no pitch: jitter moves its filters instead.
            double cutScale = l.kind == LayerKind.Noise ? pitch : 1;
            var lp = l.lowpass > 0 ? Biquad.LowPass(l.lowpass * cutScale, l.q) : default;
            var hp = l.highpass > 0 ? Biquad.HighPass(l.highpass * cutScale, l.q) : default;
            double phase = 0, b0 = 0, b1 = 0, b2 = 0, brown = 0;
            double driveNorm = l.drive > 0 ? 1 / Math.Tanh(l.drive) : 1;
            // Per-sample products instead of Pow/Sin/Cos per sample: the 10 s loops render several times faster.
            double f = l.freq * pitch;
            double sweepStep = l.kind == LayerKind.Sweep ? Math.Pow(l.to / (double)l.freq, dt / l.duration) : 1;
            int sweepEnd = l.kind == LayerKind.Sweep ? (int)(l.duration * SampleRate) : 0;
            var tremolo = new Lfo(l.tremoloRate);
            var vibrato = new Lfo(l.vibratoRate);

            for (int i = 0; i < count; i++)
            {
                double t = i * dt;
                double x;
                if (l.kind == LayerKind.Noise)
                {
                    double w = rng.NextDouble() * 2 - 1;
                    switch (l.color)
                    {
                        case NoiseColor.Pink:
                            // Paul Kellet's economy filter: close to -3 dB/octave over the audible range.
                            b0 = 0.99765 * b0 + w * 0.0990460;
                            b1 = 0.96300 * b1 + w * 0.2965164;
                            b2 = 0.57000 * b2 + w * 1.0526913;
                            x = (b0 + b1 + b2 + w * 0.1848) * 0.25;
                            break;
                        case NoiseColor.Brown:
                            brown = (brown + 0.02 * w) / 1.02;
                            x = brown * 3.5;
                            break;
                        default: x = w; break;
                    }
                }
                else
                {
                    double fi = f;
                    if (i < sweepEnd) f *= sweepStep;
                    if (l.vibratoDepth > 0) fi *= 1 + l.vibratoDepth * vibrato.sin;
                    double step = Math.Min(fi * dt, 0.45);
                    x = Oscillator(l.wave, phase, step);
                    phase += step;
                    if (phase >= 1) phase -= 1;
                }
                if (l.drive > 0) x = Math.Tanh(l.drive * x) * driveNorm;
                if (l.highpass > 0) x = hp.Process(x);
                if (l.lowpass > 0) x = lp.Process(x);
                if (l.tremoloDepth > 0) x *= 1 - l.tremoloDepth * 0.5 * (1 - tremolo.cos);
                mix[offset + i] += (float)(x * Envelope(l, t) * vol);
                tremolo.Advance();
                vibrato.Advance();
            }
        }
    }

    /// <summary>Attack rises linearly; decay and release fall on a square curve, which sounds less abrupt than a line.</summary>
    internal static double Envelope(SoundLayer l, double t)
    {
        if (t < l.duration) return Gate(l, t);
        if (l.release <= 0) return 0;
        double x = (t - l.duration) / l.release;
        if (x >= 1) return 0;
        return Gate(l, l.duration) * (1 - x) * (1 - x);
    }

    static double Gate(SoundLayer l, double t)
    {
        if (t < l.attack) return t / l.attack;
        t -= l.attack;
        if (t < l.decay)
        {
            double x = 1 - t / l.decay;
            return l.sustain + (1 - l.sustain) * x * x;
        }
        return l.sustain;
    }

    static double Oscillator(Waveform w, double phase, double step)
    {
        switch (w)
        {
            case Waveform.Sine: return Math.Sin(2 * Math.PI * phase);
            case Waveform.Triangle: return 4 * Math.Abs(phase - 0.5) - 1;
            case Waveform.Saw: return 2 * phase - 1 - PolyBlep(phase, step);
            default:
                double sq = phase < 0.5 ? 1 : -1;
                double half = phase + 0.5;
                if (half >= 1) half -= 1;
                return sq + PolyBlep(phase, step) - PolyBlep(half, step);
        }
    }

    // Band-limits the jumps of saw and square so high notes do not alias into whistles.
    static double PolyBlep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    /// <summary>A low-frequency sine and cosine kept as a rotating unit vector.</summary>
    struct Lfo(double rate)
    {
        readonly double c = Math.Cos(2 * Math.PI * rate / SampleRate), s = Math.Sin(2 * Math.PI * rate / SampleRate);
        public double cos = 1, sin;

        public void Advance()
        {
            double nc = cos * c - sin * s;
            sin = sin * c + cos * s;
            cos = nc;
        }
    }

    /// <summary>FNV-1a: stable across runs and runtimes, unlike string.GetHashCode.</summary>
    internal static ulong Fnv1a(string s)
    {
        ulong h = 14695981039346656037UL;
        foreach (char c in s) { h ^= c; h *= 1099511628211UL; }
        return h;
    }

    struct SplitMix(ulong state)
    {
        ulong s = state;

        public double NextDouble()
        {
            ulong z = s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) * (1.0 / (1UL << 53));
        }
    }

    /// <summary>Second-order filter (RBJ cookbook), transposed direct form II.</summary>
    struct Biquad
    {
        double b0, b1, b2, a1, a2, z1, z2;

        public static Biquad LowPass(double cutoff, double q) => Make(cutoff, q, high: false);
        public static Biquad HighPass(double cutoff, double q) => Make(cutoff, q, high: true);

        static Biquad Make(double cutoff, double q, bool high)
        {
            double w0 = 2 * Math.PI * Math.Min(cutoff, SampleRate * 0.45) / SampleRate;
            double cos = Math.Cos(w0), alpha = Math.Sin(w0) / (2 * q);
            double a0 = 1 + alpha;
            double k = high ? (1 + cos) / 2 : (1 - cos) / 2;
            return new Biquad
            {
                b0 = k / a0,
                b1 = (high ? -(1 + cos) : 1 - cos) / a0,
                b2 = k / a0,
                a1 = -2 * cos / a0,
                a2 = (1 - alpha) / a0,
            };
        }

        public double Process(double x)
        {
            double y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
