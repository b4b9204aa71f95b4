using SnowballArena.Desktop.Platform;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game;

namespace SnowballArena.Desktop.Tests;

/// <summary>The desktop's sponsor break behind the rewarded-video wrapper, in a headless scene.</summary>
public sealed class SponsorBreakTests
{
    private sealed class Rig : IDisposable
    {
        public readonly Scene Scene = new(2);
        public readonly GameServices Services = GameServices.CreateForTests();
        public readonly MemoryLog Log = new();
        public readonly SponsorBreakVideo Video;
        public readonly SponsorBreakCard Card;
        public readonly ADSController Ads;
        /// <summary>
        /// Each answer to a request, with the thread it came on, so tests can tell no answer, one
        /// answer and several apart.
        /// </summary>
        public readonly List<(bool ok, string message, int thread)> Heard = new();

        public Rig(AdsMode mode)
        {
            // Turns an error inside the scene into an exception instead of leaving it for later
            // checks to miss.
            Scene.ErrorSink = e => throw new Xunit.Sdk.XunitException("Scene error: " + e);
            Services.Log = Log;
            GameServices.Current = Services;
            // Must come before the objects below: new SceneObject("Ads") names no scene and so
            // relies on the current one.
            Scene.MakeCurrent();
            Card = SponsorBreakCard.Build();
            // Short load times keep the tests quick; they are real milliseconds, not scene time.
            Video = new SponsorBreakVideo(mode, Card) { MinLoadMilliseconds = 5, MaxLoadMilliseconds = 20 };
            Ads = new SceneObject("Ads").AddComponent(new ADSController { service = Video });
            Scene.FinishLoading();
            Scene.Tick(1f / 60f);
        }

        public void Request() => Ads.RequestRewardBasedVideo(true, (ok, m) => Heard.Add((ok, m, Environment.CurrentManagedThreadId)));

        /// <summary>Frames with a little real time between them, for the service's own thread.</summary>
        public void Until(Func<bool> condition, string what)
        {
            // The limit is wall-clock time, because the wait depends on another thread. The sleep
            // gives that thread a chance to run, and the tick lets the scene take up its results.
            var end = DateTime.UtcNow.AddSeconds(10);
            while (!condition())
            {
                Assert.True(DateTime.UtcNow < end, "timed out waiting for " + what);
                Thread.Sleep(2);
                Scene.Tick(1f / 60f);
            }
        }

        public bool Logged(string line) => Log.Contains(LogLevel.Info, line);

        public void Dispose()
        {
            // The service stops before the scene that holds its card is taken down.
            Video.Dispose();
            Scene.Dispose();
            GameServices.Current = null;
        }
    }

    [Fact]
    public void A_watched_break_pauses_the_game_counts_five_seconds_and_rewards_on_the_main_thread()
    {
        using var r = new Rig(AdsMode.Watch);
        r.Request();
        r.Until(() => r.Card.IsOpen, "the card");
        // The game stands still at scale 0, yet the count below keeps falling, so the countdown
        // does not run on scaled time.
        Assert.Equal(0f, r.Scene.Time.TimeScale);
        Assert.Equal("5", r.Card.count.text);
        r.Scene.RunSeconds(4.5f);
        Assert.Empty(r.Heard);
        // After 4.5 of 5 seconds half a second is left and the card shows 1: the count rounds up.
        Assert.Equal("1", r.Card.count.text);
        // Waits for both the reward and the closing log line, so the test does not depend on which
        // comes first.
        r.Until(() => r.Heard.Count > 0 && r.Logged("Reward Based Video: Đã đóng"), "the reward");
        // Comparing the whole list also rules out a second reward.
        Assert.Equal(new[] { (true, "", Environment.CurrentManagedThreadId) }, r.Heard);
        Assert.False(r.Card.IsOpen);
        Assert.Equal(1f, r.Scene.Time.TimeScale);
        Assert.True(r.Logged("Reward Based Video: Đã mở") && r.Logged("Reward Based Video: Đã bắt đầu chạy"));
    }

    [Fact]
    public void Closing_the_break_early_gives_no_reward()
    {
        using var r = new Rig(AdsMode.Watch);
        r.Request();
        r.Until(() => r.Card.IsOpen, "the card");
        r.Scene.RunSeconds(2f);
        r.Card.close.Click();
        r.Until(() => r.Logged("Reward Based Video: Đã đóng"), "the close");
        // Runs on a little after the close, so a reward arriving late would still be caught.
        r.Scene.RunSeconds(0.5f);
        Assert.Empty(r.Heard);
        Assert.False(r.Logged("Reward Based Video: Đã xem hoàn thành = Xử lý trả thưởng"));
        Assert.Equal(1f, r.Scene.Time.TimeScale);
    }

    [Theory]
    [InlineData(AdsMode.Fail)]
    [InlineData(AdsMode.Skip)]
    public void Fail_reports_an_error_and_skip_closes_at_once_without_a_reward(AdsMode mode)
    {
        using var r = new Rig(mode);
        r.Request();
        if (mode == AdsMode.Fail)
        {
            // A failure is answered with ok = false and "error", while a skipped break only closes
            // and gives no answer.
            r.Until(() => r.Heard.Count > 0, "the failure");
            Assert.Equal((false, "error"), (r.Heard[0].ok, r.Heard[0].message));
        }
        else
        {
            r.Until(() => r.Logged("Reward Based Video: Đã đóng"), "the close");
            r.Scene.RunSeconds(0.2f);
            Assert.Empty(r.Heard);
        }
        Assert.False(r.Card.IsOpen);
        Assert.Equal(1f, r.Scene.Time.TimeScale);
    }

    [Theory]
    [InlineData("watch", AdsMode.Watch)]
    [InlineData("fail", AdsMode.Fail)]
    [InlineData("skip", AdsMode.Skip)]
    public void The_ads_option_picks_the_mode(string value, AdsMode mode)
    {
        Assert.True(CommandLine.TryParse(new[] { "--ads", value }, out var o, out _));
        Assert.Equal(mode, o.Ads);
        Assert.False(CommandLine.TryParse(new[] { "--ads", "always" }, out _, out string error));
        Assert.Contains("watch, fail or skip", error);
    }
}
