/*
 * Checks the routine scheduler: when each kind of wait resumes, the order of work within a frame,
 * how routines stop, nest and fail, and how their records are reused. Each test starts on frame 1
 * of a fresh scene with one active owner. StartRoutine runs a body at once up to its first yield,
 * and later steps come from ticking the scene, so expected counts include that immediate step.
 * Bodies note the frame number or count their steps, and the tests compare those with exact
 * values.
 */
using System.Collections;

namespace SnowballArena.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly Scene _scene = new();
    private readonly Owner _owner;

    /// <summary>
    /// The tick activates the owner and brings the frame count to 1, the base for the frame numbers
    /// expected below.
    /// </summary>
    public RoutineTests()
    {
        _owner = new SceneObject("owner").AddComponent<Owner>();
        _scene.FinishLoading();
        _scene.Tick(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    private long Frame => _scene.Time.FrameCount;

    /// <summary>Runs one wait and records the frame it resumed on.</summary>
    private IEnumerator WaitThenRecord(object wait, List<long> resumed)
    {
        yield return wait;
        resumed.Add(Frame);
    }

    [Theory]
    // wait, time scale, frame (1/60 s) on which it resumes when started after frame 1
    [InlineData("seconds", 1f, 61)]   // 1 s of game time
    [InlineData("seconds", 0.5f, 121)]
    [InlineData("real", 0.5f, 61)]    // real seconds ignore the time scale
    [InlineData("real", 0f, 61)]
    [InlineData("frames", 0f, 4)]     // frames count rendered frames, paused or not
    public void Waits_resume_on_the_expected_frame(string kind, float scale, long expectedFrame)
    {
        // Set before the start so that it covers the whole wait. At 0.5 a frame adds 1/120 s of
        // game time, so one second takes 120 frames and ends on frame 121.
        _scene.Time.TimeScale = scale;
        var resumed = new List<long>();
        object wait = kind switch
        {
            "seconds" => Wait.Seconds(1f),
            "real" => Wait.RealSeconds(1f),
            _ => Wait.Frames(3),
        };
        _owner.StartRoutine(WaitThenRecord(wait, resumed));
        _scene.RunFrames(200);
        // Comparing the whole list also proves that the routine resumed only once in the 200
        // frames.
        Assert.Equal(new[] { expectedFrame }, resumed);
    }

    [Fact]
    public void Game_time_waits_never_end_while_paused()
    {
        var resumed = new List<long>();
        _scene.Time.TimeScale = 0f;
        _owner.StartRoutine(WaitThenRecord(Wait.Seconds(0.1f), resumed));
        _scene.RunFrames(120);
        Assert.Empty(resumed);
        _scene.Time.TimeScale = 1f;
        // The wait of 0.1 s needs six frames at 1/60 s; the seventh leaves room for rounding.
        _scene.RunFrames(7);
        Assert.Single(resumed);
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_wait_and_a_null_yield_waits_one_frame()
    {
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(Frame);
            yield return null;
            frames.Add(Frame);
            yield return null;
            frames.Add(Frame);
        }
        var r = _owner.StartRoutine(Body());
        // Nothing has ticked since the start, so the first entry comes from inside StartRoutine.
        Assert.Equal(new[] { 1L }, frames);
        _scene.RunFrames(3);
        Assert.Equal(new[] { 1L, 2L, 3L }, frames);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_becomes_true()
    {
        bool open = false;
        var resumed = new List<long>();
        var p = new SceneObject("flag").AddComponent(new Probe { Log = new() });
        // Frame hooks run before routines, so a flag raised in the hook of frame 5 is seen by the
        // waiting routine in that same frame.
        p.Frame = _ => { if (Frame == 5) open = true; };
        _owner.StartRoutine(WaitThenRecord(Wait.Until(() => open), resumed));
        _scene.RunFrames(10);
        Assert.Equal(new[] { 5L }, resumed);
    }

    [Fact]
    public void One_frame_runs_hooks_then_routines_then_tweens_then_late_hooks_then_end_of_frame_work()
    {
        var log = new List<string>();
        var p = new SceneObject("p").AddComponent(new Probe { Id = "p", Log = log });
        float v = 0;
        // Ten seconds keep the tween alive through all the ticks, so it logs in the measured frame
        // too.
        _scene.Tweens.To(() => v, x => { v = x; log.Add("tween"); }, 1f, 10f);
        IEnumerator Body()
        {
            while (true)
            {
                log.Add("routine");
                yield return Wait.EndOfFrame();
                log.Add("endOfFrame");
                yield return null;
            }
        }
        _scene.Tick(1f / 60f); // activates the probe
        p.StartRoutine(Body());
        _scene.Tick(1f / 60f);
        // The first pass logged its "routine" from StartRoutine, outside any frame. From here the
        // body is at its null yield, and the next tick shows one full cycle.
        log.Clear();
        _scene.Tick(1f / 60f);
        // Physics entries are left out so that only the order of the other stages is judged.
        Assert.Equal(new[] { "p.frame", "routine", "tween", "p.late", "endOfFrame" }, log.Where(e => e != "p.physics"));
    }

    [Fact]
    public void A_routine_started_in_a_frame_hook_reaches_the_end_of_that_same_frame()
    {
        var marks = new List<long>();
        IEnumerator Body()
        {
            yield return Wait.EndOfFrame();
            marks.Add(Frame);
        }
        var p = new SceneObject("p").AddComponent(new Probe { Log = new() });
        // The start happens inside frame 3, before its end-of-frame work, so the wait must be
        // picked up in that frame and not in frame 4.
        p.Frame = self => { if (Frame == 3) self.StartRoutine(Body()); };
        _scene.RunFrames(4);
        Assert.Equal(new[] { 3L }, marks);
    }

    [Fact]
    public void Routines_stop_by_handle_and_with_their_owner()
    {
        int a = 0, b = 0, c = 0;
        IEnumerator Count(Action step)
        {
            while (true) { step(); yield return null; }
        }
        var ownerB = new SceneObject("b").AddComponent<Owner>();
        var ownerC = new SceneObject("c").AddComponent<Owner>();
        var ra = _owner.StartRoutine(Count(() => a++));
        var rb = ownerB.StartRoutine(Count(() => b++));
        var rc = ownerC.StartRoutine(Count(() => c++));
        _scene.RunFrames(2);

        _owner.StopRoutine(ra);
        ownerB.sceneObject.Destroy();
        ownerC.sceneObject.SetActive(false);
        _scene.RunFrames(3);

        // One step at the start and two frames make 3. The three frames after the stops add
        // nothing, whether the routine ended by handle, by a destroyed owner or by an inactive
        // one.
        Assert.Equal((3, 3, 3), (a, b, c));
        Assert.False(ra.IsRunning || rb.IsRunning || rc.IsRunning);
        // An inactive or destroyed owner cannot start one.
        Assert.False(ownerC.StartRoutine(Count(() => c++)).IsRunning);
        Assert.False(ownerB.StartRoutine(Count(() => b++)).IsRunning);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void An_owner_going_inactive_stops_what_it_started_after_earlier_routines_ended()
    {
        int n = 0, m = 0;
        IEnumerator Once() { yield return null; }
        IEnumerator Count(Action step)
        {
            while (true) { step(); yield return null; }
        }
        // Started while the scheduler is stepping, so it waits in the list of new ones.
        IEnumerator StartsAnother(Owner o)
        {
            yield return null;
            o.StartRoutine(Count(() => m++));
        }
        var owner = new SceneObject("o").AddComponent<Owner>();
        _scene.RunFrames(1);
        // This routine ends before the next one starts, so the owner's record of its routines has
        // already lost an entry when the counting one is added.
        owner.StartRoutine(Once());
        _scene.RunFrames(3);
        owner.StartRoutine(Count(() => n++));
        _scene.RunFrames(2);
        owner.sceneObject.SetActive(false);
        // Taken right after the deactivation: any later step would raise n above it.
        int stopped = n;
        _scene.RunFrames(3);
        Assert.Equal(stopped, n);

        owner.sceneObject.SetActive(true);
        // The inner count begins one frame later, from within a scheduler step, and must still be
        // tied to the owner so that it stops with it.
        owner.StartRoutine(StartsAnother(owner));
        _scene.RunFrames(3);
        owner.sceneObject.SetActive(false);
        int stoppedToo = m;
        _scene.RunFrames(3);
        // Without this the next check would also pass if the inner routine had never run.
        Assert.True(stoppedToo > 0, "the routine started mid-step ran");
        Assert.Equal(stoppedToo, m);
        Assert.Equal(0, _scene.Routines.Count);
    }

    [Fact]
    public void Nested_routines_run_to_the_end_before_the_outer_one_goes_on()
    {
        var log = new List<string>();
        IEnumerator Inner(string name, int frames)
        {
            log.Add(name + " start " + Frame);
            yield return Wait.Frames(frames);
            log.Add(name + " end " + Frame);
        }
        IEnumerator Outer()
        {
            // A yielded enumerator runs as part of the wait. It starts on frame 1, ends on frame
            // 3, and the outer body goes on in that same frame.
            yield return Inner("nested", 2);
            log.Add("after nested " + Frame);
            // Yielding the handle of a running routine waits for it in the same way: three frames
            // from frame 3 end on frame 6.
            yield return _owner.StartRoutine(Inner("handle", 3));
            log.Add("after handle " + Frame);
        }
        _owner.StartRoutine(Outer());
        _scene.RunFrames(10);
        Assert.Equal(new[]
        {
            "nested start 1", "nested end 3", "after nested 3",
            "handle start 3", "handle end 6", "after handle 6",
        }, log);
    }

    [Fact]
    public void A_failing_routine_is_reported_and_stops()
    {
        var errors = new List<Exception>();
        // The sink takes the exception, so RunFrames does not throw it into the test.
        _scene.ErrorSink = errors.Add;
        IEnumerator Body()
        {
            // The yield moves the failure out of StartRoutine and into a scheduler step.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var r = _owner.StartRoutine(Body());
        _scene.RunFrames(3);
        Assert.Single(errors);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// A body without an iterator, so the same object can be run again and starting it need not
    /// allocate one. It counts its steps and how often it is told that its routine is over.
    /// </summary>
    private sealed class Reusable : IReusableRoutine
    {
        public int Steps, Over;
        public int Length = 3;
        public object Current => null;
        /// <summary>
        /// With Length 3 the first two calls go on and the third ends the routine.
        /// </summary>
        public bool MoveNext() => ++Steps < Length;
        public void Reset() => Steps = 0;
        public void RoutineOver() => Over++;
    }

    [Fact]
    public void Routine_records_are_reused_and_old_handles_never_reach_the_new_routine()
    {
        int a = 0, b = 0;
        IEnumerator Count(Action step)
        {
            while (true) { step(); yield return null; }
        }
        var old = _owner.StartRoutine(Count(() => a++));
        old.Stop();
        // Gives the scheduler a frame in which to take back the stopped record before the next
        // start.
        _scene.RunFrames(1);
        var fresh = _owner.StartRoutine(Count(() => b++));
        old.Stop(); // the record now runs the new routine: a stale handle must not stop it
        // A default handle belongs to no routine and must be ignored.
        _owner.StopRoutine(default);
        _scene.RunFrames(3);
        Assert.False(old.IsRunning);
        Assert.True(fresh.IsRunning);
        Assert.NotEqual(old, fresh);
        // One step at the start and three frames; the stale stop did not interrupt it.
        Assert.Equal(4, b);
        Assert.Equal(1, a);
    }

    [Theory]
    [InlineData("finishes")]
    [InlineData("stopped")]
    [InlineData("owner destroyed")]
    [InlineData("owner inactive at start")]
    public void A_reusable_body_hears_once_that_its_routine_is_over(string how)
    {
        var owner = new SceneObject("r").AddComponent<Owner>();
        // A length of 1000 cannot be reached in six frames, so in the other cases the routine ends
        // only for the reason under test.
        var body = new Reusable { Length = how == "finishes" ? 3 : 1000 };
        // The start is refused here, yet the body must still be told once, or its user could not
        // know that it is free again.
        if (how == "owner inactive at start") owner.sceneObject.SetActive(false);
        var r = owner.StartRoutine(body);
        _scene.RunFrames(1);
        if (how == "stopped") r.Stop();
        if (how == "owner destroyed") owner.sceneObject.Destroy();
        _scene.RunFrames(5);
        Assert.False(r.IsRunning);
        Assert.Equal(1, body.Over);
    }

    [Fact]
    public void A_reserved_crowd_of_routines_starts_at_once_without_allocating()
    {
        // More at once than the usual stock of records.
        var bodies = new Reusable[300];
        for (int i = 0; i < bodies.Length; i++) bodies[i] = new Reusable { Length = 100 };
        // Makes room beforehand, so the cost of new records falls outside the measured span.
        _scene.Routines.Reserve(bodies.Length);
        // Length 2 ends on the next frame, so this routine is gone before the count of 300 is
        // checked.
        _owner.StartRoutine(new Reusable { Length = 2 }); // warm: the first start takes the runtime's one-time setup
        _scene.RunFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in bodies) _owner.StartRoutine(b);
        _scene.RunFrames(2);
        // Read before the asserts, which may allocate themselves. The span covers 300 starts and
        // two frames of stepping.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(bodies.Length, _scene.Routines.Count);
        Assert.All(bodies, b => Assert.Equal(3, b.Steps));
        Assert.Equal(0, allocated);
    }
}
