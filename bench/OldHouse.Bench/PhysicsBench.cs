/*
 * Measures ray casts and character movement against a box scene built in code from a fixed seed.
 * Setup lays the floor, walls and furniture, steps the physics once, prepares the rays so that
 * drawing random numbers is not timed, and adds the player last. The movement benchmark carries
 * its position and heading from call to call, so successive calls cover different ground.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>Ray casts in a house-sized scene of 1,000 boxes, and one step of the character mover.</summary>
[MemoryDiagnoser, MedianColumn]
public class PhysicsBench
{
    BenchHost bench = null!;
    GameHost host => bench.host;
    CharacterController cc = null!;
    Vector3[] origins = null!, directions = null!;
    int moveIndex;

    [GlobalSetup]
    public void Setup()
    {
        // An empty content folder: the scene is built in code.
        bench = new BenchHost(7, folder => Directory.CreateDirectory(Path.Combine(folder, "content", "scenes")).Parent!.FullName);
        // One generator feeds the furniture and then the rays, so an extra draw anywhere shifts
        // everything after it.
        var rnd = new System.Random(7);
        // Floor, a 6 x 6 grid of rooms' walls, furniture at random yaw: 1,000 boxes in all.
        Box(new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), 0);
        int n = 1;
        // Seven lines of six wall pairs make 84 boxes; with the floor n reaches 85, leaving 915
        // for furniture.
        for (int i = 0; i <= 6 && n < 1000; i++)
            for (int k = 0; k < 6; k++, n += 2)
            {
                // Walls are 8 m long on a 10 m pitch, which leaves 2 m gaps around the grid's
                // crossings.
                Box(new Vector3(-30 + i * 10, 1.5f, -25 + k * 10), new Vector3(0.2f, 3, 8), 0);
                Box(new Vector3(-25 + k * 10, 1.5f, -30 + i * 10), new Vector3(8, 3, 0.2f), 0);
            }
        for (; n < 1000; n++)
            Box(new Vector3(rnd.NextSingle() * 58 - 29, rnd.NextSingle() * 2, rnd.NextSingle() * 58 - 29),
                new Vector3(0.2f + rnd.NextSingle(), 0.2f + rnd.NextSingle(), 0.2f + rnd.NextSingle()), rnd.NextSingle() * 360);
        host.physics.Step(GameClock.FixedStep);

        origins = new Vector3[10_000];
        directions = new Vector3[10_000];
        for (int i = 0; i < origins.Length; i++)
        {
            origins[i] = new Vector3(rnd.NextSingle() * 56 - 28, 1.6f, rnd.NextSingle() * 56 - 28);
            // Before normalising, the height part lies between -0.4 and 0.2, so more rays point
            // down than up.
            directions[i] = Vector3.Normalize(new Vector3(rnd.NextSingle() * 2 - 1, rnd.NextSingle() * 0.6f - 0.4f, rnd.NextSingle() * 2 - 1));
        }

        var player = new GameObject("Player") { layer = Platform.Physics.IgnoreRaycastLayer };
        player.transform.position = new Vector3(5, 0.91f, 5);
        cc = player.AddComponent<CharacterController>();
        cc.height = 1.8f;
        cc.radius = 0.3f;
        for (int i = 0; i < 200; i++) Move(); // settle, fill pools
    }

    void Box(Vector3 p, Vector3 size, float yaw)
    {
        var go = new GameObject("box");
        go.transform.position = p;
        go.transform.rotation = Mathf.Euler(0, yaw, 0);
        go.AddComponent<BoxCollider>().size = size;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bench.Dispose();
    }

    /// <summary>
    /// The operation count must equal the length of origins, or the time per ray comes out wrong.
    /// </summary>
    [Benchmark(OperationsPerInvoke = 10_000, Description = "Raycast, 1,000 boxes (per ray)")]
    public int Raycasts()
    {
        int hits = 0;
        for (int i = 0; i < origins.Length; i++)
            if (Platform.Physics.Raycast(origins[i], directions[i], out _)) hits++;
        return hits;
    }

    [Benchmark(Description = "CharacterController.Move, walking the house")]
    public CollisionFlags Move()
    {
        // Walk in a slowly turning circle so it meets walls and furniture along the way.
        moveIndex++;
        float a = moveIndex * 0.01f;
        // Each call moves 4/60 m and turns 0.01 radians, so an unblocked circle has a radius of
        // about 6.7 m and closes after some 628 calls. The small downward part presses the player
        // onto the floor.
        var motion = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * (4f / 60f) + new Vector3(0, -2f / 60f, 0);
        return cc.Move(motion);
    }
}
