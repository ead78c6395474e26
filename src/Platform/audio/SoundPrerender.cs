namespace OldHouse.Platform;

/// <summary>
/// Renders every sound preset on the thread pool when the game starts, longest first, so that no sound
/// is synthesised on the game thread the first time it plays (the wind loop alone takes tens of ms).
/// A clip asked for before its render is done waits for that one render only.
/// </summary>
internal static class SoundPrerender
{
    public static void Start(GameHost host)
    {
        var audio = host.audio;
        Dictionary<string, SoundPreset> presets;
        try { presets = SoundPresets.Load(host.content.root); }
        catch (ContentException) { return; } // the factory the host made already reports it
        var order = new List<SoundPreset>(presets.Values);
        order.Sort((a, b) => SoundSynth.LengthSeconds(b).CompareTo(SoundSynth.LengthSeconds(a)));
        var renders = new Dictionary<string, Task<AudioClip>>(StringComparer.Ordinal);
        foreach (var p in order)
            renders[p.name] = Task.Run(() => new AudioClip(p.name, SoundSynth.Render(p), SoundSynth.SampleRate));
        var fallback = audio.clipFactory;
        audio.clipFactory = name =>
        {
            if (!renders.TryGetValue(name, out var t)) return fallback?.Invoke(name);
            try { return t.Result; }
            catch (AggregateException ex)
            {
                Log.Once(LogLevel.Error, "prerender:" + name, $"sound '{name}' could not be rendered: {ex.InnerException?.Message}");
                return null;
            }
        };
    }
}
