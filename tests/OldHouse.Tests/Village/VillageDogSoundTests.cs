using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using OldHouse.Tests.Audio;
using Xunit;

namespace OldHouse.Tests.Village;

/// <summary>The dog heard in the village itself: its barks from where it stands, its paws as it comes, its growl at the bite.</summary>
public sealed class VillageDogSoundTests
{
    const float Frame = 1f / 60f;

    static int Voice(RecordingBackend device, string clip, int after = -1) =>
        device.clips.Where(c => c.Key > after && c.Value == clip).Select(c => c.Key).DefaultIfEmpty(-1).Max();

    [Fact]
    public void The_dog_barks_from_where_it_stands_then_is_heard_coming_and_growls_at_the_bite()
    {
        using var t = new TestHost();
        var device = new RecordingBackend();
        t.host.audio.backend = device;
        VariblesGlobal.GameMode = 1;
        t.host.LoadScene("game2");
        var dog = t.host.Find("DogGrandPa")!;
        var player = t.host.Find("FPSController")!;

        // The set-up's second bark of the cycle comes at 38 s, after the opening flight; until then
        // the player keeps inside the boathouse, out of everyone's way.
        t.Seconds(17.5f);
        GameConsole.Teleport(player, new Vector3(-31, 0.92f, 25));
        t.Seconds(20f);
        var cam = t.host.ActiveCamera()!;
        Assert.Same(player, cam.transform.parent?.gameObject);   // the player's ears, no death camera
        // Ten metres off on open ground, the dog on the listener's right.
        var right = cam.transform.right with { Y = 0 };
        var at = dog.transform.position - Vector3.Normalize(right) * 10f;
        GameConsole.Teleport(player, at with { Y = player.transform.position.Y });

        // The first bark of the cycle (15 s) sounded over the opening flight.
        Assert.True(Voice(device, "dogBarks") >= 0, "no bark in the first 37 s");
        int before = device.clips.Keys.Max();
        int bark = -1;
        Vector3 dogWhenBarking = default;
        GameObject? barkObject = null;
        for (int i = 0; i < 90 && bark < 0; i++)
        {
            t.host.Step(Frame);
            bark = Voice(device, "dogBarks", before);
            dogWhenBarking = dog.transform.position;
            barkObject = t.host.Find("soundDogVoice");
        }
        Assert.True(bark >= 0, "no bark reached the device by 39 s");
        Assert.NotNull(barkObject);
        Assert.True(Vector3.Distance(barkObject!.transform.position, dogWhenBarking) < 0.5f,
            $"the bark sounds at {barkObject.transform.position}, the dog stands at {dogWhenBarking}");
        var (volume, pan, _) = device.voices[bark];
        // About 10 m from a bark that is full within 5 m: clearly heard, and from the right.
        Assert.InRange(volume, 0.3f, 0.7f);
        Assert.True(pan > 0.5f, $"the bark from the right pans {pan}");

        // In Classic the dog sees all round within 12 m: it runs at the player and bites.
        var paws = dog.GetComponent<AudioSource>()!;
        float loudestPaws = 0f, pawsPan = 0f;
        int growl = -1;
        for (int i = 0; i < 6 * 60 && growl < 0; i++)
        {
            t.host.Step(Frame);
            if (paws.voice >= 0 && Vector3.Distance(dog.transform.position, player.transform.position) > 3f)
            {
                var v = device.voices[paws.voice];
                if (v.volume > loudestPaws) (loudestPaws, pawsPan) = (v.volume, v.pan);
            }
            growl = Voice(device, "dogGrowl", before);
        }
        Assert.Equal(1, VariblesGlobal.DogSee);
        Assert.True(growl >= 0, $"no growl: the dog is {Vector3.Distance(dog.transform.position, player.transform.position):0.0} m off in state {dog.GetComponent<DogGrandpa>()!.State}");
        Assert.True(loudestPaws > 0.05f, $"the running dog's paws were never heard (loudest {loudestPaws})");
        Assert.True(pawsPan > 0.2f, $"the paws coming from the right pan {pawsPan}");
        Assert.Equal(3, dog.GetComponent<DogGrandpa>()!.State);
    }
}
