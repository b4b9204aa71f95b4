using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Desktop;

/// <summary>
/// Camera matrices for OpenGL, in System.Numerics order (row vectors). The world is left-handed
/// (x right, y up, z forward) and OpenGL's eye space right-handed (looking down −z), so the view
/// flips z: +x stays on the right of the picture. The flip mirrors triangle winding as well, which is
/// why the 3D pass culls OpenGL's front faces (see <see cref="SceneRenderer"/>).
/// raylib wants these transposed (<see cref="ToRaylib"/>).
/// </summary>
internal static class ViewMath
{
    public static Matrix4x4 View(Camera cam) => cam.worldToCameraMatrix * Matrix4x4.CreateScale(1, 1, -1);

    public static Matrix4x4 Projection(Camera cam, float aspect)
    {
        float n = MathF.Max(1e-4f, cam.nearClipPlane);
        float f = MathF.Max(n + 1e-3f, cam.farClipPlane);
        var m = new Matrix4x4();
        if (cam.orthographic)
        {
            float s = MathF.Max(1e-4f, cam.orthographicSize);
            m.M11 = 1f / (s * aspect);
            m.M22 = 1f / s;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float t = 1f / MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
            m.M11 = t / aspect;
            m.M22 = t;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    /// <summary>
    /// Whether any corner of the picture looks above the horizon (less than about a degree below it).
    /// The game camera looks down steeply enough that the sea fills everything behind the arena, and
    /// painting a full-screen sky under it costs a software renderer a whole extra layer of pixels.
    /// </summary>
    public static bool SeesSky(Camera cam, float aspect)
    {
        if (cam.orthographic) return true;
        float t = MathF.Tan(Math.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * MathX.Deg2Rad);
        var tr = cam.transform;
        Vector3 f = tr.forward, u = tr.up * t, r = tr.right * (t * aspect);
        for (int i = 0; i < 4; i++)
        {
            var d = f + ((i & 1) == 0 ? u : -u) + ((i & 2) == 0 ? r : -r);
            if (d.Y > -0.02f * d.Length()) return true;
        }
        return false;
    }

    /// <summary>
    /// The six planes of a view-projection (row vectors, OpenGL clip space), each facing inwards:
    /// a point p is inside when dot(plane.xyz, p) + plane.w >= 0 for all six.
    /// </summary>
    public static void FrustumPlanes(in Matrix4x4 viewProj, Span<Vector4> planes)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>Whether any part of the box (<paramref name="centre"/> ± <paramref name="extent"/>) may be inside the planes.</summary>
    public static bool BoxInside(ReadOnlySpan<Vector4> planes, Vector3 centre, Vector3 extent)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + Vector3.Dot(Vector3.Abs(n), extent) + p.W < 0) return false;
        }
        return true;
    }

    /// <summary>raylib stores matrices the other way round from System.Numerics.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
