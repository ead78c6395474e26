using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// Grandpa, granny and the dog hunting the player in Classic mode, through the chapter-1 house and over the village
/// (after its opening flight): each one's frame
/// step (sight ray, lapse, state step, stuck check, the dog's meat check) and its agent's path following with the
/// controller's collide-and-slide. One operation is one frame of all three. An enemy that comes within 3 m of
/// the player is put back where it started, so the hunt goes on and never turns into a catch.
/// </summary>
[ShortRunJob]
public class EnemyBench : HostBench
{
    const float Restart = 3f;

    Enemy[] enemies = null!;
    NavMeshAgent[] agents = null!;
    Vector3[] starts = null!;
    Transform player = null!;

    [Params("game", "game2")]
    public string Scene = "game";

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(5);
        var host = bench.host;
        VariblesGlobal.GameMode = 1;
        host.LoadScene(Scene);
        // The house has no dog of its own; the village's walks beside grandpa.
        if (Scene == "game") EngineObject.Instantiate("enemies/DogGrandPa", new Vector3(-82, 0, -87), Quaternion.Identity);
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        // The village's flight holds the enemies until it ends; these frames come after it, once the halt is past.
        VariblesGlobal.PauseGame = false;
        host.Step(1f / 60f);
        // The player in the bedroom, or on the village's ground between the well and the big house; they come for
        // him from three sides.
        player = GameObject.Find("FPSController")!.transform;
        var stand = new Vector3(-97.5f, 0.92f, -86.5f);
        if (Scene != "game")
        {
            if (!NavMesh.SamplePosition(new Vector3(2f, 0f, -10f), out var ground, 3f)) throw new InvalidOperationException("no ground by the square");
            stand = ground + new Vector3(0, 0.92f, 0);
        }
        GameConsole.Teleport(player.gameObject, stand);
        enemies = [GameObject.Find("GrandPA")!.GetComponent<HumanPa>()!, GameObject.Find("GrandMA")!.GetComponent<HumanMa>()!,
            GameObject.Find("DogGrandPa")!.GetComponent<DogGrandpa>()!];
        agents = enemies.Select(e => e.GetComponent<NavMeshAgent>()!).ToArray();
        starts = enemies.Select(e => e.transform.position).ToArray();
        // From here on only the three are stepped: no frame of the host runs the enemies a second time.
        foreach (var e in enemies) e.enabled = false;
        foreach (var a in agents) a.enabled = false;
        for (int i = 0; i < enemies.Length; i++) Hunt(i);
        int restarts = 0;
        for (int i = 0; i < 600; i++) restarts += ThreeEnemiesHunting();
        // A hunt, not three statues: each has walked, and the chase came round to a restart more than once.
        for (int i = 0; i < enemies.Length; i++)
            if (!agents[i].hasPath && Vector3.Distance(enemies[i].transform.position, starts[i]) < 0.5f)
                throw new InvalidOperationException($"{enemies[i].name} is not hunting");
        if (restarts < 3) throw new InvalidOperationException($"only {restarts} restarts in 10 s of hunting");
    }

    void Hunt(int i)
    {
        var at = player.position;
        switch (enemies[i])
        {
            case HumanPa: HumanPa.PositionGo = at; break;
            case HumanMa: HumanMa.PositionGo = at; break;
            default: DogGrandpa.PositionGo = at; break;
        }
    }

    [Benchmark]
    public int ThreeEnemiesHunting()
    {
        int restarts = 0;
        for (int i = 0; i < enemies.Length; i++)
        {
            enemies[i].CallUpdate();
            agents[i].CallUpdate();
            if (Vector3.DistanceSquared(enemies[i].transform.position, player.position) < Restart * Restart)
            {
                // A warp, not the halt: the halt holds through the frame it is in, and these frames share one number.
                agents[i].Warp(starts[i]);
                enemies[i].State = 0;
                Hunt(i);
                restarts++;
            }
        }
        if (VariblesGlobal.PlayerHide != 0) throw new InvalidOperationException("the hunt turned into a catch");
        return restarts;
    }

    /// <summary>
    /// The same three held where they stand, as the village's opening flight and the pause hold them: each frame
    /// halts them and gives them their target again.
    /// </summary>
    [Benchmark]
    public void ThreeEnemiesHeld()
    {
        VariblesGlobal.PauseGame = true;
        for (int i = 0; i < enemies.Length; i++)
        {
            enemies[i].CallUpdate();
            agents[i].CallUpdate();
        }
        VariblesGlobal.PauseGame = false;
    }
}
