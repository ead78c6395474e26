using System.Numerics;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Tests.Performance;

/// <summary>
/// Steady play in a scene, headless: in "game" and "game2" the player walks in circles on the stick and looks
/// round with the mouse, the stun gun in the hand and the HUD up, while grandpa, granny (and in the village the
/// dog) hunt him in Classic mode; one that comes within 3 m is sent back where it started, so the hunt goes on
/// and never turns into a catch. A menu scene is left to run. Shared by the allocation test and the benchmark.
/// </summary>
public sealed class SteadyPlay
{
    public static readonly string[] Hunters = ["GrandPA", "GrandMA", "DogGrandPa"];

    readonly GameHost host;
    readonly Transform? player;
    readonly Enemy[] enemies;
    readonly Vector3[] starts;
    int frame;

    /// <summary>Frames in which an enemy saw the player, and how often one was sent back.</summary>
    public int seenFrames, restarts;

    /// <summary>Loads the scene in Classic mode, ends its opening and plays ten seconds of the hunt.</summary>
    public SteadyPlay(GameHost host, string scene)
    {
        this.host = host;
        VariblesGlobal.GameMode = 1;
        host.LoadScene(scene);
        host.Step(1f / 60f);
        if (GameObject.Find("PromoActor")?.GetComponent<PromoStart>() is { } opening) opening.Finish();
        // The village's flight to the barn holds everyone until it lands.
        if (scene == "game2") host.Run(18f);
        var rig = GameObject.Find("FPSController");
        // The barn lies behind the back lane's fence, out of the square's sight: the village's hunt is on the square.
        if (scene == "game2" && rig != null) GameConsole.Teleport(rig, new Vector3(-12f, 0.92f, -12f));
        player = rig?.transform;
        enemies = rig == null ? [] : Hunters.Select(n => GameObject.Find(n)?.GetComponent<Enemy>()).OfType<Enemy>().ToArray();
        starts = enemies.Select(e => e.transform.position).ToArray();
        if (player != null)
        {
            host.input.cursorLocked = true;
            VariblesGlobal.SelectObject = "Pistol";
            VariblesGlobal.Ammo = 3;
        }
        for (int i = 0; i < 600; i++) Step();
    }

    public int enemyCount => enemies.Length;

    public void Step()
    {
        frame++;
        if (player != null)
        {
            float a = frame * 0.02f;
            host.input.moveAxis = new Vector2(MathF.Sin(a), MathF.Cos(a));
            host.input.mouseDelta = new Vector2(2, 0);
            HumanPa.PositionGo = HumanMa.PositionGo = DogGrandpa.PositionGo = player.position;
        }
        host.Step(1f / 60f);
        if (VariblesGlobal.PaSee + VariblesGlobal.MaSee + VariblesGlobal.DogSee > 0) seenFrames++;
        for (int i = 0; i < enemies.Length; i++)
            if (Vector3.DistanceSquared(enemies[i].transform.position, player!.position) < 9f)
            {
                enemies[i].Agent!.Warp(starts[i]);
                enemies[i].State = 0;
                restarts++;
            }
    }
}
