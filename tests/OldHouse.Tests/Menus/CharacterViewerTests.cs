/*
 * Opens the "infocharacter" scene and works it through its buttons, then looks at which character
 * is active, how it turns and which animator flags are set. Each test has its own host, and frames
 * must pass after loading and clicking before the result is read.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Menus;

/// <summary>The character viewer: which character stands, and how it turns and walks.</summary>
public class CharacterViewerTests
{
    static void Click(string button) => GameObject.Find(button)!.GetComponent<Button>()!.Click();

    [Theory]
    // the buttons pressed, then who stands on the stand
    [InlineData(new string[0], "GrandMA")]
    [InlineData(new[] { "ButtonGrandpa" }, "GrandPA")]
    [InlineData(new[] { "ButtonGrandpa", "ButtonGranny" }, "GrandMA")]
    [InlineData(new[] { "ButtonNone" }, "")]
    [InlineData(new[] { "ButtonNone", "ButtonGrandpa" }, "GrandPA")]
    [InlineData(new[] { "ButtonDog" }, "DogGrandPa")]
    [InlineData(new[] { "ButtonDog", "ButtonNone" }, "")]
    public void One_character_at_most_stands_on_the_stand(string[] presses, string shown)
    {
        using var t = new TestHost("infocharacter");
        t.Frames(2);
        foreach (var p in presses) { Click(p); t.Frames(1); }
        // Find sees active objects only, so a hidden character gives null. With an empty name
        // expected, all three must be hidden.
        foreach (var who in new[] { "GrandMA", "GrandPA", "DogGrandPa" })
            Assert.True((GameObject.Find(who) != null) == (who == shown), who);
    }

    [Fact]
    public void A_character_walks_on_the_spot_turning_forty_degrees_a_second_and_walks_again_when_shown_again()
    {
        using var t = new TestHost("infocharacter");
        t.Frames(2);
        var ma = GameObject.Find("GrandMA")!;
        Assert.Null(GameObject.Find("CameraGrandMA"));
        var start = ma.transform.position;
        float before = ma.GetComponent<ChInfoMa>()!.Yrot;
        t.Seconds(1f);
        // Yrot is compared to one decimal place and shows the direction of the turn. The angle
        // check further down confirms that the transform really turns: half a second at 40 degrees
        // gives 20, with one degree allowed either way.
        Assert.Equal(before + 40f, ma.GetComponent<ChInfoMa>()!.Yrot, 1);
        Assert.True(Vector3Near(start, ma.transform.position), "the stand is not left");
        var forward = ma.transform.forward;
        t.Seconds(0.5f);
        Assert.InRange(Angle(forward, ma.transform.forward), 19f, 21f);

        var animator = ma.GetComponentInChildren<Animator>()!;
        // Walking is switched off first; otherwise the final checks would pass even if showing her
        // again did nothing.
        ma.GetComponent<ChInfoMa>()!.SetAnimate("idle");
        Assert.False(animator.GetBool("walk"));
        Click("ButtonGrandpa");
        Click("ButtonGranny");
        t.Frames(1);
        Assert.True(animator.GetBool("walk"));
        Assert.Equal(["walk"], animator.parameters.Where(animator.GetBool));
    }

    static bool Vector3Near(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b) < 0.01f;

    /// <summary>
    /// Rounding can push the dot product of unit vectors just past 1, where Acos gives NaN, hence
    /// the clamp. The result is unsigned, from 0 to 180.
    /// </summary>
    static float Angle(System.Numerics.Vector3 a, System.Numerics.Vector3 b) =>
        MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(a), System.Numerics.Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;
}
