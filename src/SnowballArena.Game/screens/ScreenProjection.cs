using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Where a world point lands on the screen, for the name tags and the off-screen arrows.</summary>
internal static class ScreenProjection
{
    /// <summary>
    /// The screen point (pixels, bottom-left origin) of a world point seen by a camera. A point behind the
    /// camera projects mirrored through the screen centre; it is turned back the right way and pushed past
    /// the border, so an arrow towards it points the right way. <paramref name="inFront"/> tells which it was.
    /// </summary>
    public static Vector2 ToScreen(Camera camera, Vector3 world, out bool inFront)
    {
        float w = camera.pixelWidth, h = camera.pixelHeight;
        var s = camera.WorldToScreenPoint(world, w, h);
        inFront = s.Z > 0;
        var p = new Vector2(s.X, s.Y);
        if (inFront) return p;
        var centre = new Vector2(w / 2, h / 2);
        var away = centre - p;
        float len = away.Length();
        var dir = len > 1e-4f && float.IsFinite(len) ? away / len : new Vector2(0, -1);
        return centre + dir * (w + h);
    }
}
