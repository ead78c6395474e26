/*
 * Checks that the render registry queues a changed renderer once and leaves unrelated ones out.
 * Fixture builds a small scene, turns watching on and empties the queue; a test then makes one
 * change, runs a frame and calls Drain, which reads and resets the queue. The order matters, since
 * anything left undrained would show up as part of the next change.
 */
using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Render;

/// <summary>The renderer re-merges only what changed: the registry lists each changed renderer once per look.</summary>
public class RenderChangeTests
{
    /// <summary>
    /// Only a sits under parent; b stands apart, so its appearance in a result means too much was
    /// queued. The frame and Drain clear what creating the scene may have queued.
    /// </summary>
    static (TestHost t, RenderRegistry reg, GameObject parent, MeshRenderer a, MeshRenderer b) Fixture()
    {
        var t = new TestHost();
        var reg = t.host.renderables;
        reg.watched = true;
        var parent = new GameObject("door");
        var a = new GameObject("leaf").AddComponent<MeshRenderer>();
        a.transform.SetParent(parent.transform, false);
        var b = new GameObject("shelf").AddComponent<MeshRenderer>();
        t.Frames(1);
        Drain(reg);
        return (t, reg, parent, a, b);
    }

    /// <summary>
    /// Copies the list before clearing it, and resets each queued flag along with it, so flags and
    /// list agree again afterwards.
    /// </summary>
    static List<MeshRenderer> Drain(RenderRegistry reg)
    {
        var seen = new List<MeshRenderer>(reg.changed);
        foreach (var r in reg.changed) r.queued = false;
        reg.changed.Clear();
        return seen;
    }

    public static TheoryData<string> Changes => new() { "move parent", "move twice", "recolour", "switch off", "deactivate", "destroy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lists_the_renderer_once_and_leaves_the_others(string change)
    {
        var (t, reg, parent, a, b) = Fixture();
        using (t)
        {
            switch (change)
            {
                case "move parent": parent.transform.position = new Vector3(1, 0, 0); break;
                case "move twice": a.transform.position = Vector3.One; a.transform.rotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0); break;
                case "recolour": a.SetColor(Color.red); break;
                case "switch off": a.enabled = false; break;
                case "deactivate": parent.SetActive(false); break;
                case "destroy": EngineObject.Destroy(parent); break;
            }
            t.Frames(1);
            // Exact equality: a duplicate of a, or b beside it, fails.
            Assert.Equal([a], Drain(reg));
            // Nothing more until the next change.
            t.Frames(3);
            Assert.Empty(Drain(reg));
        }
    }

    [Fact]
    public void Without_a_renderer_watching_nothing_is_kept()
    {
        using var t = new TestHost();
        var r = new GameObject("x").AddComponent<MeshRenderer>();
        // Ten moves over ten frames, with watched left untouched.
        for (int i = 0; i < 10; i++) { r.transform.position = new Vector3(i, 0, 0); t.Frames(1); }
        Assert.Empty(t.host.renderables.changed);
    }
}
