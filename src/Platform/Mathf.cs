/*
 * Supplies stateless float, angle, quaternion and vector helpers on top of System.Numerics. Angles
 * go in and out in degrees and are converted to radians only around the library calls. Near-zero
 * lengths and rounding past ±1 are caught before many of the divisions and inverse trigonometric
 * calls, which would otherwise yield NaN.
 */
using System.Numerics;

namespace OldHouse.Platform;

/// <summary>Float helpers and the rotation conventions of the engine.</summary>
/// <remarks>
/// World axes: x right, y up, z forward. Euler angles are degrees applied z, then x, then y
/// (roll, pitch, yaw), so a positive yaw turns forward (+z) towards +x.
/// </remarks>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0, 1);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    /// <summary>
    /// Lands exactly on the target once within maxDelta, so repeated steps do not oscillate: from 0
    /// towards 10 by 3 gives 3, 6, 9, 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Ping-pong of t over [0, length].</summary>
    public static float PingPong(float t, float length)
    {
        if (length <= 0) return 0;
        // Floor rather than % keeps m in one period for negative t too. With length 2, t = 5 gives
        // m = 1 and result 1; t = -1 gives m = 3 and also 1.
        float m = t - MathF.Floor(t / (length * 2)) * length * 2;
        return length - MathF.Abs(m - length);
    }

    /// <summary>Rounds to the nearest whole number, halves to the even neighbour.</summary>
    public static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);

    public static float DeltaAngle(float current, float target)
    {
        // The remainder lies within ±360, so one correction brings it to the shorter turn: 350 to
        // 10 gives -340, then 20. The sign is the direction to turn.
        float d = (target - current) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        // Rounding can push sinX slightly past 1, where Asin returns NaN, so values near ±1 become
        // exactly ±90 degrees.
        float x = MathF.Abs(sinX) >= 0.99999f ? MathF.CopySign(MathF.PI / 2, sinX) : MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0;
        }
        else
        {
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself; folding the top sliver to 0
        // keeps the range half-open and stops a near-zero angle reading as almost a full turn.
        if (a >= 359.9995f) a = 0;
        return a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Rotation whose forward (+z) is along dir with the given up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < Epsilon) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // Up parallel to forward has no cross product. Looking straight up with the default up,
        // world z stands in and right becomes -x.
        if (r.LengthSquared() < Epsilon) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Columns are the rotated axes right, up, forward.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        // Each axis fills a row of m because System.Numerics multiplies row vectors.
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 1e-4f) return to;
        // The fraction is capped at 1 so the turn stops at the target: 90 degrees apart with a
        // 30-degree limit moves a third of the way.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped. It is the
        // cosine of half the angle, hence the doubling below; angles under about 0.16 degrees
        // count as 0, which makes RotateTowards snap to its target.
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Rad2Deg;
    }

    public static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0;
        return MathF.Acos(Clamp(Vector3.Dot(a, b) / den, -1, 1)) * Rad2Deg;
    }

    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float n2 = normal.LengthSquared();
        if (n2 < 1e-12f) return v;
        // Dividing by the squared length lets the normal have any length: (1, 2, 0) against (0, 2,
        // 0) leaves (1, 0, 0).
        return v - normal * (Vector3.Dot(v, normal) / n2);
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float l = v.Length();
        // Vectors no longer than 1e-5 give zero instead of a noisy direction or NaN.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }
}
