/*
 * Feeds gamepad input straight into a scene's input state and checks what a frame reads back.
 * Presses and releases arrive between calls to Tick, which closes the frame, so the tests can tell
 * a tap inside one frame from a button held over several.
 */
using System.Numerics;

namespace SnowballArena.Engine.Tests;

/// <summary>Gamepad buttons latch like keys, and the stick never reports more than full travel.</summary>
public class GamepadInputTests
{
    [Fact]
    public void A_button_tapped_within_one_frame_is_down_for_that_frame_and_up_the_next_and_others_stay_apart()
    {
        using var scene = new Scene();
        var input = scene.Input;
        input.PressButton(PadButton.FaceDown);
        input.ReleaseButton(PadButton.FaceDown);
        // Pressed but not released, so this button shows the held case beside the tap.
        input.PressButton(PadButton.DpadLeft);
        Assert.True(input.GetButtonDown(PadButton.FaceDown));
        Assert.True(input.GetButton(PadButton.FaceDown));
        Assert.False(input.GetButton(PadButton.Start));
        scene.Tick(1f / 60f);
        Assert.False(input.GetButtonDown(PadButton.FaceDown));
        Assert.False(input.GetButton(PadButton.FaceDown));
        Assert.False(input.GetButtonDown(PadButton.DpadLeft));
        Assert.True(input.GetButton(PadButton.DpadLeft), "held across frames");

        // The release is put off only when the press came in the same frame; here a Tick lies
        // between them.
        input.ReleaseButton(PadButton.DpadLeft);
        Assert.False(input.GetButton(PadButton.DpadLeft), "a button held across frames lets go at once");
    }

    [Fact]
    public void The_stick_is_clamped_to_full_travel_on_each_axis()
    {
        using var scene = new Scene();
        // Each axis is cut by itself, 3 to 1 and -1.5 to -1. Scaling the whole vector to length 1
        // would give about (0.89, -0.45) instead.
        scene.Input.SetGamepadStick(new Vector2(3f, -1.5f));
        Assert.Equal(new Vector2(1f, -1f), scene.Input.GamepadStick);
    }
}
