using OldHouse.Game;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.Performance;

/// <summary>A frame of steady play allocates nothing. Allocation counts are exact, unlike times.</summary>
public class SteadyFrameAllocationTests
{
    [Theory]
    [InlineData("game", 2)]
    [InlineData("game2", 3)]
    // No sound device here: the menu theme never gets ready and is asked for again every frame.
    [InlineData("main", 0)]
    public void SteadyStepAllocatesNothing(string scene, int hunters)
    {
        using var t = new TestHost();
        var play = new SteadyPlay(t.host, scene);
        Assert.Equal(hunters, play.enemyCount);
        var bytes = new long[120];
        for (int i = 0; i < bytes.Length; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            play.Step();
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = Enumerable.Range(0, bytes.Length).Where(i => bytes[i] != 0).ToArray();
        Assert.True(allocating.Length == 0, $"{allocating.Length} of {bytes.Length} steps allocated, {bytes.Sum()} B in all: " +
            string.Join(", ", allocating.Take(8).Select(i => $"step {i} {bytes[i]} B")));
        // A hunt, not an empty house: they saw him (for seconds, not a glimpse) and never caught him.
        if (hunters > 0)
        {
            Assert.True(play.seenFrames > 120, $"seen in {play.seenFrames} frames, {play.restarts} sent back");
            Assert.Equal(0, VariblesGlobal.PlayerHide);
        }
    }

    [Fact]
    public void The_first_object_the_crosshair_names_costs_no_allocation()
    {
        // Its lookup by component is built with the text tables, not on the first object aimed at in play.
        using var t = new TestHost("game");
        var axe = GameObject.Find("gm_axe")!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        var name = VariblesGlobalText.ObjectName(axe);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("Axe", name);
    }
}
