using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Tests.House;

/// <summary>Reads the built house back as plain boxes: room footprints, static collider bounds, standing room.</summary>
internal sealed class HouseLayout
{
    public readonly List<Room> rooms = new();
    readonly List<(Vector3 min, Vector3 max, GameObject go)> solids = new();

    public HouseLayout(GameHost host)
    {
        foreach (var g in host.objects)
        {
            var r = g.GetComponent<Room>();
            if (r != null && r.solid) rooms.Add(r);
            var b = g.GetComponent<BoxCollider>();
            if (b != null && g.isStatic && !b.isTrigger) solids.Add((Bounds(b).min, Bounds(b).max, g));
        }
    }

    public static (Vector3 min, Vector3 max) Bounds(BoxCollider b)
    {
        var t = b.transform;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var c = b.center + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * b.size;
            var w = t.TransformPoint(c);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    public static (float x0, float z0, float x1, float z1, float y0, float y1) Footprint(Room r)
    {
        var p = r.transform.position;
        return (p.X, p.Z, p.X + r.size.X, p.Z + r.size.Z, p.Y, p.Y + r.size.Y);
    }

    /// <summary>The room whose box holds the point (a margin lets objects sit in its walls).</summary>
    public Room? RoomAt(Vector3 p, float margin = 0f)
    {
        foreach (var r in rooms)
        {
            var f = Footprint(r);
            if (p.X >= f.x0 - margin && p.X <= f.x1 + margin && p.Z >= f.z0 - margin && p.Z <= f.z1 + margin &&
                p.Y >= f.y0 - 0.05f && p.Y <= f.y1) return r;
        }
        return null;
    }

    public bool InRoom(string room, Vector3 p, float margin = 0f)
    {
        foreach (var r in rooms)
        {
            if (r.gameObject.name != room) continue;
            var f = Footprint(r);
            return p.X >= f.x0 - margin && p.X <= f.x1 + margin && p.Z >= f.z0 - margin && p.Z <= f.z1 + margin && p.Y >= f.y0 - 0.05f && p.Y <= f.y1;
        }
        return false;
    }

    /// <summary>
    /// Could a standing player (capsule radius 0.3, height 1.8) have its centre here? Needs a static top
    /// 0.6–1.3 below the point and nothing static in the capsule's column above it.
    /// </summary>
    public bool Standable(Vector3 centre, GameObject? ignore = null)
    {
        const float r = 0.3f;
        float floor = float.NegativeInfinity;
        foreach (var s in solids)
        {
            if (centre.X < s.min.X || centre.X > s.max.X || centre.Z < s.min.Z || centre.Z > s.max.Z) continue;
            float drop = centre.Y - s.max.Y;
            if (drop >= 0.6f && drop <= 1.3f) floor = MathF.Max(floor, s.max.Y);
        }
        if (float.IsNegativeInfinity(floor)) return false;
        var lo = new Vector3(centre.X - r, floor + 0.05f, centre.Z - r);
        var hi = new Vector3(centre.X + r, floor + 1.8f, centre.Z + r);
        foreach (var s in solids)
            if (s.go != ignore && s.min.X < hi.X && s.max.X > lo.X && s.min.Y < hi.Y && s.max.Y > lo.Y && s.min.Z < hi.Z && s.max.Z > lo.Z)
                return false;
        return true;
    }

    /// <summary>A standing spot within <paramref name="within"/> (horizontally) of a floor-level pivot.</summary>
    public bool StandableNear(Vector3 pivot, float within)
    {
        var c = pivot + new Vector3(0, 0.92f, 0);
        if (Standable(c)) return true;
        for (float rad = 0.5f; rad <= within + 1e-3f; rad += 0.25f)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.PI / 12f;
                if (Standable(c + new Vector3(MathF.Cos(a) * rad, 0, MathF.Sin(a) * rad))) return true;
            }
        return false;
    }

    /// <summary>The static colliders a point lies inside, for messages.</summary>
    public IEnumerable<GameObject> SolidsAt(Vector3 p)
    {
        foreach (var s in solids)
            if (p.X > s.min.X && p.X < s.max.X && p.Y > s.min.Y && p.Y < s.max.Y && p.Z > s.min.Z && p.Z < s.max.Z) yield return s.go;
    }

    /// <summary>Centre of an opening on the room's boundary and the outward normal of its wall.</summary>
    public static (Vector3 centre, Vector3 normal) OpeningPlace(Room r, Opening o)
    {
        var p = r.transform.position;
        float along = o.offset + o.width / 2, y = p.Y + o.sill + 0.5f;
        return o.wall switch
        {
            "N" => (new Vector3(p.X + along, y, p.Z + r.size.Z), Vector3.UnitZ),
            "S" => (new Vector3(p.X + along, y, p.Z), -Vector3.UnitZ),
            "E" => (new Vector3(p.X + r.size.X, y, p.Z + along), Vector3.UnitX),
            _ => (new Vector3(p.X, y, p.Z + along), -Vector3.UnitX),
        };
    }
}
