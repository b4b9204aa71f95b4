/*
 * Checks two visuals by reading UI transforms after a tick: the arrow that SwipeControllerView
 * turns and extends from an input direction, and the finger that TutorialMovement moves along a
 * figure of eight. The constructor builds one small canvas for both and wires the components
 * before loading finishes. FixedInput supplies the direction directly, so no pointer handling is
 * involved.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

public sealed class SwipeViewTests : IDisposable
{
    private sealed class FixedInput : ISnowBallInput
    {
        public void Set(Vector3 v) => Direction = v;
    }

    private readonly Scene _scene = new(1);
    private readonly FixedInput _input;
    private readonly UiRect _rig, _knob;
    private readonly TutorialMovement _tutorial;

    public SwipeViewTests()
    {
        var canvas = Ui.Canvas("Canvas", 0);
        _rig = Ui.Rect("Rig", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 200));
        _knob = Ui.Rect("Knob", _rig.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60));
        _input = new SceneObject("Input").AddComponent<FixedInput>();
        var view = new SceneObject("View").AddComponent<SwipeControllerView>();
        view.input = _input;
        view.arrawRig = _rig;
        view.arraw = _knob;
        var finger = Ui.Rect("Finger", canvas.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        _tutorial = new SceneObject("Tutorial").AddComponent(new TutorialMovement { Finger = finger });
        // Stays off until the tutorial test enables it, so its phase starts moving only there.
        _tutorial.enabled = false;
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Columns are direction, rig angle in degrees and knob offset. The angle runs from world x
    /// towards z, so (0, 0, 0.5) gives 90, and a zero direction also rests at 90. The offset is the
    /// length times 100, half the 200-wide rig: 0.5 gives 50.
    /// </summary>
    public static TheoryData<Vector3, float, float> ViewCases => new()
    {
        { Vector3.Zero, 90f, 0f },
        { new Vector3(1, 0, 0), 0f, 100f },
        { new Vector3(0, 0, 0.5f), 90f, 50f },
        { new Vector3(-1, 0, 0), 180f, 100f },
    };

    [Theory]
    [MemberData(nameof(ViewCases))]
    public void Arrow_rig_turns_to_the_heading_and_the_knob_slides_out_with_its_length(Vector3 dir, float angle, float offset)
    {
        _input.Set(dir);
        _scene.Tick(1f / 60f);
        Assert.Equal(angle, _rig.rotation, 2);
        Assert.Equal(new Vector3(offset, 0, 0), _knob.transform.localPosition);
        if (dir.X < 0)
        {
            // Half the rig width out along the rotated axis: to the left of the centre on screen.
            Assert.True(_knob.transform.position.X < _rig.transform.position.X - 99f);
        }
    }

    [Fact]
    public void Tutorial_finger_traces_a_figure_of_eight_and_keeps_its_phase_in_range()
    {
        _tutorial.enabled = true;
        foreach (var (phase, x) in new[] { (0f, 0f), (MathF.PI / 2, 180f), (3 * MathF.PI / 2, -180f) })
        {
            // The tick advances t by animationSpeed before placing the finger, so starting one
            // step early lands exactly on the phase. At π/2 that gives x = 180 and y = 80·sin(π),
            // about 0.
            _tutorial.t = phase - _tutorial.animationSpeed;
            _scene.Tick(1f / 60f);
            var p = _tutorial.Finger.transform.localPosition;
            Assert.Equal(x, p.X, 2);
            Assert.Equal(MathF.Sin(2 * phase) * 80f, p.Y, 2);
        }
        // Starts about 0.003 below 2π, so a small step is enough to reach the wrap.
        _tutorial.t = 6.28f;
        for (int i = 0; i < 5; i++)
        {
            _scene.Tick(1f / 60f);
            Assert.InRange(_tutorial.t, 0f, 6.2831855f);
        }
    }
}
