/*
 * Extracts clipping planes from a camera matrix and tests boxes and spheres against them. A shape
 * is rejected only when it lies wholly behind one plane, so one near a corner of the view may pass
 * although it is out of sight.
 */
using System.Numerics;

namespace OldHouse.Desktop.Rendering;

/// <summary>The six planes of a view-projection (row-vector convention); boxes and spheres outside any are culled.</summary>
internal struct Frustum
{
    /// <summary>
    /// Normals point inwards and are not normalised: a point is inside where the plane's value is
    /// zero or more.
    /// </summary>
    Vector4 p0, p1, p2, p3, p4, p5;

    public static Frustum From(Matrix4x4 m)
    {
        // With row vectors, each clip coordinate is the point times a column, so -w <= x <= w
        // becomes c4 + c1 >= 0 and c4 - c1 >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum { p0 = c4 + c1, p1 = c4 - c1, p2 = c4 + c2, p3 = c4 - c2, p4 = c4 + c3, p5 = c4 - c3 };
    }

    static bool Outside(Vector4 p, Vector3 min, Vector3 max)
    {
        // The box corner furthest along the plane normal.
        var v = new Vector3(p.X >= 0 ? max.X : min.X, p.Y >= 0 ? max.Y : min.Y, p.Z >= 0 ? max.Z : min.Z);
        return p.X * v.X + p.Y * v.Y + p.Z * v.Z + p.W < 0;
    }

    public readonly bool Visible(Vector3 min, Vector3 max) =>
        !(Outside(p0, min, max) || Outside(p1, min, max) || Outside(p2, min, max) || Outside(p3, min, max) || Outside(p4, min, max) || Outside(p5, min, max));

    /// <summary>
    /// The radius is scaled by the normal's length, since the planes are not of unit length.
    /// </summary>
    static bool OutsideSphere(Vector4 p, Vector3 c, float r) =>
        p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r * new Vector3(p.X, p.Y, p.Z).Length();

    public readonly bool Visible(Vector3 c, float r) =>
        !(OutsideSphere(p0, c, r) || OutsideSphere(p1, c, r) || OutsideSphere(p2, c, r) || OutsideSphere(p3, c, r) || OutsideSphere(p4, c, r) || OutsideSphere(p5, c, r));
}
