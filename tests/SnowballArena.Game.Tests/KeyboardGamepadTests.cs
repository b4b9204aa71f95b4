/*
 * Checks that keyboard and gamepad input reaches the same results as touch. The steering tests
 * drive a lone SwipeController: DragGives records the direction a real drag leaves, and keys,
 * d-pad or stick must then match it, so no expected vectors are written out for them. The button
 * tests run the full game and tap one key or button at a time through Press. Input is set on the
 * scene first and takes effect on the next tick, so a tick must come between a change and its
 * check.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

/// <summary>Keys and the gamepad steer exactly as a drag that way does.</summary>
public sealed class KeyboardGamepadSteeringTests : IDisposable
{
    private readonly Scene _scene = new(1);
    private readonly SwipeController _swipe;

    public KeyboardGamepadSteeringTests()
    {
        _swipe = new SceneObject("Swipe").AddComponent<SwipeController>();
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Compares by distance with a small tolerance, as directions that come through different sums
    /// need not be bit-equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>The direction a long drag of (dx, dy) screen pixels leaves, then the finger lifted.</summary>
    private Vector3 DragGives(float dx, float dy)
    {
        var at = new Vector2(300, 300);
        _scene.Input.SetPointer(true, at);
        _scene.Tick(1f / 60f);
        // The finger moves in ten steps with a tick after each, so the controller sees a gradual
        // drag and not one jump.
        for (int i = 1; i <= 10; i++)
        {
            _scene.Input.SetPointer(true, at + new Vector2(dx, dy) * i / 10f);
            _scene.Tick(1f / 60f);
        }
        // Read while the finger is still down; the release and tick below end the drag, so it does
        // not mix with the keys pressed next.
        var d = _swipe.Direction;
        _scene.Input.SetPointer(false, at);
        _scene.Tick(1f / 60f);
        return d;
    }

    // Screen drags of 300 px (x right, y up), and the keys or buttons that mean the same.
    public static TheoryData<float, float, string> Cases => new()
    {
        { 300, 0, "Right" }, { 300, 0, "D" }, { 300, 0, "pad:DpadRight" },
        { -300, 0, "Left" }, { -300, 0, "A" }, { -300, 0, "pad:DpadLeft" },
        { 0, 300, "Up" }, { 0, 300, "W" }, { 0, 300, "pad:DpadUp" },
        { 0, -300, "Down" }, { 0, -300, "S" }, { 0, -300, "pad:DpadDown" },
        { 300, 300, "Up+Right" }, { -300, -300, "S+A" }, { 300, -300, "Down+D" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Held_keys_and_the_d_pad_give_the_direction_of_a_drag_that_way(float dx, float dy, string keys)
    {
        // Must run before any key goes down, or the keys would steer during the reference drag.
        var expected = DragGives(dx, dy);
        var input = _scene.Input;
        foreach (var k in keys.Split('+'))
        {
            if (k.StartsWith("pad:")) input.PressButton(Enum.Parse<PadButton>(k[4..]));
            else input.PressKey(Enum.Parse<Key>(k));
        }
        _scene.Tick(1f / 60f);
        Near(expected, _swipe.Direction);
        // A second tick with the same keys held shows that the direction neither builds up nor
        // fades.
        _scene.Tick(1f / 60f);
        Near(expected, _swipe.Direction);

        foreach (var k in keys.Split('+'))
        {
            if (k.StartsWith("pad:")) input.ReleaseButton(Enum.Parse<PadButton>(k[4..]));
            else input.ReleaseKey(Enum.Parse<Key>(k));
        }
        _scene.Tick(1f / 60f);
        Near(Vector3.Zero, _swipe.Direction);
    }

    /// <summary>
    /// The diagonal case has 0.7071 on both axes, a length of about 1, so it is a full push like
    /// the other two.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 300f, 0f)]
    [InlineData(0f, 1f, 0f, 300f)]
    [InlineData(-0.7071f, -0.7071f, -300f, -300f)]
    public void A_stick_pushed_all_the_way_gives_the_direction_of_a_drag_that_way(float sx, float sy, float dx, float dy)
    {
        var expected = DragGives(dx, dy);
        _scene.Input.SetGamepadStick(new Vector2(sx, sy));
        _scene.Tick(1f / 60f);
        Near(expected, _swipe.Direction);
        _scene.Input.SetGamepadStick(Vector2.Zero);
        _scene.Tick(1f / 60f);
        Near(Vector3.Zero, _swipe.Direction);
    }

    [Fact]
    public void A_stick_inside_its_dead_zone_does_not_steer_and_a_half_push_steers_gently()
    {
        // This push has a length of about 0.22 and must count as no input at all.
        _scene.Input.SetGamepadStick(new Vector2(0.2f, 0.1f));
        _scene.Tick(1f / 60f);
        Near(Vector3.Zero, _swipe.Direction);

        // Half speed at 0.625 is what a dead zone of 0.25 gives when the rest is stretched to the
        // full range: (0.625 - 0.25) / 0.75 = 0.5.
        _scene.Input.SetGamepadStick(new Vector2(0f, 0.625f));
        _scene.Tick(1f / 60f);
        Near(new Vector3(0, 0, 0.5f), _swipe.Direction);
    }

    [Fact]
    public void Letting_the_keys_go_while_dragging_leaves_the_drag_steering()
    {
        var input = _scene.Input;
        input.SetPointer(true, new Vector2(300, 300));
        _scene.Tick(1f / 60f);
        input.PressKey(Key.Up);
        _scene.Tick(1f / 60f);
        Near(new Vector3(0, 0, 1), _swipe.Direction);
        input.ReleaseKey(Key.Up);
        // The finger was down all along, so steering passes back to it in the same tick. Its 30
        // pixels to the right add 0.3 to the direction the key left, (0, 0, 1), and the sum is
        // normalised to about (0.29, 0, 0.96).
        input.SetPointer(true, new Vector2(330, 300));
        _scene.Tick(1f / 60f);
        Near(Vector3.Normalize(new Vector3(0.3f, 0, 1)), _swipe.Direction);
    }
}

/// <summary>Space and the gamepad throw; Enter and the gamepad press the screens' main buttons.</summary>
public sealed class KeyboardGamepadButtonTests
{
    /// <summary>
    /// Presses and releases before the single frame runs, so the game has to notice a tap that is
    /// already over when the tick begins.
    /// </summary>
    private static void Press(GameFixture f, string what)
    {
        var input = f.Scene.Input;
        if (what.StartsWith("pad:"))
        {
            var b = Enum.Parse<PadButton>(what[4..]);
            input.PressButton(b);
            input.ReleaseButton(b);
        }
        else
        {
            var k = Enum.Parse<Key>(what);
            input.PressKey(k);
            input.ReleaseKey(k);
        }
        f.Frames(1);
    }

    [Theory]
    [InlineData("Space")]
    [InlineData("pad:FaceDown")]
    public void The_throw_key_throws_a_big_enough_ball_during_play_but_not_while_the_game_is_frozen(string key)
    {
        using var f = new GameFixture(bots: 1);
        var p = f.Player;
        f.ToCalmGame();
        f.Until(() => p.heldBall != null, 1.5f, "a ball");
        var ball = p.heldBall;
        // Sets the held ball up again at 0.8, so that size is no reason for the throw to be
        // refused.
        ball.Init(p, p.snowBallHoldPos.transform, 0.8f);

        f.Scene.Time.TimeScale = 0f;
        Press(f, key);
        // With time stopped the tap must leave the ball in hand; the same tap below, with time
        // running, must throw it.
        Assert.Same(ball, p.heldBall);

        f.Scene.Time.TimeScale = 1f;
        Press(f, key);
        Assert.NotSame(ball, p.heldBall);
        // A direction of length near 1 tells a thrown ball from one merely dropped.
        Assert.True(ball.AccelDirection.Length() > 0.99f, "thrown along the facing");
    }

    [Theory]
    [InlineData("Enter")]
    [InlineData("pad:FaceDown")]
    public void The_confirm_key_presses_Start_on_the_title_and_Continue_on_the_result(string key)
    {
        // Unlike WithScreens, this leaves the flow's headless flag alone, so the fixture does not
        // press start and the key has to.
        using var f = new GameFixture(bots: 1, headless: false);
        f.ToState(StateManager.Title);
        // Half a second outlasts the fixture's 0.3 s start delay, so still being on the title
        // shows that nothing else pressed start.
        f.Frames(30);
        Assert.Same(StateManager.Title, StateManager.current);
        Press(f, key);
        Assert.Same(StateManager.Matching, StateManager.current);

        f.ToCalmGame();
        f.KnockOut(f.Player);
        f.ToState(StateManager.Result, 3);
        var cont = ResultUI.Instance.ContinueButton;
        // The result state begins before its button is shown, so the tap waits until the button is
        // active.
        f.Until(() => cont.sceneObject.activeInHierarchy, 5, "the continue button");
        Press(f, key);
        Assert.Same(StateManager.Title, StateManager.current);
    }
}
