using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// The player's input source: each frame's pointer motion is added to the direction (screen x → world x,
/// screen up → world z), clipped to unit length; lifting the finger zeroes it.
/// </summary>
public sealed class SwipeController : ISnowBallInput
{
    public float sensitivity = 0.01f;
    public Vector3 prevPos;
    public Vector3 currentPos;

    /// <summary>When set, presses that start on a user-interface element do not steer.</summary>
    public Func<bool> pressStartedOnUi;
    private bool _ignoringPress;

    protected override void OnFrame()
    {
        UpdateMousePosition();
        UpdateController();
    }

    private void UpdateMousePosition()
    {
        var input = Scene.Input;
        bool pressed = input.PointerPressed;
        bool held = input.PointerHeld;
        bool released = input.PointerReleased;
        var pos = new Vector3(input.PointerPosition.X, input.PointerPosition.Y, 0);

        if (pressed) _ignoringPress = pressStartedOnUi != null && pressStartedOnUi();
        if (_ignoringPress)
        {
            if (released) _ignoringPress = false;
            prevPos = currentPos;
            return;
        }

        if (pressed)
        {
            prevPos = pos;
            currentPos = pos;
        }
        if (held)
        {
            prevPos = currentPos;
            currentPos = pos;
        }
        if (released)
        {
            prevPos = currentPos;
            Direction = Vector3.Zero;
        }
    }

    private void UpdateController()
    {
        var delta = currentPos - prevPos;
        Direction += new Vector3(delta.X, 0, delta.Y) * sensitivity;
    }
}
