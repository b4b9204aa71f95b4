/*
 * Drives a SwipeController with a scripted pointer and checks the direction it reports. Every
 * simulated frame goes through Frame, which stores the pointer position, hands it to the scene
 * input and then ticks, so a check made afterwards sees that frame's result. Press, Release and
 * Drag build on the shared _pos, so consecutive drags continue from where the last one ended.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class SwipeTests : IDisposable
{
    private readonly Scene _scene = new(1);
    private readonly SwipeController _swipe;

    public SwipeTests()
    {
        _swipe = new SceneObject("Swipe").AddComponent<SwipeController>();
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    private Vector2 _pos = new(300, 300);

    private void Frame(bool held, Vector2 pos)
    {
        _pos = pos;
        _scene.Input.SetPointer(held, pos);
        _scene.Tick(1f / 60f);
    }

    private void Press() => Frame(true, _pos);
    private void Release() => Frame(false, _pos);

    /// <summary>Drags by (dx, dy) pixels in equal steps over several frames.</summary>
    private void Drag(float dx, float dy, int frames = 5)
    {
        // Frame writes _pos back, so each step starts from the previous one: Drag(50, 0) is five
        // moves of 10 pixels.
        for (int i = 0; i < frames; i++) Frame(true, _pos + new Vector2(dx, dy) / frames);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Drags_accumulate_clip_at_full_length_and_come_back_at_once()
    {
        Press();
        Drag(50, 0);
        Near(new Vector3(0.5f, 0, 0), _swipe.Direction);
        Drag(100, 0);
        Near(new Vector3(1, 0, 0), _swipe.Direction);
        // After 150 pixels to the right, 50 back gives 0.5. The 50 pixels beyond full length were
        // dropped; had they been kept, the result would still be 1.
        Drag(-50, 0);
        Near(new Vector3(0.5f, 0, 0), _swipe.Direction);
    }

    [Fact]
    public void Screen_right_and_up_map_to_world_x_and_z()
    {
        Press();
        // 30 and 40 pixels give a length of 0.5, below the clip, so both axes keep their exact
        // values.
        Drag(30, 0, 3);
        Drag(0, 40, 4);
        Near(new Vector3(0.3f, 0, 0.4f), _swipe.Direction);
    }

    [Fact]
    public void A_single_jump_is_clipped_holding_still_keeps_and_release_zeroes()
    {
        Press();
        Near(Vector3.Zero, _swipe.Direction);
        Frame(true, _pos + new Vector2(300, 0));
        Near(new Vector3(1, 0, 0), _swipe.Direction);
        Frame(true, _pos);
        Frame(true, _pos);
        Near(new Vector3(1, 0, 0), _swipe.Direction);
        Release();
        Near(Vector3.Zero, _swipe.Direction);
    }

    [Fact]
    public void Presses_that_start_on_a_button_do_not_steer()
    {
        bool onUi = true;
        // The lambda reads the captured local, so changing onUi after the release changes the
        // answer for the second press.
        _swipe.pressStartedOnUi = () => onUi;
        Press();
        Drag(80, 0);
        Near(Vector3.Zero, _swipe.Direction);
        Release();
        onUi = false;
        Press();
        Drag(80, 0);
        Near(new Vector3(0.8f, 0, 0), _swipe.Direction);
    }
}
