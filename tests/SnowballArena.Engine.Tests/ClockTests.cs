/*
 * Checks how frame times given to a scene become game time, real time and fixed physics steps of
 * 0.02 s. Each test drives the scene with RunFrames or Tick and then compares the counters of its
 * clock, or those of a small component that records its own callbacks. The cases cover time
 * scales, an exact step length, a long stall and a pause.
 */
namespace SnowballArena.Engine.Tests;

public class ClockTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test, so every case starts with a clock
    /// at zero.
    /// </summary>
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();

    private sealed class StepCounter : Component
    {
        public int Steps, Frames;
        public List<float> StepDeltas = new();
        /// <summary>
        /// Records the delta as seen inside a step, where it must be the step length and not the
        /// frame time.
        /// </summary>
        protected internal override void OnPhysicsStep() { Steps++; StepDeltas.Add(Time.DeltaTime); }
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Example: 0.1 s frames at scale 0.5 add 0.05 s of game time each, which is 2.5 steps. Ten
    /// frames must give 25, so the half step left over has to carry into the next frame.
    /// </summary>
    [Theory]
    // frame time, time scale, frames (always 1 s of real time), physics steps expected
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(0.1f, 1f, 10, 50)]
    [InlineData(1f / 60f, 0.5f, 60, 25)]
    [InlineData(0.1f, 0.5f, 10, 25)]
    [InlineData(1f / 60f, 0f, 60, 0)]
    public void Physics_steps_follow_game_time(float frame, float scale, int frames, int expected)
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        _scene.Time.TimeScale = scale;
        _scene.RunFrames(frames, frame);

        Assert.Equal(expected, _scene.Time.PhysicsStepCount);
        Assert.Equal(expected, counter.Steps);
        Assert.All(counter.StepDeltas, d => Assert.Equal(0.02f, d));
        Assert.Equal(frames, _scene.Time.FrameCount);
        Assert.Equal(1.0, _scene.Time.UnscaledTime, 4);
        Assert.Equal(scale, _scene.Time.Time, 4);
    }

    [Fact]
    public void Each_frame_of_a_fixed_step_length_gets_exactly_one_step()
    {
        // Counted per frame because a total of 200 would hide a frame with no step followed by one
        // with two, which rounding of 0.02 could cause.
        var perFrame = new List<long>();
        for (int i = 0; i < 200; i++)
        {
            long before = _scene.Time.PhysicsStepCount;
            _scene.Tick(0.02f);
            perFrame.Add(_scene.Time.PhysicsStepCount - before);
        }
        Assert.All(perFrame, n => Assert.Equal(1, n));
    }

    [Fact]
    public void A_long_stall_runs_at_most_the_cap_and_drops_the_rest()
    {
        _scene.Tick(0.02f);
        long before = _scene.Time.PhysicsStepCount;
        // One second is worth 50 steps. The cap stops it short, and the single step on the next
        // normal frame shows that the rest was dropped and not kept as a backlog.
        _scene.Tick(1f);
        Assert.Equal(_scene.Time.MaxStepsPerFrame, _scene.Time.PhysicsStepCount - before);
        before = _scene.Time.PhysicsStepCount;
        _scene.Tick(0.02f);
        Assert.Equal(1, _scene.Time.PhysicsStepCount - before);
    }

    [Fact]
    public void Real_time_goes_on_while_game_time_is_paused()
    {
        // Thirty frames of the default 1/60 s make 0.5 s; the paused thirty after them add to real
        // time only.
        _scene.RunFrames(30);
        _scene.Time.TimeScale = 0f;
        _scene.RunFrames(30);
        Assert.Equal(0.5, _scene.Time.Time, 4);
        Assert.Equal(1.0, _scene.Time.UnscaledTime, 4);
        Assert.Equal(0f, _scene.Time.DeltaTime);
        Assert.Equal(1f / 60f, _scene.Time.UnscaledDeltaTime);
        _scene.Tick(-1f); // a broken frame time counts as none
        Assert.Equal(1.0, _scene.Time.UnscaledTime, 4);
    }
}
