/*
 * Tests the rewarded-video flow: ADSController requests, loads and shows a video, and AdController
 * turns the outcome into success or failure actions. A scripted service stands in for the ad
 * network, so each test raises the load, watch, failure or close events itself and then reads the
 * state, the counts of loads and shows, the log and the outcomes heard. Events raised on the main
 * thread act at once; those from another thread wait for the next scene tick.
 */
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>The rewarded-video wrapper over a scripted service, with its log and the outcomes callers hear.</summary>
public sealed class AdsFixture : IDisposable
{
    public readonly Scene Scene = new(5);
    public readonly GameServices Services = GameServices.CreateForTests();
    public readonly MemoryLog Log = new();
    public readonly ScriptedRewardedVideo Video;
    public readonly ADSController Ads;
    public readonly AdController Facade;
    public readonly List<(bool ok, string message, string who)> Heard = new();

    public AdsFixture()
    {
        // An exception reported by the scene is thrown again, so a failing handler fails the test
        // instead of passing unnoticed.
        Scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
        Services.Log = Log;
        // The scripted services are made current before the components are added, so that anything
        // a component looks up as it starts comes from this fixture.
        GameServices.Current = Services;
        Video = (ScriptedRewardedVideo)Services.RewardedVideo;
        var o = new SceneObject("Ads");
        Ads = o.AddComponent<ADSController>();
        Facade = o.AddComponent<AdController>();
        Scene.FinishLoading();
        Scene.Tick(1f / 60f);
    }

    /// <summary>
    /// Tags each outcome with the caller's name, so the list shows which of several callbacks ran
    /// and in what order.
    /// </summary>
    public Action<bool, string> Callback(string who) => (ok, m) => Heard.Add((ok, m, who));

    public string[] Lines => Log.Messages(LogLevel.Info).ToArray();

    public void Dispose()
    {
        Scene.Dispose();
        // The current services are static and would outlive the test, so they are cleared once the
        // scene is gone.
        GameServices.Current = null;
    }
}

public sealed class AdsTests
{
    [Fact]
    public void Two_requests_before_the_load_ends_issue_one_load_and_the_second_callback_and_flag_win()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewardBasedVideo(false, f.Callback("first"));
        f.Ads.RequestRewardBasedVideo(true, f.Callback("second"));
        Assert.Single(f.Video.Loads);
        Assert.Equal(AdsState.Loading, f.Ads.rewardState);

        f.Video.RaiseLoaded();
        Assert.Equal(1, f.Video.Shows); // the second request asked for auto-show
        Assert.Equal(AdsState.None, f.Ads.rewardState);
        f.Video.RaiseWatched();
        Assert.Equal(new[] { (true, "", "second") }, f.Heard);
        // The first request logs both opening lines because it starts the load; the second logs
        // only "call show video" since a load is already running. The reward line comes before the
        // closing line, so the reward does not wait for the close.
        Assert.Equal(new[]
        {
            "call show video", "call show video 2", "call show video",
            "Reward Based Video: Đã load xong", "call show",
            "Reward Based Video: Đã mở", "Reward Based Video: Đã bắt đầu chạy",
            "Reward Based Video: Đã xem hoàn thành = Xử lý trả thưởng", "Reward Based Video: Đã đóng",
        }, f.Lines);
    }

    [Fact]
    public void A_loaded_video_is_shown_at_once_by_an_auto_show_request_and_reloaded_by_one_without()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewardBasedVideo(false, f.Callback("a"));
        f.Video.RaiseLoaded();
        Assert.Equal(AdsState.Loaded, f.Ads.rewardState);
        Assert.Equal(0, f.Video.Shows);

        // Without auto-show, a request made while a video is ready does not reuse it but issues a
        // second load.
        f.Ads.RequestRewardBasedVideo(false, f.Callback("b"));
        Assert.Equal(2, f.Video.Loads.Count);
        f.Video.RaiseLoaded();

        f.Ads.RequestRewardBasedVideo(true, f.Callback("c"));
        Assert.Equal(2, f.Video.Loads.Count);
        Assert.Equal(1, f.Video.Shows);
        Assert.Equal(AdsState.None, f.Ads.rewardState);
        // The flag is used up by the show, so a later load does not show itself on the strength of
        // an old request.
        Assert.False(f.Ads.rewardVideoAutoShow);
    }

    [Fact]
    public void The_caller_hears_error_after_a_failed_load_the_empty_text_after_a_watch_and_nothing_after_an_early_close()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewardBasedVideo(true, f.Callback("failed"));
        f.Video.RaiseFailedToLoad();
        Assert.Equal(AdsState.Error, f.Ads.rewardState);
        Assert.Contains("Reward Based Video: Load lỗi", f.Lines);

        // The state is Error here, and a new request must still start a load: failure does not
        // block the wrapper.
        f.Ads.RequestRewardBasedVideo(true, f.Callback("closed"));
        f.Video.RaiseLoaded();
        f.Video.RaiseOpening();
        // Closing without a watch calls nobody back, so a caller must not wait for an answer in
        // every case.
        f.Video.RaiseClosed();

        f.Ads.RequestRewardBasedVideo(true, f.Callback("watched"));
        f.Video.RaiseLoaded();
        f.Video.RaiseWatched();
        f.Video.RaiseLeavingApplication();

        Assert.Equal(new[] { (false, "error", "failed"), (true, "", "watched") }, f.Heard);
        Assert.Equal(3, f.Video.Loads.Count);
        Assert.Equal("Reward Based Video: Rời khỏi ứng dụng", f.Lines[^1]);
    }

    [Fact]
    public void Events_raised_on_a_worker_thread_reach_the_handlers_on_the_main_thread_at_the_next_frame()
    {
        using var f = new AdsFixture();
        int main = Environment.CurrentManagedThreadId;
        // -1 means the callback has not run, and -2 that it ran but reported failure. Neither can
        // be mistaken for the main thread's id.
        int heardOn = -1;
        f.Ads.RequestRewardBasedVideo(true, (ok, _) => heardOn = ok ? Environment.CurrentManagedThreadId : -2);

        var worker = new Thread(() => { f.Video.RaiseLoaded(); });
        worker.Start();
        // Joining guarantees that the event has been raised before the state is checked, so a
        // state still at Loading proves the event was queued and not merely late.
        worker.Join();
        Assert.Equal(AdsState.Loading, f.Ads.rewardState); // nothing acted off the main thread
        f.Scene.Tick(1f / 60f);
        Assert.Equal(1, f.Video.Shows);

        worker = new Thread(() => f.Video.RaiseWatched());
        worker.Start();
        worker.Join();
        Assert.Equal(-1, heardOn);
        f.Scene.Tick(1f / 60f);
        Assert.Equal(main, heardOn);
    }

    [Fact]
    public void The_facade_runs_the_success_action_on_a_watch_and_the_failure_action_on_a_failed_load()
    {
        using var f = new AdsFixture();
        var runs = new List<string>();
        // The three offers run one after another over the same wrapper. Each ends by failure or
        // watch before the next begins, since a request made during a load would replace the
        // earlier callback.
        f.Facade.ShowRewardWhenDoubleExp(() => runs.Add("double ok"), () => runs.Add("double failed"));
        f.Video.RaiseFailedToLoad();
        f.Facade.ShowRewardBeforeSpineRoulette(() => runs.Add("roulette ok"), () => runs.Add("roulette failed"));
        f.Video.RaiseLoaded();
        f.Video.RaiseWatched();
        f.Facade.ShowRewardWhenGetExtendLife(() => runs.Add("life ok"), () => runs.Add("life failed"));
        f.Video.RaiseFailedToLoad();
        Assert.Equal(new[] { "double failed", "roulette ok", "life failed" }, runs);
    }

    [Fact]
    public void Every_load_sends_a_fresh_request_with_the_test_devices_keyword_and_extras()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewardBasedVideo(true, null);
        var (req, unit) = f.Video.Loads[0];
        Assert.Equal(f.Ads.rewardAndroid, unit);
        Assert.Equal(new[] { "SIMULATOR", f.Services.DeviceId.Id }, req.TestDevices);
        Assert.Equal(new[] { "game" }, req.Keywords);
        Assert.Equal(AdGender.Male, req.Gender);
        Assert.Equal(new DateTime(1985, 1, 1), req.Birthday);
        Assert.False(req.ChildDirected);
        Assert.Equal(new[] { new KeyValuePair<string, string>("color_bg", "9B30FF") }, req.Extras);
        // The failure also ends the first load. A request made while it was still running would
        // not issue a second load to compare with.
        f.Video.RaiseFailedToLoad(); // no callback set: nothing to call
        f.Ads.RequestRewardBasedVideo(true, null);
        Assert.NotSame(req, f.Video.Loads[1].request);
    }

    [Fact]
    public void A_video_that_cannot_be_shown_is_loaded_again_instead_of_blocking_every_later_request()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewardBasedVideo(false, null);
        f.Video.RaiseLoaded();
        // The wrapper's state still says Loaded while the service has nothing to show. The request
        // must notice this and load again, keeping its callback for the new video.
        f.Video.Loaded = false; // the service dropped it
        f.Ads.RequestRewardBasedVideo(true, f.Callback("after"));
        Assert.Equal(0, f.Video.Shows);
        Assert.Equal(2, f.Video.Loads.Count);
        Assert.Equal(AdsState.Loading, f.Ads.rewardState);
        f.Video.RaiseLoaded();
        f.Video.RaiseWatched();
        Assert.Equal(new[] { (true, "", "after") }, f.Heard);
    }

    [Fact]
    public void A_load_that_never_reports_counts_as_failed_and_its_late_report_is_ignored()
    {
        using var f = new AdsFixture();
        // Set before the request, so that this load is timed by it. After 1.5 seconds nothing is
        // heard; after 1.5 + 1 = 2.5 seconds the limit of 2 has passed.
        f.Ads.loadTimeoutSeconds = 2f;
        f.Ads.RequestRewardBasedVideo(true, f.Callback("slow"));
        f.Scene.RunSeconds(1.5f);
        Assert.Empty(f.Heard);
        f.Scene.RunSeconds(1f);
        Assert.Equal(new[] { (false, "error", "slow") }, f.Heard);
        Assert.Equal(AdsState.Error, f.Ads.rewardState);

        // The caller has already been told of the failure, so showing a video now would contradict
        // that answer.
        f.Video.RaiseLoaded();
        Assert.Equal(AdsState.Error, f.Ads.rewardState);
        Assert.Equal(0, f.Video.Shows);
        f.Ads.RequestRewardBasedVideo(true, null);
        Assert.Equal(2, f.Video.Loads.Count);
    }

    [Fact]
    public void A_pending_auto_show_is_dropped_when_the_game_moves_to_another_screen()
    {
        using var f = new AdsFixture();
        f.Ads.RequestRewardBasedVideo(true, f.Callback("left"));
        // Announces the start of the title state, which cancels the auto-show but not the load.
        // The video still arrives and is kept as Loaded.
        StateManager.Title.StartSubject.OnNext(R3.Unit.Default);
        f.Video.RaiseLoaded();
        Assert.Equal(0, f.Video.Shows);
        Assert.Equal(AdsState.Loaded, f.Ads.rewardState);
        // The next offer the player taps shows it at once.
        f.Ads.RequestRewardBasedVideo(true, null);
        Assert.Equal(1, f.Video.Shows);
    }
}
