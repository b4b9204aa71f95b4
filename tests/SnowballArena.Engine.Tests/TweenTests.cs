/*
 * Checks the easing curves as plain functions, then the tweens that use them inside a running
 * scene. Each tween test starts from a scene that has finished loading and ticked once, starts
 * tweens, runs a number of frames at 60 per second and compares the values written by the setters.
 * Durations therefore turn into frame counts: 0.5 s is 30 frames. Further tests cover completion,
 * killing, links to owners, error reports, reuse of finished tweens and memory allocation.
 */
using System.Collections;
using System.Numerics;

namespace SnowballArena.Engine.Tests;

public class EasingTests
{
    [Fact]
    public void Every_curve_starts_at_zero_and_ends_at_one()
    {
        // Walks the enum itself, so a newly added curve is covered without touching the test. The
        // comparison has no tolerance, because a tween can land exactly on its end only if its
        // curve returns exactly 1.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -0.5f)); // clamped
            Assert.Equal(1f, Easing.Evaluate(ease, 2f));
        }
    }

    /// <summary>
    /// The values follow from the formulas: InOutQuad at 0.25 is 2 * 0.25² = 0.125, and at 0.75 it
    /// is 1 - 2 * 0.25² = 0.875. An in-out curve runs the in curve at double speed and half height,
    /// so InOutBounce at 0.25 is half of InBounce at 0.5: 0.234375 / 2 = 0.1171875. Back and
    /// elastic curves may leave the range 0 to 1 on the way.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.25f, 0.015625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.25f, 0.0119694f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Curves_pass_through_their_textbook_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
    }

    [Fact]
    public void Out_curves_mirror_their_in_curves()
    {
        // The rule is out(t) = 1 - in(1 - t). For quad at t = 0.25 that is 1 - 0.75² = 0.4375. The
        // samples run from 0.05 to about 0.95, since the end points have their own test.
        var pairs = new[] { (Ease.InQuad, Ease.OutQuad), (Ease.InCubic, Ease.OutCubic), (Ease.InQuint, Ease.OutQuint),
            (Ease.InExpo, Ease.OutExpo), (Ease.InBack, Ease.OutBack), (Ease.InElastic, Ease.OutElastic), (Ease.InBounce, Ease.OutBounce) };
        foreach (var (inEase, outEase) in pairs)
            for (float t = 0.05f; t < 1f; t += 0.1f)
                Assert.Equal(1f - Easing.Evaluate(inEase, 1f - t), Easing.Evaluate(outEase, t), 4);
    }
}

public class TweenTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly Scene _scene = new();
    private readonly Transform _t;

    public TweenTests()
    {
        // No scene is named here, yet the tests count on this object's tweens running in _scene,
        // so _scene has to exist first.
        _t = new SceneObject("mover").transform;
        _scene.FinishLoading();
        // This tick is frame 1, which the tests that compare frame numbers build on.
        _scene.Tick(Frame);
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_tween_passes_its_curve_and_lands_exactly_on_its_end_then_completes_once()
    {
        float v = 2f;
        int done = 0;
        var tw = _scene.Tweens.To(() => v, x => v = x, 12f, 1f).SetEase(Ease.InQuad).OnComplete(() => done++);
        Assert.True(tw.IsPlaying);
        Assert.Equal(2f, v); // nothing moves before the next frame

        _scene.RunFrames(30);
        // Halfway through, InQuad gives 0.5² = 0.25, so the value is 2 + 10 * 0.25 = 4.5.
        Assert.Equal(2f + 10f * 0.25f, v, 4);
        Assert.False(tw.IsComplete);

        _scene.RunFrames(30);
        // Compared without tolerance: the last step must write the end value itself, not a sum of
        // rounded frame times.
        Assert.Equal(12f, v);
        Assert.True(tw.IsComplete);
        Assert.False(tw.IsPlaying);
        Assert.Equal(1, done);

        _scene.RunFrames(10);
        // Completing a tween that has already finished must not run its action a second time.
        tw.Kill(complete: true);
        Assert.Equal(1, done);
        Assert.Equal(0, _scene.Tweens.Count);
    }

    [Fact]
    public void A_tween_given_no_ease_uses_out_quad()
    {
        float v = 0f;
        var tw = _scene.Tweens.To(() => v, x => v = x, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tw.Ease);
        _scene.RunFrames(30);
        // OutQuad at half time is 1 - 0.5² = 0.75; a linear default would show 0.5.
        Assert.Equal(0.75f, v, 4);
    }

    [Fact]
    public void A_tween_started_in_a_frame_hook_counts_from_that_frame()
    {
        float v = 0f;
        long doneFrame = 0;
        var p = new SceneObject("p").AddComponent(new Probe { Log = new() });
        p.Frame = _ =>
        {
            // The tween must not advance in the frame that makes it. Its first step falls in frame
            // 4 and its thirtieth in frame 33; counting frame 3 as well would finish it in frame
            // 32.
            if (_scene.Time.FrameCount == 3)
                _scene.Tweens.To(() => v, x => v = x, 1f, 0.5f).OnComplete(() => doneFrame = _scene.Time.FrameCount);
        };
        _scene.RunFrames(40);
        Assert.Equal(33, doneFrame); // 0.5 s = 30 frames after frame 3
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        _t.position = new Vector3(0, 0, 0);
        var tw = _t.TweenPosition(new Vector3(10, 0, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // 15 frames are 0.25 s, half of the delay.
        _scene.RunFrames(15);
        Assert.Equal(Vector3.Zero, _t.position);
        Assert.False(tw.IsStarted);
        _t.position = new Vector3(4, 0, 0); // moved during the delay: the tween starts from here
        _scene.RunFrames(15 + 15);
        Assert.True(tw.IsStarted);
        // At 0.75 s the tween is half done: 4 + (10 - 4) * 0.5 = 7. A start value read when the
        // tween was made would give 5.
        Assert.Equal(7f, _t.position.X, 3);
        _scene.RunFrames(15);
        Assert.Equal(new Vector3(10, 0, 0), _t.position);
    }

    [Fact]
    public void A_relative_tween_ends_at_the_offset_from_where_it_started()
    {
        _t.localPosition = new Vector3(1, 2, 3);
        _t.TweenLocalPosition(new Vector3(0, 0, 5), 0.3f).SetRelative().SetDelay(0.1f);
        // The end is worked out from this position, so y ends at 1 rather than 2, and z at 1 + 5 =
        // 6.
        _t.localPosition = new Vector3(1, 1, 1); // before the start: the offset applies to this
        _scene.RunFrames(30);
        Assert.Equal(new Vector3(1, 1, 6), _t.localPosition);

        float f = 10f;
        _scene.Tweens.To(() => f, x => f = x, -4f, 0.2f).SetRelative();
        _scene.RunFrames(20);
        // 10 + (-4) = 6, reached after 12 of the 20 frames.
        Assert.Equal(6f, f);
    }

    [Fact]
    public void The_rescue_flight_moves_xz_and_y_with_different_eases()
    {
        _t.position = new Vector3(6, -3, -8);
        // Three tweens share one transform, so each may write only its own axis; writing back a
        // whole stored position would undo the other two.
        _t.TweenMoveX(0f, 2f).SetEase(Ease.InOutQuint);
        _t.TweenMoveZ(0f, 2f).SetEase(Ease.InOutQuint);
        _t.TweenMoveY(4f, 2f).SetEase(Ease.OutQuad);
        _scene.RunFrames(60);
        // InOutQuint is at 0.5 halfway, so x goes from 6 to 3 and z from -8 to -4, while OutQuad
        // has y at -3 + 7 * 0.75 = 2.25.
        Assert.Equal(3f, _t.position.X, 3);
        Assert.Equal(-4f, _t.position.Z, 3);
        Assert.Equal(-3f + 7f * 0.75f, _t.position.Y, 3);
        _scene.RunFrames(60);
        Assert.Equal(new Vector3(0, 4, 0), _t.position);
    }

    [Fact]
    public void Transform_starters_reach_their_ends_in_world_or_local_space()
    {
        var parent = new SceneObject("parent").transform;
        parent.position = new Vector3(100, 0, 0);
        // With the parent at x = 100 and scaled by 2, world x 104 is local x (104 - 100) / 2 = 2.
        parent.localScale = new Vector3(2);
        var child = new SceneObject("child", parent).transform;

        child.TweenPosition(new Vector3(104, 0, 0), 0.5f);
        child.TweenRotation(MathX.Yaw(90), 0.5f);
        child.TweenScale(3f, 0.5f);
        _t.TweenLocalRotation(MathX.Yaw(-90), 0.5f);
        _t.TweenScale(new Vector3(1, 2, 3), 0.5f);
        // Starts half a second after the full scale tween has ended at (1, 2, 3), so it takes y
        // from 2 to 5 and is over at 1.5 s, the 90 frames run in all.
        _t.TweenScaleY(5f, 0.5f).SetDelay(1f); // a later y-only tween leaves x and z alone
        _scene.RunFrames(30);

        Assert.True(Vector3.Distance(new Vector3(104, 0, 0), child.position) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), child.localPosition) < 1e-4f);
        // The dot product of two unit quaternions nears 1 as their orientations meet, which allows
        // for rounding in the slerp.
        Assert.True(Quaternion.Dot(MathX.Yaw(90), child.rotation) > 0.99999f);
        Assert.Equal(new Vector3(3), child.localScale);
        Assert.True(Quaternion.Dot(MathX.Yaw(-90), _t.localRotation) > 0.99999f);
        _scene.RunFrames(60);
        Assert.Equal(new Vector3(1, 5, 3), _t.localScale);
    }

    [Fact]
    public void Rotations_slerp_and_colours_blend_per_channel()
    {
        _t.rotation = Quaternion.Identity;
        _t.TweenRotation(MathX.Yaw(90), 1f).SetEase(Ease.Linear);
        var colour = new Vector4(1, 1, 1, 1);
        // The targets above 1 show that channels are not clamped: halfway, the fourth one is at
        // 1.5.
        _scene.Tweens.To(() => colour, c => colour = c, new Vector4(1.5f, 0.5f, 0.5f, 2f), 1f).SetEase(Ease.Linear);
        _scene.RunFrames(30);
        Assert.True(Quaternion.Dot(MathX.Yaw(45), _t.rotation) > 0.99999f);
        Assert.True(Vector4.Distance(new Vector4(1.25f, 0.75f, 0.75f, 1.5f), colour) < 1e-5f);
        _scene.RunFrames(30);
        Assert.Equal(new Vector4(1.5f, 0.5f, 0.5f, 2f), colour);
    }

    [Fact]
    public void Killing_stops_where_it_is_unless_asked_to_complete()
    {
        float a = 0, b = 0;
        int doneA = 0, doneB = 0;
        var ta = _scene.Tweens.To(() => a, x => a = x, 1f, 1f).OnComplete(() => doneA++);
        // Still waiting out its 5 s delay when killed, so completing has to work on a tween that
        // never started: it jumps to 1 and runs its action once.
        var tb = _scene.Tweens.To(() => b, x => b = x, 1f, 1f).SetDelay(5f).OnComplete(() => doneB++);
        _scene.RunFrames(10);
        float atKill = a;
        ta.Kill();
        tb.Kill(complete: true);
        _scene.RunFrames(60);
        Assert.Equal(atKill, a);
        Assert.Equal(0, doneA);
        Assert.False(ta.IsComplete);
        Assert.Equal(1f, b);
        Assert.Equal(1, doneB);
        Assert.True(tb.IsComplete);
    }

    [Fact]
    public void Tweens_die_silently_with_their_link_or_their_target()
    {
        var owner = new SceneObject("owner").AddComponent<Owner>();
        var moved = new SceneObject("moved").transform;
        float v = 0;
        int done = 0;
        // Two tweens write v, one linked by SetLink and one started through the owner. If either
        // outlived the owner, v would move on.
        _scene.Tweens.To(() => v, x => v = x, 1f, 1f).SetLink(owner).OnComplete(() => done++);
        owner.TweenTo(() => v, x => v = x, 5f, 1f).OnComplete(() => done++);
        moved.TweenMoveX(5f, 1f).OnComplete(() => done++);
        // Still in its delay when the target is destroyed after 10 frames, so the scale must stay
        // at one.
        moved.TweenScale(2f, 1f).SetDelay(0.5f).OnComplete(() => done++);
        _scene.RunFrames(10);

        owner.DestroyComponent();
        moved.Owner.Destroy();
        float frozen = v;
        float x = moved.localPosition.X;
        // In 80 frames overall the one-second tweens would have ended and the delayed one, due to
        // start at frame 30, would have changed the scale, so a survivor would show.
        _scene.RunFrames(70);
        Assert.Equal(frozen, v);
        Assert.Equal(x, moved.localPosition.X);
        Assert.Equal(Vector3.One, moved.localScale);
        Assert.Equal(0, done);
        Assert.Equal(0, _scene.Tweens.Count);
    }

    [Fact]
    public void Tweens_can_be_killed_by_target()
    {
        _t.TweenMoveX(5f, 1f);
        _t.TweenScale(2f, 1f);
        var other = new SceneObject("other").transform;
        other.TweenMoveX(5f, 1f);
        // The call returns how many tweens it ended, here the move and the scale. With complete
        // set, both jump to their ends at once, and the other object's tween stays as the one left
        // in the count.
        Assert.Equal(2, _t.KillTweens(complete: true));
        Assert.Equal(5f, _t.position.X);
        Assert.Equal(new Vector3(2), _t.localScale);
        Assert.Equal(1, _scene.Tweens.Count);
    }

    [Fact]
    public void Unscaled_tweens_move_while_the_game_is_paused()
    {
        float game = 0, real = 0;
        _scene.Tweens.To(() => game, x => game = x, 1f, 0.5f);
        var tr = _scene.Tweens.To(() => real, x => real = x, 1f, 0.5f).SetUpdate(true);
        // A time scale of 0 stops the tween on game time, while the one with SetUpdate(true) runs
        // on real frame time and finishes in exactly 30 frames.
        _scene.Time.TimeScale = 0f;
        _scene.RunFrames(30);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Assert.True(tr.IsComplete);
    }

    [Fact]
    public void Loops_restart_or_go_back_and_forth()
    {
        float r = 0, y = 0;
        int doneR = 0;
        // A loop lasts 15 frames, so frame 24 is 9 / 15 = 0.6 into the second one. The restarting
        // tween shows 0.6, and the yoyo, on its way back, 1 - 0.6 = 0.4.
        _scene.Tweens.To(() => r, x => r = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(3).OnComplete(() => doneR++);
        _scene.Tweens.To(() => y, x => y = x, 1f, 0.25f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        _scene.RunFrames(24); // 0.4 s: second loop of each, 60 % in
        Assert.Equal(0.6f, r, 3);
        Assert.Equal(0.4f, y, 3);
        _scene.RunFrames(21); // 0.75 s
        // The restarting tween ends its third loop at frame 45 on 1. The yoyo ended at frame 30,
        // back at its start. The completion action runs once for the whole tween, not once per
        // loop.
        Assert.Equal(1f, r);
        Assert.Equal(0f, y);
        Assert.Equal(1, doneR);
    }

    [Fact]
    public void A_routine_can_wait_for_a_tween()
    {
        float v = 0;
        long resumed = 0;
        var owner = new SceneObject("o").AddComponent<Owner>();
        var tw = _scene.Tweens.To(() => v, x => v = x, 1f, 0.5f);
        IEnumerable<object> Body()
        {
            yield return tw.WaitForCompletion();
            resumed = _scene.Time.FrameCount;
        }
        owner.StartRoutine(Body().GetEnumerator());
        _scene.RunFrames(40);
        // The wait ends at the close of the frame in which the tween completes.
        Assert.Equal(1 + 30, resumed);
    }

    [Fact]
    public void A_failing_setter_or_completion_action_is_reported_and_other_tweens_go_on()
    {
        var errors = new List<Exception>();
        _scene.ErrorSink = errors.Add;
        float v = 0;
        // This setter fails on its first write. Just one report from it in 40 frames means the
        // tween is dropped after the failure instead of failing again each frame.
        _scene.Tweens.To(() => 0f, _ => throw new InvalidOperationException("set"), 1f, 1f);
        _scene.Tweens.To(() => v, x => v = x, 1f, 0.1f).OnComplete(() => throw new InvalidOperationException("done"));
        float w = 0;
        _scene.Tweens.To(() => w, x => w = x, 1f, 0.5f);
        _scene.RunFrames(40);
        Assert.Equal(2, errors.Count);
        // The value was written before the completion action threw, so it still stands at its end.
        Assert.Equal(1f, v);
        Assert.Equal(1f, w);
    }

    [Fact]
    public void Ticking_running_tweens_allocates_nothing()
    {
        var vs = new float[50];
        for (int i = 0; i < vs.Length; i++)
        {
            // A copy per pass, because the lambdas would otherwise share the loop variable and use
            // its final value.
            int k = i;
            // At 100 s long, none of these tweens ends during the measurement, so only plain
            // stepping is measured.
            _scene.Tweens.To(() => vs[k], x => vs[k] = x, 1f, 100f).SetEase((Ease)(i % 20));
            _t.TweenPosition(new Vector3(i, 0, 0), 100f);
        }
        _scene.RunFrames(2); // past the frame they were made in, and warm
        float moved = vs[1];
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Ticks the tweens directly, so allocations by the rest of a scene frame stay out of the
        // count.
        for (int i = 0; i < 100; i++) _scene.Tweens.Tick(Frame, Frame);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Shows that the tweens really ran; idle ones would also allocate nothing.
        Assert.True(vs[1] > moved && moved > 0f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_recyclable_tween_is_reused_once_over_and_its_old_completion_wait_stays_over()
    {
        var owner = new SceneObject("o").AddComponent<Owner>();
        var seen = new List<object>();
        var first = _t.TweenMoveX(3f, 0.1f).SetRecyclable().OnComplete(o => seen.Add(o), "first");
        // Taken during the first life of the tween. It has to stay tied to that life even after
        // the object is handed out again.
        var wait = first.WaitForCompletion();
        bool waited = false;
        IEnumerable<object> Body()
        {
            yield return wait;
            waited = true;
        }
        _scene.RunFrames(10);
        Assert.Equal(3f, _t.position.X);
        Assert.Equal(new object[] { "first" }, seen);

        // The next transform tween takes the finished one's place, fresh: no ease, delay or action carried over.
        var second = _t.TweenMoveY(2f, 1f);
        Assert.Same(first, second);
        Assert.False(second.IsStarted || second.IsComplete || second.IsRelative);
        Assert.Equal(Easing.Default, second.Ease);
        // The second life still has almost a second to run. A wait that looked only at the tween
        // object would hold the routine until then, not let it go within two frames.
        owner.StartRoutine(Body().GetEnumerator());
        _scene.RunFrames(2);
        Assert.True(waited, "a wait on the tween's earlier life is over");
        _scene.RunFrames(60);
        Assert.Equal(new Vector3(3f, 2f, 0f), _t.position);
        Assert.Single(seen);

        // Not recyclable: the handle stays the caller's.
        var kept = _t.TweenMoveZ(1f, 0.1f);
        _scene.RunFrames(10);
        // The finished tween was never marked recyclable, so a new one must be a different object,
        // and the old handle keeps reporting its own completion.
        Assert.NotSame(kept, _t.TweenMoveZ(2f, 0.1f));
        Assert.True(kept.IsComplete);
    }

    [Fact]
    public void Starting_recyclable_transform_tweens_with_static_completions_allocates_nothing_once_warm()
    {
        Counter[0] = 0;
        void Round()
        {
            // The static lambda captures nothing and gets the counter as an argument, so the test
            // itself makes no closure.
            _t.TweenScale(2f, 0.05f).SetEase(Ease.OutBack).SetRecyclable().OnComplete(static c => ((int[])c)[0]++, Counter);
            _t.TweenMoveY(1f, 0.05f).SetDelay(0.01f).SetRecyclable();
            // Six frames are 0.1 s, enough for both tweens (0.05 s and 0.06 s) to finish, so the
            // next round can take them over.
            _scene.RunFrames(6);
        }
        // A few rounds to warm: lists elsewhere in the frame (left sized by earlier tests) may still grow once.
        const int warm = 3;
        for (int i = 0; i < warm; i++) Round();
        // The least of three measured runs: a one-off growth elsewhere in the process shows in one of them
        // at most, while an allocation on the tweens' own path shows in every run.
        long allocated = long.MaxValue;
        int runs = 0;
        for (; runs < 3 && allocated != 0; runs++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++) Round();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Counts the completions to show that the rounds really ran. The loop stops at the first
        // run without allocations, so one clean run gives 3 + 20 = 23 and three runs give 63.
        Assert.Equal(warm + 20 * runs, Counter[0]);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_reserved_crowd_of_recyclable_tweens_starts_at_once_without_allocating()
    {
        var targets = new Transform[100];
        for (int i = 0; i < targets.Length; i++) targets[i] = new SceneObject($"t{i}").transform;
        _scene.RunFrames(1);
        // Room for three tweens per target is made before measuring, so the first start of each,
        // with nothing finished to reuse, needs no new memory.
        _scene.Tweens.Reserve(targets.Length * 3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in targets)
        {
            t.TweenMoveX(1f, 0.5f).SetRecyclable();
            t.TweenMoveZ(1f, 0.5f).SetRecyclable();
            t.TweenMoveY(4f, 0.5f).SetDelay(0.1f).SetRecyclable();
        }
        // Read before any frame runs: only starting the tweens is measured, not stepping them.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        _scene.RunFrames(60);
        Assert.All(targets, t => Assert.Equal(new Vector3(1f, 4f, 1f), t.position));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// An array can be passed as an object and changed in place, where a plain int would be boxed.
    /// It is static and so outlives a test instance, which is why the test resets it.
    /// </summary>
    private static readonly int[] Counter = new int[1];
}
