using System.Numerics;

namespace OldHouse.Platform;

/// <summary>
/// A box room built at load: floor, ceiling and the walls it owns, split around doorways and windows.
/// The object's position is the floor corner at the room's −x, −z; the room spans size.x by size.z and
/// is size.y high. Walls stand centred on the room's edges, so a neighbour leaves out the wall it shares.
/// </summary>
public sealed class Room : Behaviour, IContentBuilder
{
    [ContentRange(0.01, 1000)] public Vector3 size = new(4, 3, 4);
    /// <summary>Walls this room builds: any of "N" (+z edge), "E" (+x), "S" (−z), "W" (−x).</summary>
    public string walls = "NESW";
    public float wallThickness = 0.15f;
    public float floorThickness = 0.2f;
    public float ceilingThickness = 0.1f;
    public bool floor = true;
    public bool ceiling = true;
    /// <summary>False for decor that nobody reaches (the yard, the roof): floors, ceilings and walls get no colliders.</summary>
    public bool solid = true;
    public List<Opening> openings = new();
    /// <summary>Holes in the floor and the ceiling, room-local: (x, z, width along x, depth along z).</summary>
    public List<Vector4> floorHoles = new();
    public List<Vector4> ceilingHoles = new();

    public string floorMaterial = "planks";
    public Color floorColor = new(0.42f, 0.3f, 0.2f);
    public string ceilingMaterial = "plaster";
    public Color ceilingColor = new(0.62f, 0.6f, 0.55f);
    public string wallMaterial = "wallpaper";
    public Color wallColor = new(0.5f, 0.45f, 0.36f);
    /// <summary>Skirting boards along solid wall runs; a transparent colour leaves them out.</summary>
    public Color skirtingColor = new(0.25f, 0.18f, 0.12f);

    public void Build()
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new InvalidOperationException($"room size {size} must be positive");
        var t = transform;
        float w = size.X, h = size.Y, d = size.Z, th = wallThickness;
        if (floor)
            GeometryKit.Slab(t, "floor", 0, 0, w, d, -floorThickness, floorThickness, floorHoles, new Surface(floorMaterial, floorColor), solid);
        if (ceiling)
            GeometryKit.Slab(t, "ceiling", 0, 0, w, d, h, ceilingThickness, ceilingHoles, new Surface(ceilingMaterial, ceilingColor), solid);

        var look = new Surface(wallMaterial, wallColor);
        var skirt = new Surface("wood", skirtingColor);
        foreach (var o in openings)
            if (o.wall.Length != 1 || "NESW".IndexOf(o.wall[0]) < 0 || walls.IndexOf(o.wall[0]) < 0)
                throw new InvalidOperationException($"opening at {o.offset} is on wall '{o.wall}', which this room does not build");

        foreach (var side in walls)
        {
            var mine = openings.FindAll(o => o.wall[0] == side);
            var beyond = Beyond(side);
            switch (side)
            {
                // North and south walls run the full width plus the corners; east and west fit between them.
                case 'N': GeometryKit.Wall(t, "wallN", -th / 2, w + th / 2, h, th, mine, look, skirt, true, (a, y) => new Vector3(a, y, d), solid, beyond, -Vector3.UnitZ); break;
                case 'S': GeometryKit.Wall(t, "wallS", -th / 2, w + th / 2, h, th, mine, look, skirt, true, (a, y) => new Vector3(a, y, 0), solid, beyond, Vector3.UnitZ); break;
                case 'E': GeometryKit.Wall(t, "wallE", th / 2, d - th / 2, h, th, mine, look, skirt, false, (a, y) => new Vector3(w, y, a), solid, beyond, -Vector3.UnitX); break;
                case 'W': GeometryKit.Wall(t, "wallW", th / 2, d - th / 2, h, th, mine, look, skirt, false, (a, y) => new Vector3(0, y, a), solid, beyond, Vector3.UnitX); break;
                default: throw new InvalidOperationException($"unknown wall '{side}' (use N, E, S, W)");
            }
        }
    }

    /// <summary>
    /// The rooms on the far side of one of this room's walls, as stretches along the wall with their finish: a neighbour
    /// leaves out the wall it shares, so its face of the wall is built here. Null when nobody is beyond (an outer wall).
    /// Only rooms standing square to the world are matched.
    /// </summary>
    List<(float a0, float a1, Surface look)>? Beyond(char side)
    {
        const float touch = 0.05f;
        if (!Square(transform)) return null;
        var me = transform.position;
        List<(float, float, Surface)>? found = null;
        foreach (var g in GameHost.Require.objects)
        {
            var r = g.GetComponent<Room>();
            if (r == null || r == this || !r.solid || !Square(r.transform)) continue;
            var p = r.transform.position;
            // The same storey: their heights overlap by more than a step.
            if (MathF.Min(me.Y + size.Y, p.Y + r.size.Y) - MathF.Max(me.Y, p.Y) < 0.5f) continue;
            float a0, a1;
            switch (side)
            {
                case 'N' when MathF.Abs(p.Z - (me.Z + size.Z)) < touch: (a0, a1) = (p.X - me.X, p.X + r.size.X - me.X); break;
                case 'S' when MathF.Abs(p.Z + r.size.Z - me.Z) < touch: (a0, a1) = (p.X - me.X, p.X + r.size.X - me.X); break;
                case 'E' when MathF.Abs(p.X - (me.X + size.X)) < touch: (a0, a1) = (p.Z - me.Z, p.Z + r.size.Z - me.Z); break;
                case 'W' when MathF.Abs(p.X + r.size.X - me.X) < touch: (a0, a1) = (p.Z - me.Z, p.Z + r.size.Z - me.Z); break;
                default: continue;
            }
            float along = side is 'N' or 'S' ? size.X : size.Z;
            if (MathF.Min(a1, along) - MathF.Max(a0, 0) < 0.05f) continue;
            (found ??= new()).Add((a0, a1, new Surface(r.wallMaterial, r.wallColor)));
        }
        return found;
    }

    static bool Square(Transform t) =>
        MathF.Abs(MathF.Abs(t.rotation.W) - 1f) < 1e-4f && Vector3.Distance(t.lossyScale, Vector3.One) < 1e-4f;
}

/// <summary>
/// One straight wall built at load, split around its openings. It runs along local +x from 0 to
/// <see cref="length"/>, stands on y 0 and is centred on z 0; turn the object to aim it.
/// </summary>
public sealed class Wall : Behaviour, IContentBuilder
{
    [ContentRange(0.01, 1000)] public float length = 4f;
    [ContentRange(0.01, 100)] public float height = 3f;
    [ContentRange(0.01, 10)] public float thickness = 0.15f;
    public List<Opening> openings = new();
    public string material = "wallpaper";
    public Color color = new(0.5f, 0.45f, 0.36f);
    public Color skirtingColor = new(0.25f, 0.18f, 0.12f, 0f);

    public void Build()
    {
        if (length <= 0 || height <= 0 || thickness <= 0) throw new InvalidOperationException("a wall needs a length, a height and a thickness");
        GeometryKit.Wall(transform, "wall", 0, length, height, thickness, openings, new Surface(material, color),
            new Surface("wood", skirtingColor), true, (a, y) => new Vector3(a, y, 0));
    }
}
