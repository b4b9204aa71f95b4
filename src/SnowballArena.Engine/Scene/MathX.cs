using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// World axes: x right, y up, z forward (the renderer shows +x to the right of a camera looking along +z).
/// Angles in the public API are degrees.
/// </summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vector3 Up = Vector3.UnitY;
    public static readonly Vector3 Forward = Vector3.UnitZ;
    public static readonly Vector3 Right = Vector3.UnitX;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Rotation about the vertical axis; yaw 90 turns +z into +x.</summary>
    public static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Euler angles in degrees applied z, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);

    /// <summary>The rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight up or down: pick any right axis.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Vector3 Rotate(this Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Spherical interpolation of vectors: direction on the sphere, length linearly.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-9f || lb < 1e-9f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float len = Lerp(la, lb, t);
        float theta = MathF.Acos(dot);
        if (theta < 1e-5f) return Vector3.Normalize(Vector3.Lerp(na, nb, t)) * len;
        Vector3 dir;
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite vectors: turn about any axis perpendicular to a.
            var axis = Vector3.Cross(na, MathF.Abs(na.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX);
            axis = Vector3.Normalize(axis);
            dir = Vector3.Transform(na, Quaternion.CreateFromAxisAngle(axis, theta * t));
        }
        else
        {
            float s = MathF.Sin(theta);
            dir = na * (MathF.Sin((1 - t) * theta) / s) + nb * (MathF.Sin(t * theta) / s);
        }
        return dir * len;
    }

    /// <summary>Reflects a direction about a plane with the given normal.</summary>
    public static Vector3 Reflect(Vector3 v, Vector3 normal) => Vector3.Reflect(v, Vector3.Normalize(normal));

    public static Vector3 NormalizedOrZero(this Vector3 v)
    {
        float l = v.Length();
        return l > 1e-9f ? v / l : Vector3.Zero;
    }

}
