using System.Numerics;
using BenchmarkDotNet.Attributes;
using OldHouse.Game;
using OldHouse.Platform;

namespace OldHouse.Bench;

/// <summary>
/// A 60 × 60 m house of two floors: 10 m rooms with 1 m doorways on both floors, furniture at random yaw,
/// and one stair run through a hole in the upper floor.
/// </summary>
[ShortRunJob]
public class NavigationBench : HostBench
{
    readonly List<Vector3> corners = new(64);

    [GlobalSetup]
    public void Setup()
    {
        bench = new BenchHost(7);
        BuildHouse(new System.Random(7));
        host.navigation.Build();
        if (!PathAcrossTwoFloors()) throw new InvalidOperationException("no path across the house");
    }

    [Benchmark]
    public void BuildGrid() => host.navigation.Build();

    /// <summary>From the ground floor's far corner, through doorways and up the stairs, to the upper floor's opposite corner.</summary>
    [Benchmark]
    public bool PathAcrossTwoFloors() =>
        host.navigation.CalculatePath(new Vector3(-27, 0, -27), new Vector3(27, 3.2f, 27), corners, out bool partial) && !partial;

    static void Box(Vector3 p, Vector3 size, float yaw = 0)
    {
        var go = new GameObject("box") { isStatic = true };
        go.transform.position = p;
        go.transform.rotation = Mathf.Euler(0, yaw, 0);
        go.AddComponent<BoxCollider>().size = size;
    }

    static void Slab(float x0, float z0, float x1, float z1, float top) =>
        Box(new Vector3((x0 + x1) / 2, top - 0.1f, (z0 + z1) / 2), new Vector3(x1 - x0, 0.2f, z1 - z0));

    static void BuildHouse(System.Random rng)
    {
        Slab(-30, -30, 30, 30, 0);
        // The upper floor in room tiles, the stair room's tile cut round the stairwell (x −9…−4, z −6…−4).
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                float x0 = -30 + i * 10, z0 = -30 + j * 10;
                if (x0 == -10 && z0 == -10)
                {
                    Slab(-10, -10, -9, 0, 3.2f); Slab(-4, -10, 0, 0, 3.2f);
                    Slab(-9, -10, -4, -6, 3.2f); Slab(-9, -4, -4, 0, 3.2f);
                }
                else Slab(x0, z0, x0 + 10, z0 + 10, 3.2f);
            }
        foreach (float floorY in new[] { 0f, 3.2f })
        {
            float h = 3f, cy = floorY + h / 2;
            for (int k = 0; k <= 6; k++)
            {
                float c = -30 + k * 10;
                for (int s = 0; s < 6; s++)
                {
                    float a = -30 + s * 10;
                    bool outer = k == 0 || k == 6;
                    if (outer)
                    {
                        Box(new Vector3(c, cy, a + 5), new Vector3(0.2f, h, 10));
                        Box(new Vector3(a + 5, cy, c), new Vector3(10, h, 0.2f));
                        continue;
                    }
                    // Two pieces with a 1 m doorway between them.
                    Box(new Vector3(c, cy, a + 2.25f), new Vector3(0.2f, h, 4.5f));
                    Box(new Vector3(c, cy, a + 7.75f), new Vector3(0.2f, h, 4.5f));
                    Box(new Vector3(a + 2.25f, cy, c), new Vector3(4.5f, h, 0.2f));
                    Box(new Vector3(a + 7.75f, cy, c), new Vector3(4.5f, h, 0.2f));
                }
            }
            for (int n = 0; n < 120; n++)
            {
                // Inside a room, clear of its walls and doorways.
                float x = -30 + rng.Next(6) * 10 + 1.8f + (float)rng.NextDouble() * 6.4f;
                float z = -30 + rng.Next(6) * 10 + 1.8f + (float)rng.NextDouble() * 6.4f;
                if (x > -10 && x < -2 && z > -7 && z < -3) continue; // keep the stairs clear
                var size = new Vector3(0.5f + (float)rng.NextDouble() * 1.5f, 0.5f + (float)rng.NextDouble() * 1.5f, 0.5f + (float)rng.NextDouble() * 1.5f);
                Box(new Vector3(x, floorY + size.Y / 2, z), size, (float)rng.NextDouble() * 360);
            }
        }
        // The stair run: a tilted box from the ground floor at x −9 up to the upper floor at x −4.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(3.2f, 5f));
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var go = new GameObject("stairs") { isStatic = true };
        go.transform.position = new Vector3(-6.5f, 1.6f, -5) - up * 0.1f;
        go.transform.rotation = rot;
        go.AddComponent<BoxCollider>().size = new Vector3(MathF.Sqrt(25 + 3.2f * 3.2f), 0.2f, 2);
    }
}
