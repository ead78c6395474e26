using System.Numerics;
using OldHouse.Platform;

namespace OldHouse.Tests.Navigation;

/// <summary>Small scenes built in code: boxes for floors, walls, stairs and furniture.</summary>
static class NavFixture
{
    public static GameObject Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool isStatic = true)
    {
        var go = new GameObject(name) { isStatic = isStatic };
        go.transform.position = position;
        if (rotation is Quaternion r) go.transform.rotation = r;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static Quaternion Yaw(float degrees) => Mathf.Euler(0, degrees, 0);

    /// <summary>A box whose top face runs straight from one point to another in the x–y plane (a ramp or a stair run).</summary>
    public static GameObject Ramp(string name, Vector2 fromXY, Vector2 toXY, float z, float width, float thickness = 0.2f)
    {
        var d = toXY - fromXY;
        float angle = MathF.Atan2(d.Y, d.X);
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var mid = new Vector3((fromXY + toXY) / 2, z) - up * (thickness / 2);
        return Box(name, mid, new Vector3(d.Length(), thickness, width), rot);
    }

    /// <summary>Solid steps from the floor at y 0 rising along +x to a height.</summary>
    public static void Steps(float startX, float z, float width, int count, float rise, float run)
    {
        for (int i = 1; i <= count; i++)
        {
            float h = rise * i;
            Box("step" + i, new Vector3(startX + run * (i - 0.5f), h / 2, z), new Vector3(run, h, width));
        }
    }

    /// <summary>Four walls round a rectangle with no way in.</summary>
    public static void ClosedRoom(float x0, float z0, float x1, float z1, float height = 2.5f, float thick = 0.2f)
    {
        float cx = (x0 + x1) / 2, cz = (z0 + z1) / 2, sx = x1 - x0 + thick, sz = z1 - z0 + thick;
        Box("wallS", new Vector3(cx, height / 2, z0), new Vector3(sx, height, thick));
        Box("wallN", new Vector3(cx, height / 2, z1), new Vector3(sx, height, thick));
        Box("wallW", new Vector3(x0, height / 2, cz), new Vector3(thick, height, sz));
        Box("wallE", new Vector3(x1, height / 2, cz), new Vector3(thick, height, sz));
    }

    /// <summary>A floor slab whose top is at the given height.</summary>
    public static GameObject Floor(string name, float centerX, float centerZ, float sizeX, float sizeZ, float top = 0) =>
        Box(name, new Vector3(centerX, top - 0.1f, centerZ), new Vector3(sizeX, 0.2f, sizeZ));

    public static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Points every few centimetres along a path's corners.</summary>
    public static IEnumerable<Vector3> Samples(IReadOnlyList<Vector3> corners, float step = 0.05f)
    {
        for (int i = 1; i < corners.Count; i++)
        {
            var a = corners[i - 1]; var b = corners[i];
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }

    /// <summary>Horizontal distance from a point to a box's footprint (0 inside), for upright boxes at any yaw.</summary>
    public static float FootprintDistance(GameObject box, Vector3 p)
    {
        var local = Vector3.Transform(p - box.transform.position, Quaternion.Inverse(box.transform.rotation));
        var half = box.GetComponent<BoxCollider>()!.size / 2;
        float dx = MathF.Max(0, MathF.Abs(local.X) - half.X), dz = MathF.Max(0, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static float Length(IReadOnlyList<Vector3> corners)
    {
        float l = 0;
        for (int i = 1; i < corners.Count; i++) l += Vector3.Distance(corners[i - 1], corners[i]);
        return l;
    }

    /// <summary>Steps frames until the condition holds or the time runs out; returns whether it held.</summary>
    public static bool RunUntil(GameHost host, Func<bool> done, float seconds)
    {
        int frames = (int)(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            host.Step(1f / 60f);
        }
        return done();
    }
}
