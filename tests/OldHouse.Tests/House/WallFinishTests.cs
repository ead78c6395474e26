using System.Numerics;
using OldHouse.Platform;
using Xunit;

namespace OldHouse.Tests.House;

/// <summary>Each side of a wall wears the finish of the room it faces, whichever room builds the wall.</summary>
public sealed class WallFinishTests
{
    /// <summary>The drawn wall slabs of the scene (not frames, glass or skirting) as world boxes.</summary>
    static List<(Vector3 min, Vector3 max, MeshRenderer mr)> WallFaces(GameHost host)
    {
        var list = new List<(Vector3, Vector3, MeshRenderer)>();
        foreach (var g in host.objects)
        {
            if (!g.name.StartsWith("wall", StringComparison.Ordinal) || !(g.name.Contains("_solid") || g.name.Contains("_above") || g.name.Contains("_below"))) continue;
            var mr = g.GetComponent<MeshRenderer>();
            if (mr == null) continue;
            var c = g.transform.TransformPoint(mr.center);
            list.Add((c - mr.size * 0.5f, c + mr.size * 0.5f, mr));
        }
        return list;
    }

    /// <summary>Points just inside each of the room's edges, at eye height, with the corners left out.</summary>
    static IEnumerable<Vector3> InsideTheWalls(Room r, float inset = 0.03f)
    {
        var p = r.transform.position;
        float y = p.Y + MathF.Min(1.4f, r.size.Y * 0.5f);
        for (float a = 0.35f; a < r.size.X - 0.35f; a += 0.25f)
        {
            yield return new Vector3(p.X + a, y, p.Z + inset);
            yield return new Vector3(p.X + a, y, p.Z + r.size.Z - inset);
        }
        for (float a = 0.35f; a < r.size.Z - 0.35f; a += 0.25f)
        {
            yield return new Vector3(p.X + inset, y, p.Z + a);
            yield return new Vector3(p.X + r.size.X - inset, y, p.Z + a);
        }
    }

    /// <summary>Faces that cover the point but wear another finish than the room's, as "material colour at point".</summary>
    static List<string> Strangers(List<(Vector3 min, Vector3 max, MeshRenderer mr)> faces, Room r)
    {
        var wrong = new List<string>();
        foreach (var q in InsideTheWalls(r))
            foreach (var (min, max, mr) in faces)
                // Strictly inside: a face that only touches the point (a corner's end) is not what the room sees there.
                if (q.X > min.X + 1e-3f && q.X < max.X - 1e-3f && q.Y > min.Y && q.Y < max.Y && q.Z > min.Z + 1e-3f && q.Z < max.Z - 1e-3f
                    && (mr.material != r.wallMaterial || mr.color != r.wallColor))
                    wrong.Add($"{mr.material} {mr.color} ({mr.gameObject.path}) at {q}");
        return wrong;
    }

    [Fact]
    public void A_shared_wall_shows_each_room_its_own_finish_over_one_full_collider()
    {
        using var t = new TestHost();
        Room Make(string name, float x, string walls, string material)
        {
            var go = new GameObject(name);
            go.transform.position = new Vector3(x, 0, 0);
            var r = go.AddComponent<Room>();
            r.size = new Vector3(4, 3, 4);
            r.walls = walls;
            r.wallMaterial = material;
            return r;
        }
        var tiled = Make("tiled", 0, "NESW", "tiles");
        // The east neighbour leaves out the wall it shares, with a door in it.
        var papered = Make("papered", 4, "NES", "wallpaper");
        tiled.openings.Add(new Opening { wall = "E", offset = 1.5f, width = 1, height = 2.1f });
        tiled.Build();
        papered.Build();

        var faces = WallFaces(t.host);
        Assert.Empty(Strangers(faces, tiled));
        Assert.Empty(Strangers(faces, papered));
        // The papered side of the shared wall is really drawn, not just free of tiles.
        Assert.Contains(faces, f => f.mr.material == "wallpaper" && f.min.X >= 4 - 1e-3f && f.max.X <= 4 + tiled.wallThickness / 2 + 1e-3f);

        // One collider the wall's full thickness, so nothing walks into the seam between the two faces.
        var shared = tiled.gameObject.GetComponentsInChildren<BoxCollider>().Where(b => b.gameObject.name.StartsWith("wallE_solid")).ToList();
        Assert.NotEmpty(shared);
        Assert.All(shared, b => Assert.Equal(tiled.wallThickness, HouseLayout.Bounds(b).max.X - HouseLayout.Bounds(b).min.X, 4));
        Assert.All(shared, b => Assert.Null(b.GetComponent<MeshRenderer>()));
    }

    [Fact]
    public void Every_room_of_the_house_wears_its_own_finish_on_its_side_of_every_wall()
    {
        using var t = new TestHost("game");
        var faces = WallFaces(t.host);
        var wrong = new List<string>();
        foreach (var g in t.host.objects)
            if (g.GetComponent<Room>() is { solid: true } r && r.walls.Length > 0)
                foreach (var w in Strangers(faces, r).Take(2)) wrong.Add($"{g.name}: {w}");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
