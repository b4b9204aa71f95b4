/*
 * Checks that pointer and key changes arriving faster than frames still reach the game. Pointer
 * changes go into a queue, and ApplyQueuedPointer hands over one per frame before the state is
 * read; Tick then ends the frame. Keys have no such queue step in these tests: a press and release
 * in one frame are both reported before the Tick. The last test follows queued clicks through to a
 * UI button.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

/// <summary>A backend that sees the pointer and keys several times a frame never loses a quick click.</summary>
public class InputLatchTests
{
    /// <summary>
    /// Turns the three pointer flags into one word list, so a whole run can be compared as a single
    /// string. A frame without any of them gives an empty text.
    /// </summary>
    private static string Edges(InputState i) =>
        ((i.PointerPressed ? "pressed " : "") + (i.PointerHeld ? "held " : "") + (i.PointerReleased ? "released" : "")).Trim();

    /// <summary>
    /// Commas separate the frames. In "dudu,,,," four changes wait before the first frame and are
    /// handed out over four, leaving the fifth idle. In "duuu,," the repeated ups add no second
    /// release.
    /// </summary>
    [Theory]
    // Changes the backend saw before each frame ('d' down, 'u' up), and what each of the frames sees.
    [InlineData("du,,", "pressed held|released|")]
    [InlineData("dudu,,,,", "pressed held|released|pressed held|released|")]
    [InlineData("d,ud,u,", "pressed held|released|pressed held|released")]
    [InlineData("d,,u,", "pressed held|held|released|")]
    [InlineData("duuu,,", "pressed held|released|")]
    public void Pointer_changes_within_a_frame_are_delivered_one_per_frame(string seen, string expected)
    {
        using var scene = new Scene();
        var input = scene.Input;
        var frames = new List<string>();
        foreach (var before in seen.Split(','))
        {
            foreach (char c in before) input.QueuePointer(c == 'd');
            // Order matters: apply the change, read the flags, then Tick, which ends the press and
            // release edges of this frame.
            input.ApplyQueuedPointer(new Vector2(10, 10));
            frames.Add(Edges(input));
            scene.Tick(1f / 60f);
        }
        Assert.Equal(expected, string.Join("|", frames));
    }

    [Fact]
    public void A_full_queue_keeps_pressed_and_released_in_turn()
    {
        using var scene = new Scene();
        var input = scene.Input;
        // Even numbers press and odd ones release, so the last change, number 24, is a press.
        for (int i = 0; i < 25; i++) input.QueuePointer(i % 2 == 0);
        bool held = false;
        while (input.QueuedPointerChanges > 0)
        {
            input.ApplyQueuedPointer(Vector2.Zero);
            // Each change handed out must flip the state. Losing a single change from the middle
            // would put two equal ones side by side and fail here.
            Assert.NotEqual(held, input.PointerHeld);
            held = input.PointerHeld;
            scene.Tick(1f / 60f);
        }
        // Twenty-five changes from up end down.
        Assert.True(held);
    }

    [Fact]
    public void A_key_tapped_within_one_frame_is_down_for_that_frame_and_up_the_next()
    {
        using var scene = new Scene();
        var input = scene.Input;
        input.PressKey(Key.Enter);
        input.ReleaseKey(Key.Enter);
        Assert.True(input.GetKeyDown(Key.Enter));
        Assert.True(input.GetKey(Key.Enter));
        scene.Tick(1f / 60f);
        Assert.False(input.GetKeyDown(Key.Enter));
        Assert.False(input.GetKey(Key.Enter));

        // A key held across frames lets go at once.
        input.PressKey(Key.A);
        scene.Tick(1f / 60f);
        // The Tick since the press has already given the key its full frame, so this release shows
        // without another one.
        input.ReleaseKey(Key.A);
        Assert.False(input.GetKey(Key.A));
    }

    [Fact]
    public void A_button_reacts_to_a_click_that_began_and_ended_between_two_frames()
    {
        using var s = new UiStage();
        var button = s.Image("Button", null, 0, 0, 200, 100).sceneObject.AddComponent<UiButton>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        s.Frame();
        for (int i = 0; i < 6; i++)
        {
            s.Scene.Input.QueuePointer(true);
            s.Scene.Input.QueuePointer(false);
            // Each click needs one frame for the press and another for the release. Emptying the
            // queue before the next click keeps the six from piling up.
            while (s.Scene.Input.QueuedPointerChanges > 0)
            {
                s.Scene.Input.ApplyQueuedPointer(UiStage.Px(0, 0));
                s.Frame();
            }
        }
        Assert.Equal(6, clicks);
    }
}
