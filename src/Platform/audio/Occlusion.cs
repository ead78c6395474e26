namespace OldHouse.Platform;

/// <summary>
/// Sounds heard through walls: a source marked for occlusion plays its clip twice, clear and darkened, and the
/// mix follows whether anything solid stands between the listener and the source.
/// </summary>
internal sealed partial class AudioSystem
{
    /// <summary>How loud the darkened voice is behind a wall, against the clear one in the open.</summary>
    public const float MuffledGain = 0.5f;
    /// <summary>Through walls the highs are gone: a two-pole low-pass at this corner.</summary>
    public const float MuffledCorner = 450f;
    // A quarter second from clear to muffled: a door closing is heard, a frame's flicker is not.
    const float MuffleRate = 4f;
    // The last half metre before the source is its own body, not a wall.
    const float OwnBody = 0.5f;

    readonly Dictionary<AudioClip, AudioClip> muffled = new();

    static bool Occludes(AudioSource s) => s.occlusion && s.spatialBlend > 0;

    /// <summary>Whether something solid stands between the listener and the source. Silent sources are not asked.</summary>
    bool Occluded(AudioSource s, float volume)
    {
        if (volume <= 0f || s.destroyed) return s.muffle >= 0.5f;
        var cam = host.ActiveCamera();
        if (cam == null) return false;
        var from = cam.transform.position;
        var to = s.transform.position;
        to.Y += s.occlusionHeight;
        var d = to - from;
        float length = d.Length();
        if (length <= OwnBody) return false;
        return Physics.Raycast(from, d / length, out _, length - OwnBody, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
    }

    /// <summary>The clip as heard through a wall; made once per clip, when it first plays.</summary>
    AudioClip Muffled(AudioClip clip)
    {
        if (muffled.TryGetValue(clip, out var m)) return m;
        m = new AudioClip(clip.name + " (muffled)", LowPass(clip.samples, clip.sampleRate, MuffledCorner), clip.sampleRate);
        muffled[clip] = m;
        return m;
    }

    /// <summary>Two one-pole low-passes in a row. A loop is filtered as a loop, so its seam stays smooth.</summary>
    public static float[] LowPass(float[] samples, int sampleRate, float corner)
    {
        var outp = new float[samples.Length];
        if (samples.Length == 0) return outp;
        float a = 1f - MathF.Exp(-2f * MathF.PI * corner / sampleRate);
        float y1 = 0, y2 = 0;
        // One pass to settle the filter on the loop's end, then the pass that is kept.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < samples.Length; i++)
            {
                y1 += a * (samples[i] - y1);
                y2 += a * (y1 - y2);
                if (pass == 1) outp[i] = y2;
            }
        return outp;
    }
}
