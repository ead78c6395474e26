/*
 * Ties the one-shot sound resources on disk to the presets they play and to the audio sources that
 * run them. The first test reads each resource's JSON directly and checks its settings without
 * creating an object. The others create objects on a test host and step frames, to see that a
 * source plays for the length of its clip and then takes its object away. A resource path, a
 * preset name and a clip name must therefore agree for a sound to be heard.
 */
using System.Text.Json;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

public class SoundResourceTests
{
    // Every one-shot sound the game's code creates, with the exact case of its folder.
    public static readonly string[] GamePaths =
    [
        "Sound/SoundPut", "Sound/electricsound", "Sound/SoundDrink", "Sound/SoundCabinet", "Sound/doorClose", "Sound/doorOpen",
        "Sound/SoundDoor2", "Sound/OpenMetal", "Sound/safeclick", "Sound/breakwood", "Sound/wallBreak", "Sound/SoundComplete",
        "Sound/metalhit", "Sound/soundBeep", "Sound/openCode", "Sound/SoundBoxCrash", "Sound/SoundBoxCrash2",
        "sound/soundDogVoice", "sound/kickSound", "sound/deadman", "sound/soundDogAttack", "sound/SoundDoorCrash",
        "sound/SoundElectricalReset", "sound/SoundDropMe",
        "soundHuman/SoundGrandpaLaught1", "soundHuman/SoundGrannyLaught1", "soundHuman/SoundGrannyLaught2",
        "soundHuman/SoundSvist", "soundHuman/SoundDogs", "soundHuman/SoundDeathMe",
    ];

    static string ContentRoot => ContentLoader.FindContentRoot() ?? throw new DirectoryNotFoundException("content/");

    /// <summary>
    /// Lists the resources as the game names them: relative to the resources folder, with forward
    /// slashes and no extension. Where the file system ignores case, "Sound" and "sound" open the
    /// same folder, and its files are listed once under each spelling.
    /// </summary>
    static IEnumerable<string> AllSoundResources()
    {
        var res = Path.Combine(ContentRoot, "resources");
        foreach (var dir in new[] { "Sound", "sound", "soundHuman" })
        {
            var d = Path.Combine(res, dir);
            if (!Directory.Exists(d)) continue;
            // The last five characters are ".json", so Sound/SoundPut.json becomes
            // "Sound/SoundPut", the form used in GamePaths.
            foreach (var f in Directory.EnumerateFiles(d, "*.json", SearchOption.AllDirectories))
                yield return Path.GetRelativePath(res, f)[..^5].Replace('\\', '/');
        }
    }

    [Fact]
    public void Every_sound_resource_is_a_self_removing_one_shot_of_an_existing_preset()
    {
        var presets = SoundPresets.Load(ContentRoot);
        // The ordinal comparison keeps "Sound/x" and "sound/x" apart, as the case of a path
        // matters where the file system heeds it.
        var paths = AllSoundResources().ToHashSet(StringComparer.Ordinal);
        var missing = GamePaths.Where(p => !paths.Contains(p)).ToList();
        Assert.True(missing.Count == 0, "missing sound resources: " + string.Join(", ", missing));

        var failures = new List<string>();
        foreach (var path in paths)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(ContentRoot, "resources", path + ".json")));
            var sources = doc.RootElement.GetProperty("components").EnumerateArray()
                .Where(c => c.GetProperty("type").GetString() == "AudioSource").ToList();
            // The checks after this one read the single source, so a resource with none or several
            // is reported and skipped.
            if (sources.Count != 1) { failures.Add($"{path}: {sources.Count} audio sources"); continue; }
            var s = sources[0];
            // A setting that is absent, or is anything but a JSON true, counts as off.
            bool Flag(string f) => s.TryGetProperty(f, out var v) && v.ValueKind == JsonValueKind.True;
            var clip = s.TryGetProperty("clip", out var c) ? c.GetString() : null;
            if (clip == null || !presets.ContainsKey(clip)) failures.Add($"{path}: clip '{clip}' is not a preset");
            if (!Flag("playOnAwake") || !Flag("destroyWhenDone")) failures.Add($"{path}: must play on creation and remove itself");
            if (Flag("loop")) failures.Add($"{path}: a one-shot must not loop");
            // An unknown clip has been reported above already; this line only judges clips that do
            // have a preset. A looping preset is rendered to join its own start, not to end.
            if (clip != null && presets.TryGetValue(clip, out var p) && p.loop) failures.Add($"{path}: '{clip}' is a looping preset");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("Sound/SoundPut")]
    [InlineData("Sound/SoundDoor2")]
    [InlineData("soundHuman/SoundGrannyLaught2")]
    public void A_one_shot_plays_for_its_clip_length_then_removes_itself(string path)
    {
        using var t = new TestHost();
        var go = EngineObject.Instantiate(path, new System.Numerics.Vector3(3, 0, 4), System.Numerics.Quaternion.Identity);
        var source = go.GetComponent<AudioSource>()!;
        var clip = source.clip!;
        // The source needs one frame to start by itself, since nothing here calls play.
        t.Frames(1);
        Assert.True(source.isPlaying);
        Assert.Equal(1, t.host.audio.playingCount);

        // At 60 frames a second a clip of 0.26 s gives 15. One frame has already run, so frames -
        // 1 more brings the total to 15, or 0.25 s, while the clip still sounds; the two frames
        // after that pass its end.
        int frames = (int)(clip.length * 60); // the last frame before the clip ends
        t.Frames(frames - 1);
        // The object is tested as a bool: it turns false once the object is destroyed, although
        // the variable still holds the reference.
        Assert.True(go, $"{path} removed before its {clip.length:0.00} s clip ended");
        Assert.True(source.isPlaying);

        t.Frames(2);
        Assert.False(go, $"{path} still present after its {clip.length:0.00} s clip ended");
        Assert.Equal(0, t.host.audio.playingCount);
        Assert.DoesNotContain(t.host.objects, o => ReferenceEquals(o, go));
    }

    [Fact]
    public void A_one_shot_without_a_clip_removes_itself_instead_of_lingering()
    {
        using var t = new TestHost();
        var go = new GameObject("mute");
        go.AddComponent<AudioSource>();
        var s = go.GetComponent<AudioSource>()!;
        s.playOnAwake = true;
        s.destroyWhenDone = true;
        // This source has no clip either but does not ask to be removed, which shows that
        // destroyWhenDone, and not the lack of a clip, is what removes the first object.
        var keep = new GameObject("kept").AddComponent<AudioSource>();
        keep.playOnAwake = true;
        t.Frames(2);
        Assert.False(go);
        Assert.True(keep.gameObject);
    }
}
