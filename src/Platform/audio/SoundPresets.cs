namespace OldHouse.Platform;

/// <summary>Sound presets kept in content; synthesised into clips on first use.</summary>
internal static class SoundPresets
{
    public static Func<string, AudioClip?> Factory(string contentRoot) => name => null;
}
