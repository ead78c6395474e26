/*
 * Checks the first chapter's car ending and its two camera shots. The first test plays the real
 * "final" scene from the drive to the menu button, timing each step by simulated seconds. The
 * other two build tiny scenes in a ContentFixture, so that a single camera script can be measured
 * against numbers worked out by hand. Frames run at 60 a second, and the fixture is declared
 * before the host so that the host is disposed first.
 */
using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Endings;

public class FinalSceneTests
{
    /// <summary>
    /// The command itself is the assertion message, so a failure shows which one was refused.
    /// </summary>
    static void Cmd(TestHost t, string line) => Assert.True(t.host.console.Execute(line).ok, line);
    static bool Active(string name) => GameObject.Find(name) != null;

    [Fact]
    public void The_car_breaks_the_gate_reaches_the_finish_and_the_buttons_come_five_seconds_after_WIN()
    {
        using var t = new TestHost("final");
        t.Frames(1);
        Assert.False(Active("Panel"));
        Assert.False(Active("Panel2"));
        Assert.Equal(VariblesGlobalText.Text29, t.host.FindIncludingInactive("FinishText")!.GetComponent<Label>()!.text);
        var leaf = t.host.FindIncludingInactive("leafA")!;
        var leafAt = leaf.transform.position;
        var engine = GameObject.Find("BMWX54")!.GetComponent<AudioSource>()!;

        // The -1 stands for not arrived. If the panel never comes, the loop gives up after 10 s
        // and the range check below fails on -1.
        float arrived = -1, elapsed = 0;
        while (elapsed < 10f && arrived < 0)
        {
            t.Frames(1);
            elapsed += 1f / 60f;
            if (Active("Panel")) arrived = elapsed;
        }
        Assert.InRange(arrived, 3f, 7f);
        Assert.True(Vector3.Distance(leaf.transform.position, leafAt) > 1f, "the gate leaf was not knocked out");

        // Counted from the frame in which the panel appeared: the buttons are still hidden at 4.8
        // s and shown at 5.2 s.
        t.Seconds(4.8f);
        Assert.False(Active("Panel2"));
        Assert.True(Active("ImageText"));
        Assert.Equal(0f, engine.volume);   // faded out within a second
        t.Seconds(0.4f);
        Assert.True(Active("Panel2"));
        Assert.False(Active("ImageText"));

        Cmd(t, "click ButtonMain");
        Assert.True(Active("PanelLoad"));
        t.Frames(2);
        Assert.Equal("main", t.host.activeScene.name);
    }

    /// <summary>
    /// The two crash resources are bare named objects without an audio source, so nothing takes
    /// them away and each sound made stays countable. The camera starts at a yaw of 90, which is
    /// straight ahead for this shot.
    /// </summary>
    static ContentFixture CameraFixture() => new ContentFixture()
        .Resource("Sound/SoundBoxCrash", """{ "name": "SoundBoxCrash" }""")
        .Resource("Sound/SoundBoxCrash2", """{ "name": "SoundBoxCrash2" }""")
        .Scene("shot", """
            { "name": "shot", "objects": [
              { "name": "cam", "rotation": [0, 90, 0], "components": [ { "type": "Camera" }, { "type": "CameraFinish" } ] },
              { "name": "car", "components": [ { "type": "bmwx5" } ] } ] }
            """);

    [Fact]
    public void The_crash_shot_sounds_twice_then_looks_left_swings_right_and_settles_ahead()
    {
        using var c = CameraFixture();
        using var t = new TestHost("shot", contentRoot: c.root);
        var cam = GameObject.Find("cam")!.transform;
        int Count(string n) => t.host.objects.Count(o => o.name == n);
        float Yaw() => Mathf.ToEuler(cam.rotation).Y;

        // The steps add up to 1.05, 1.15, 1.65 and 2.85 s, so the first sound must fall within a
        // tenth of a second and the second within the half second after it.
        t.Seconds(1.05f);
        Assert.Equal((0, 0), (Count("SoundBoxCrash"), Count("SoundBoxCrash2")));
        t.Seconds(0.1f);
        Assert.Equal((1, 0), (Count("SoundBoxCrash"), Count("SoundBoxCrash2")));
        t.Seconds(0.5f);
        Assert.Equal((1, 1), (Count("SoundBoxCrash"), Count("SoundBoxCrash2")));
        t.Seconds(1.2f);
        Assert.Equal(90f, Yaw(), 0.01f);       // still until 3 s

        // The greatest yaw is recorded only once the camera has been below 61, so it measures the
        // swing that follows the left turn and not the starting position.
        float least = 90, most = 0;
        // Twenty seconds let the camera settle and also give the car time to reach its top speed,
        // as 60 at 3 a second takes 20 s.
        for (int i = 0; i < 60 * 20; i++)
        {
            t.Frames(1);
            least = MathF.Min(least, Yaw());
            if (least < 61f) most = MathF.Max(most, Yaw());
        }
        Assert.InRange(least, 55f, 60f);        // turned left just past 60
        Assert.InRange(most, 94f, 95f);         // swung right towards 95
        Assert.Equal(90f, Yaw(), 0.5f);         // and settled ahead

        // The car gained 3 a second every second and stopped gaining at 60.
        Assert.Equal(60f, GameObject.Find("car")!.GetComponent<bmwx5>()!.Speed, 0.1f);
    }

    [Fact]
    public void The_film_shot_rises_slowly_and_keeps_the_drifting_marker_in_view()
    {
        using var c = new ContentFixture().Scene("film", """
            { "name": "film", "objects": [
              { "name": "PromoSphere", "position": [0, 1, 20] },
              { "name": "cam", "position": [0, 2, 0], "components": [ { "type": "Camera" }, { "type": "CameraFilm" } ] } ] }
            """);
        using var t = new TestHost("film", contentRoot: c.root);
        t.Seconds(10f);
        var cam = GameObject.Find("cam")!.transform;
        var sphere = GameObject.Find("PromoSphere")!.transform.position;
        Assert.Equal(3f, cam.position.Y, 0.05f);                 // 0.1 a second
        // In 10 s the marker drifts by 1 sideways and 1 upwards from (0, 1, 20).
        Assert.Equal(new Vector3(1f, 2f, 20f), sphere, new Vec(0.05f));
        // 0.999 allows the camera to be off by about 2.5 degrees at most.
        Assert.True(Vector3.Dot(cam.forward, Vector3.Normalize(sphere - cam.position)) > 0.999f);
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors within a distance of each other. The hash is constant
    /// because two vectors that count as equal must have the same hash, and nearby values would
    /// otherwise differ.
    /// </summary>
    sealed class Vec(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }
}
