/*
 * Checks that R3's frame and time operators follow the scene's frame count and scaled game time.
 * Each test starts on frame 1 of a fresh scene, and most tie their subscriptions to a probe
 * object, so these end with it. Values are pushed through subjects or timers, the scene is
 * stepped, and the frame of each delivery is compared with the expected one.
 */
using R3;

namespace SnowballArena.Engine.Tests;

/// <summary>The stream library's frame and time operators run on the scene's clock.</summary>
public class StreamClockTests : IDisposable
{
    private readonly Scene _scene = new();
    /// <summary>
    /// Serves two ends: its Frame callback runs test code inside a frame, and subscriptions added
    /// to it are disposed with it.
    /// </summary>
    private readonly Probe _hooks;

    public StreamClockTests()
    {
        _hooks = new SceneObject("hooks").AddComponent(new Probe { Log = new() });
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    private long Frame => _scene.Time.FrameCount;

    [Theory]
    [InlineData("between frames")]
    [InlineData("frame hook")]
    [InlineData("physics step")]
    public void TimerFrame_fires_the_given_number_of_frames_after_the_frame_it_was_subscribed_in(string where)
    {
        var fired = new List<long>();
        // Minus one means not yet subscribed, which the physics case below relies on.
        long subscribedIn = -1;
        void Subscribe()
        {
            subscribedIn = Frame;
            Observable.TimerFrame(2).Subscribe(_ => fired.Add(Frame)).AddTo(_hooks);
        }
        var physics = new SceneObject("physics").AddComponent<PhysicsHook>();
        // Between frames the subscription belongs to frame 1 and fires on 3; from either hook it
        // belongs to frame 4 and fires on 6. A frame may hold several physics steps, so that
        // branch subscribes only the first time.
        if (where == "between frames") Subscribe();
        else if (where == "frame hook") _hooks.Frame = _ => { if (Frame == 4) Subscribe(); };
        else physics.Step = () => { if (Frame == 4 && subscribedIn < 0) Subscribe(); };

        _scene.RunFrames(10, 0.02f);
        Assert.Equal(new[] { subscribedIn + 2 }, fired);
    }

    private sealed class PhysicsHook : Component
    {
        public Action Step;
        protected internal override void OnPhysicsStep() => Step?.Invoke();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DelayFrame_delivers_on_the_next_frame(bool fromFrameHook)
    {
        var subject = new Subject<int>();
        var got = new List<(int, long)>();
        subject.DelayFrame(1).Subscribe(v => got.Add((v, Frame))).AddTo(_hooks);
        if (fromFrameHook) _hooks.Frame = _ => { if (Frame == 3) subject.OnNext(3); };
        else subject.OnNext(1);
        _scene.RunFrames(5);
        // A value sent in the hook of frame 3 arrives on 4, and one sent after frame 1 arrives on
        // 2: the delay counts from the current frame in both cases.
        Assert.Equal(new[] { fromFrameHook ? (3, 4L) : (1, 2L) }, got);
    }

    [Theory]
    // frame time, time scale, frames after which one second of game time has passed
    [InlineData(1f / 60f, 1f, 60)]
    [InlineData(1f / 30f, 1f, 30)]
    [InlineData(0.02f, 1f, 50)]
    [InlineData(0.1f, 1f, 10)]
    [InlineData(1f / 60f, 0.5f, 120)]
    public void Timer_and_Delay_count_game_seconds(float frame, float scale, int frames)
    {
        _scene.Time.TimeScale = scale;
        // The constructor has already used one frame, so deliveries are measured from here.
        long start = Frame;
        var timer = new List<long>();
        var delayed = new List<long>();
        var subject = new Subject<Unit>();
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => timer.Add(Frame - start)).AddTo(_hooks);
        subject.Delay(TimeSpan.FromSeconds(1)).Subscribe(_ => delayed.Add(Frame - start)).AddTo(_hooks);
        // Sent right after the timer is created, so both seconds begin at the same moment and must
        // end on the same frame.
        subject.OnNext(Unit.Default);

        // Running twice as long as needed would expose a second firing.
        _scene.RunFrames(frames * 2, frame);
        Assert.Equal(new long[] { frames }, timer);
        Assert.Equal(new long[] { frames }, delayed);
    }

    [Fact]
    public void Timers_and_delays_stand_still_while_the_game_is_paused()
    {
        _scene.Time.TimeScale = 0f;
        int fired = 0;
        var subject = new Subject<Unit>();
        Observable.Timer(TimeSpan.FromSeconds(1)).Subscribe(_ => fired++).AddTo(_hooks);
        subject.Delay(TimeSpan.FromSeconds(1)).Subscribe(_ => fired++).AddTo(_hooks);
        subject.OnNext(Unit.Default);
        _scene.RunFrames(300);
        Assert.Equal(0, fired);
        // 300 frames are five seconds of unscaled time, so the clock did run and only game time
        // stood still. One decimal allows for the constructor's frame.
        Assert.Equal(5.0, _scene.Time.UnscaledTime, 1);

        _scene.Time.TimeScale = 1f;
        // Sixty frames make the full second and one is spare for rounding. Both must still wait
        // the whole second, as the pause counted for nothing.
        _scene.RunFrames(61);
        Assert.Equal(2, fired);
    }

    [Fact]
    public void A_disposed_timer_never_fires()
    {
        int fired = 0;
        var d = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => fired++);
        _scene.RunFrames(10);
        // About 0.17 s have passed, before the timer is due at 0.5 s. The next 60 frames go well
        // beyond that moment.
        d.Dispose();
        _scene.RunFrames(60);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void Merge_passes_on_both_streams_in_order()
    {
        var a = new Subject<string>();
        var b = new Subject<string>();
        var got = new List<string>();
        a.Merge(b).Subscribe(got.Add).AddTo(_hooks);
        a.OnNext("a1");
        b.OnNext("b1");
        a.OnNext("a2");
        // Destroying the owner ends the subscription at once, without a tick, so "b2" is not
        // received.
        _hooks.sceneObject.Destroy();
        b.OnNext("b2");
        Assert.Equal(new[] { "a1", "b1", "a2" }, got);
    }
}
