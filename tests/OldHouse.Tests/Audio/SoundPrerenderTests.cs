/*
 * Starts prerendering on a test host, then fetches each preset's clip by name and compares its
 * samples with a fresh SoundSynth.Render of the same preset; a name without a preset must still
 * give null.
 */
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

public class SoundPrerenderTests
{
    [Fact]
    public void Prerendered_clips_are_the_ones_rendered_on_demand_and_unknown_names_stay_unknown()
    {
        using var t = new TestHost();
        var audio = t.host.audio;
        var presets = SoundPresets.Load(t.host.content.root);
        Assert.NotEmpty(presets);
        SoundPrerender.Start(t.host);
        foreach (var (name, preset) in presets)
        {
            var clip = audio.GetClip(name);
            Assert.NotNull(clip);
            Assert.Equal(SoundSynth.Render(preset), clip!.samples);
        }
        Assert.Null(audio.GetClip("no such preset"));
    }
}
