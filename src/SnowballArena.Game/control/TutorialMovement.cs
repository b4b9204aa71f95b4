/*
 * Advances a phase by a fixed step per frame and moves the finger along a closed curve.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>A finger that traces a figure-of-eight to show the drag gesture.</summary>
public sealed class TutorialMovement : Component
{
    public UiRect Finger;
    public float animationSpeed = 0.01f;
    public float width = 180f;
    public float height = 80f;
    public float t;

    protected override void OnFrame()
    {
        t += animationSpeed;
        if (t > 6.2831855f) t -= 6.2831855f;
        if (Finger == null) return;
        float s = MathF.Sin(t);
        // The product s * |s| keeps the sign of s: s = 0.5 gives x = 0.25 * 180 = 45.
        Finger.transform.localPosition = new Vector3(s * MathF.Abs(s) * width, MathF.Sin(2 * t) * height, 0);
    }
}
