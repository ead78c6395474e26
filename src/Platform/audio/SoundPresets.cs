namespace OldHouse.Platform;

/// <summary>Sound presets kept in content; synthesised into clips on first use.</summary>
internal static class SoundPresets
{
    /// <summary>
    /// Reads content/sounds/presets.json now (a malformed file is a <see cref="ContentException"/> naming the
    /// preset) and returns a factory that renders a clip per name, or null for a name the file lacks.
    /// A content folder without the file (a test's fixture) gets a factory that knows no presets.
    /// </summary>
    public static Func<string, AudioClip?> Factory(string contentRoot)
    {
        var presets = Load(contentRoot);
        return name => presets.TryGetValue(name, out var p) ? new AudioClip(name, SoundSynth.Render(p), SoundSynth.SampleRate) : null;
    }

    public static Dictionary<string, SoundPreset> Load(string contentRoot)
    {
        var path = Path.Combine(contentRoot, "sounds", "presets.json");
        if (!File.Exists(path))
        {
            Log.Once(LogLevel.Info, "no-presets:" + path, $"{SoundPresetFile.FileName} not found under {contentRoot}: no sound presets");
            return new Dictionary<string, SoundPreset>();
        }
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(SoundPresetFile.FileName, "", "cannot be read: " + ex.Message);
        }
        return SoundPresetFile.Parse(json);
    }
}
