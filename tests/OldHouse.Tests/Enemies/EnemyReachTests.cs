using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;
using Xunit;
using static OldHouse.Tests.Navigation.NavFixture;

namespace OldHouse.Tests.Enemies;

/// <summary>Granny after a player she cannot reach in the village: she walks to the nearest shore and waits there, searching now and then, not every frame.</summary>
public class EnemyReachTests
{
    [Fact]
    public void Granny_after_the_player_out_on_the_lake_searches_twice_a_second_at_most_and_waits_on_the_shore()
    {
        VariblesGlobal.Reset();
        using var t = new TestHost();
        VariblesGlobal.GameMode = 0; // Ghost: she does not look, so only the noise below sends her
        t.host.LoadScene("game2");
        t.Frames(2);
        VariblesGlobal.PauseGame = false; // past the opening flight's hold
        // Only granny walks.
        GameObject.Find("GrandPA")!.SetActive(false);
        GameObject.Find("DogGrandPa")!.SetActive(false);
        var ma = GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!;
        var finder = t.host.navigation.finder;
        var player = GameObject.Find("FPSController")!;

        // The boat drifts across the lake for eight seconds, then lies still; each frame it makes a noise.
        Vector3 Boat(float s) => Vector3.Lerp(new Vector3(-34, 0.3f, 46), new Vector3(-26, 0.3f, 50), MathF.Min(s, 8) / 8);
        int SearchesOver(float from, float to)
        {
            int before = finder.searchCount;
            for (float s = from; s < to; s += 1f / 60f)
            {
                player.transform.position = Boat(s);
                HumanMa.PositionGo = Boat(s);
                t.Frames(1);
            }
            return finder.searchCount - before;
        }

        int drifting = SearchesOver(0, 8);
        // The lake's shore is the back lane's, reached round its south end.
        int still = SearchesOver(8, 100);

        Assert.InRange(drifting, 1, 8 * 2 + 2);
        Assert.InRange(still, 0, 3);
        int start = finder.NearestCell(ma.transform.position, 3f, -1);
        var shore = finder.grid.Center(finder.Goal(start, Boat(8), out bool partial));
        Assert.True(partial);
        Assert.Equal(0, ma.State);
        Assert.True(Flat(ma.transform.position, shore) < 1.0f, $"granny waits at {ma.transform.position}, the nearest shore is at {shore}");
    }
}
