/*
 * Checks that creating a TestHost puts the static game state back to its defaults, and that the
 * frame rate counter rounds and windows its readings as expected. The counter tests build a host
 * and an FPS component through Make, advance the host by frames of a fixed length and read the
 * result. The caller disposes the host that Make returns.
 */
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Game;

public class GlobalStateTests
{
    [Fact]
    public void A_new_run_starts_from_the_defaults()
    {
        // Dirtied before the host exists, so the defaults read below show that creating it resets
        // them.
        VariblesGlobal.GameMode = 2;
        VariblesGlobal.SpeedKick = 750f;
        VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
        using var t = new TestHost();
        Assert.Equal(1, VariblesGlobal.GameMode);            // Classic before the mode screen opens
        Assert.Equal(350.0f, VariblesGlobal.SpeedKick);
        Assert.Equal("CLOSE", VariblesGlobal.CODEnumberGenerateOpen);
        Assert.Equal(0.4f, VariblesGlobal.Sensitivity);
        Assert.True(VariblesGlobal.MouseLookControll);
        Assert.Equal("Test", VariblesGlobal.infoboxText);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Matches(@"^ca-app-pub-\d{16}~\d{10}$", VariblesGlobal.ADapp);
        foreach (var id in new[] { VariblesGlobal.ADbanner, VariblesGlobal.ADinter, VariblesGlobal.ADrewad })
            Assert.Matches(@"^ca-app-pub-\d{16}/\d{10}$", id);
    }
}

public class FpsTests
{
    static (FPS fps, TestHost t) Make(float frame)
    {
        var t = new TestHost(frame: frame);
        var fps = new GameObject("fps").AddComponent<FPS>();
        return (fps, t);
    }

    [Theory]
    [InlineData(1f / 60f, 60f)]
    [InlineData(1f / 60.5f, 60f)]    // a half goes to the even neighbour
    [InlineData(1f / 30f, 30f)]
    public void The_rate_is_rounded_halves_to_even(float frame, float expected)
    {
        var (fps, t) = Make(frame);
        using (t)
        {
            t.host.Step(frame);
            t.host.Step(frame);
            Assert.Equal(expected, fps.MaxFPS);
        }
    }

    /// <summary>
    /// These halves are exact as floats, unlike a rate got by dividing by a frame time, so the tie
    /// rule is tested directly.
    /// </summary>
    [Theory]
    [InlineData(60.5f, 60f)]
    [InlineData(61.5f, 62f)]
    [InlineData(0.5f, 0f)]
    public void Halves_round_to_the_even_neighbour(float v, float expected) => Assert.Equal(expected, Mathf.Round(v));

    [Fact]
    public void The_first_window_shows_zero_as_the_minimum_then_windows_restart()
    {
        var (fps, t) = Make(1f / 50f);
        using (t)
        {
            t.host.Step(0.02f);
            t.host.Step(0.02f);
            Assert.Equal("FPS Min:0 Max:50", fps.Text());
            Assert.Equal(900, t.host.TargetFrameRate);
            Assert.Equal(0, t.host.VSyncCount);
            // With the two steps before, 112 frames of 0.02 s make 2.24 s, long enough for a new
            // window whose minimum comes from a real reading and not from the initial zero.
            for (int i = 0; i < 110; i++) t.host.Step(0.02f);
            Assert.Equal("FPS Min:50 Max:50", fps.Text());
        }
    }
}
