/*
 * Checks that a one-shot sound object, once it has played out and removed itself, is handed out
 * again by the next Instantiate of the same path. A removed object converts to false, which is how
 * the tests see its end, and true again when it is reused. Each test plays, waits for the end,
 * steps one more frame and plays again. Reuse must cost no allocation, bring back the resource's
 * own values and never give one object to two plays at once.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Audio;

/// <summary>A one-shot sound resource that has played out serves its next play: the same object, as the resource made it.</summary>
public class OneShotPoolTests
{
    static GameObject Play(string path, Vector3 at) => EngineObject.Instantiate(path, at, Quaternion.Identity);

    static void UntilGone(TestHost t, GameObject go)
    {
        // The limit of 30 s keeps a sound that never ends from hanging the test run.
        for (int i = 0; i < 60 * 30 && go; i++) t.Frames(1);
        Assert.False(go, "the one-shot never removed itself");
    }

    [Theory]
    [InlineData("Sound/SoundPut")]
    [InlineData("sound/soundDogVoice")]
    public void A_play_allocates_nothing_once_its_sound_has_been_heard(string path)
    {
        using var t = new TestHost();
        new GameObject("cam").AddComponent<Camera>();
        // The first play may allocate, as it loads the resource and makes the object. Only the
        // plays after it are measured.
        UntilGone(t, Play(path, Vector3.One));
        t.Frames(1);
        // Counts this thread's allocations only. The first difference covers making the sound, the
        // second the whole play up to its removal.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var go = Play(path, new Vector3(2, 0, 3));
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        UntilGone(t, go);
        long played = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 0L), (made, played));
    }

    [Fact]
    public void The_next_play_is_the_resources_own_whatever_the_last_one_was_made_to_do()
    {
        using var t = new TestHost();
        var first = Play("Sound/SoundPut", Vector3.Zero);
        var source = first.GetComponent<AudioSource>()!;
        // Read before the changes below, since the next play is compared with these values.
        var (volume, length) = (source.volume, source.clip!.length);
        t.Frames(1);
        source.volume = 0.01f;
        first.name = "renamed";
        first.transform.localScale = new Vector3(3);
        // A removal asked for later than its end must not take the next play with it.
        EngineObject.Destroy(first, length * 1.5f);
        UntilGone(t, first);
        t.Frames(1);

        var again = Play("Sound/SoundPut", new Vector3(4, 1, 2));
        Assert.Same(first, again);
        Assert.True(again);
        Assert.Equal(("SoundPut", new Vector3(4, 1, 2), Vector3.One, volume), (again.name, again.transform.position, again.transform.localScale, source.volume));
        Assert.Same(again, GameObject.Find("SoundPut"));
        t.Frames(1);
        Assert.True(source.isPlaying);
        // Taking the clip as 1 s long, the old removal was due at about 1.5 s. The second play
        // starts just after 1 s and is checked at about 1.75 s, before its own end at about 2 s.
        t.Seconds(length * 0.75f); // past the time the old removal was for
        Assert.True(again, "the first play's late removal took the second");
        UntilGone(t, again);
        // A finished object waiting for reuse must not stay in the host's list of objects.
        Assert.DoesNotContain(t.host.objects, o => ReferenceEquals(o, again));
    }

    [Fact]
    public void Two_plays_at_once_are_two_objects_and_each_comes_back()
    {
        using var t = new TestHost();
        var a = Play("Sound/SoundPut", Vector3.Zero);
        var b = Play("Sound/SoundPut", Vector3.Zero);
        Assert.NotSame(a, b);
        UntilGone(t, a);
        UntilGone(t, b);
        t.Frames(1);
        // Two objects have come back, so three plays must take both and make one new one.
        var again = new[] { Play("Sound/SoundPut", Vector3.Zero), Play("Sound/SoundPut", Vector3.Zero), Play("Sound/SoundPut", Vector3.Zero) };
        Assert.Equal(3, again.Distinct().Count());
        Assert.Equal(2, again.Count(g => ReferenceEquals(g, a) || ReferenceEquals(g, b)));
        // The objects in use must also be listed and active in the host, not just returned to the
        // caller.
        Assert.Equal(3, t.host.objects.Count(o => o.name == "SoundPut" && o.activeInHierarchy));
    }
}
