using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The player's input source: each frame's pointer motion is added to the direction (screen x → world x,
/// screen up → world z), clipped to unit length; lifting the finger zeroes it.
/// The arrow keys, WASD, a gamepad's d-pad and left stick steer as a drag held that way would, and
/// letting them go zeroes the direction; Space or the gamepad's bottom face button throws as lifting does.
/// </summary>
public sealed class SwipeController : ISnowBallInput
{
    public float sensitivity = 0.01f;
    public Vector3 prevPos;
    public Vector3 currentPos;

    /// <summary>When set, presses that start on a user-interface element do not steer.</summary>
    public Func<bool> pressStartedOnUi;
    private bool _ignoringPress;
    // Kept from the press to the next press, so the throw on release knows where it began whatever the order of the frame.
    private bool _pressWasOnUi;

    /// <summary>Stick travel that still counts as centred.</summary>
    public float stickDeadZone = 0.25f;
    private bool _steeredByKeys;

    protected override void OnFrame()
    {
        UpdateMousePosition();
        UpdateController();
        UpdateKeys();
    }

    /// <summary>The world heading of a motion on screen (x right, y up): the one mapping of drags and keys.</summary>
    public static Vector3 ScreenToWorld(Vector2 screen) => new(screen.X, 0, screen.Y);

    /// <summary>
    /// True on the frame the player lets go to throw: the pointer released after a press that steered,
    /// Space, or the gamepad's bottom face button. A frozen game (paused, hidden) takes no throw.
    /// </summary>
    public bool ThrowRequested
    {
        get
        {
            if (Time.TimeScale <= 0f) return false;
            var input = Scene.Input;
            if (input.PointerReleased && !_pressWasOnUi) return true;
            if (UiSystem.Of(Scene).FocusedField != null) return false;
            return input.GetKeyDown(Key.Space) || input.GetButtonDown(PadButton.FaceDown);
        }
    }

    /// <summary>Where the held keys, d-pad and stick point on screen (x right, y up), at most unit length.</summary>
    public static Vector2 HeldSteering(InputState input, float deadZone)
    {
        var v = Vector2.Zero;
        if (input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetButton(PadButton.DpadLeft)) v.X -= 1;
        if (input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetButton(PadButton.DpadRight)) v.X += 1;
        if (input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetButton(PadButton.DpadUp)) v.Y += 1;
        if (input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetButton(PadButton.DpadDown)) v.Y -= 1;
        if (v != Vector2.Zero) return Vector2.Normalize(v);

        // The stick: past the dead zone its travel is rescaled, so a light push steers gently.
        var stick = input.GamepadStick;
        float len = stick.Length();
        if (len <= deadZone || deadZone >= 1f) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return stick / len * scaled;
    }

    private void UpdateKeys()
    {
        var input = Scene.Input;
        var steer = UiSystem.Of(Scene).FocusedField != null ? Vector2.Zero : HeldSteering(input, stickDeadZone);
        if (steer != Vector2.Zero)
        {
            _steeredByKeys = true;
            Direction = ScreenToWorld(steer);
        }
        else if (_steeredByKeys)
        {
            // Letting the keys go is lifting the finger, without the throw.
            _steeredByKeys = false;
            if (!input.PointerHeld) Direction = Vector3.Zero;
        }
    }

    private void UpdateMousePosition()
    {
        var input = Scene.Input;
        bool pressed = input.PointerPressed;
        bool held = input.PointerHeld;
        bool released = input.PointerReleased;
        var pos = new Vector3(input.PointerPosition.X, input.PointerPosition.Y, 0);

        if (pressed) _pressWasOnUi = _ignoringPress = pressStartedOnUi != null && pressStartedOnUi();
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
        Direction += ScreenToWorld(new Vector2(delta.X, delta.Y)) * sensitivity;
    }
}
