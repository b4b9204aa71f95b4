/*
 * Covers the small platform services around the game: logs, haptics, the service bundle for tests,
 * the app version and the analytics file. Results that carry a time use a ManualClock, so whole
 * lines can be compared exactly. Tests that need real files work in a temp folder that Dispose
 * removes, and the others stay in memory.
 */
using SnowballArena.Engine.Platform;

namespace SnowballArena.Engine.Tests;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly PlatformTempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Logs_filter_by_level_and_a_multi_log_feeds_each_with_its_own_filter()
    {
        var everything = new MemoryLog(LogLevel.Debug);
        var warnings = new MemoryLog(LogLevel.Warning);
        // A message has to pass this level and then that of the receiving log. "d" would pass the
        // Debug filter of the first log but is stopped here, while "i" gets through and is then
        // refused by the second.
        var log = new MultiLog(everything, warnings) { MinimumLevel = LogLevel.Info };

        log.Debug("d");
        log.Info("i");
        log.Warning("w");
        log.Error("e");

        Assert.Equal(["i", "w", "e"], everything.Entries.Select(e => e.Message));
        Assert.Equal([new LogEntry(LogLevel.Warning, "w"), new LogEntry(LogLevel.Error, "e")], warnings.Entries);
        Assert.False(log.IsEnabled(LogLevel.Debug));
        // None turns off even the highest level used here, Error.
        Assert.False(new MemoryLog(LogLevel.None).IsEnabled(LogLevel.Error));
    }

    [Fact]
    public void The_file_log_appends_across_runs_with_time_and_level()
    {
        var dir = new FileDataDirectory(_temp.Path);
        var clock = new ManualClock(new DateTime(2026, 3, 4, 5, 6, 7));
        new FileLog(dir, "game.log", LogLevel.Info, clock).Warning("first run");
        // A second FileLog on the same name plays the next run; it must add to the first line, not
        // overwrite it.
        var second = new FileLog(dir, "game.log", LogLevel.Info, clock);
        second.Debug("dropped");
        second.Info("second run");

        var lines = File.ReadAllLines(_temp.Combine("game.log"));
        Assert.Equal(["2026-03-04 05:06:07.000 WARN first run", "2026-03-04 05:06:07.000 INFO second run"], lines);
    }

    [Fact]
    public void An_oversized_log_is_moved_aside_when_the_next_run_starts()
    {
        var dir = new FileDataDirectory(_temp.Path);
        // One byte over the limit, the smallest size that must be moved.
        dir.WriteAllBytes("game.log", new byte[FileLog.RotateBytes + 1]);
        new FileLog(dir, "game.log").Info("fresh");
        Assert.Equal(FileLog.RotateBytes + 1, dir.GetSize("game.log.old"));
        // Only the end is compared, because this log runs without a manual clock and its time is
        // unknown.
        Assert.EndsWith("INFO fresh\n", dir.ReadAllText("game.log"));
    }

    [Fact]
    public void Haptics_pulse_only_while_initialised_with_stronger_impacts_stronger()
    {
        var log = new MemoryLog();
        var h = new ScreenShakeHaptics(log);
        var pulses = new List<HapticPulse>();
        h.OnPulse += pulses.Add;

        // Played before Initialise, so it must be dropped, not queued: no pulse for it turns up
        // later either.
        h.Play(HapticPattern.HeavyImpact);
        Assert.Empty(pulses);

        h.Initialise();
        h.Play(HapticPattern.LightImpact);
        h.Play(HapticPattern.MediumImpact);
        h.Play(HapticPattern.HeavyImpact);
        h.Vibrate();
        // A value outside the known patterns gives no pulse and must not throw.
        h.Play((HapticPattern)42);
        h.Release();
        h.Play(HapticPattern.Failure);

        // The null is the pulse from Vibrate, which has no pattern. The calls before Initialise,
        // with 42 and after Release are missing.
        Assert.Equal([HapticPattern.LightImpact, HapticPattern.MediumImpact, HapticPattern.HeavyImpact, null], pulses.Select(p => p.Pattern));
        Assert.True(pulses[0].Strength < pulses[1].Strength && pulses[1].Strength < pulses[2].Strength);
        Assert.All(pulses, p => Assert.InRange(p.Strength, 0.01f, 1f));
        // One debug line for each of the four pulses.
        Assert.Equal(4, log.Messages(LogLevel.Debug).Count);
    }

    [Fact]
    public void Test_services_are_in_memory_and_the_clock_is_settable()
    {
        using var s = GameServices.CreateForTests(now: new DateTime(2026, 2, 1, 8, 0, 0));
        Assert.IsType<MemoryDataDirectory>(s.DataDirectory);
        Assert.Equal(new DateTime(2026, 2, 1, 8, 0, 0), s.Clock.Now);
        ((ManualClock)s.Clock).Advance(TimeSpan.FromDays(1));
        Assert.Equal(new DateTime(2026, 2, 2, 8, 0, 0), s.Clock.Now);
        // Reading the id twice must not make a new one.
        Assert.Equal(s.DeviceId.Id, s.DeviceId.Id);
        Assert.Equal("Snowball Arena", s.AppInfo.ProductName);
        Assert.True(s.UrlOpener.Open("mailto:a@b.c?subject=x"));
        Assert.Equal(["mailto:a@b.c?subject=x"], ((RecordingUrlOpener)s.UrlOpener).Opened);
    }

    [Fact]
    public void App_version_comes_from_the_assembly_without_build_metadata()
    {
        var version = AppInfo.VersionOf(typeof(GameServices).Assembly);
        // The pattern has no end anchor, so a suffix after the three numbers is allowed; the next
        // check rules out the "+" that starts build metadata.
        Assert.Matches(@"^\d+\.\d+\.\d+", version);
        Assert.DoesNotContain('+', version);
    }

    [Fact]
    public void The_file_analytics_sink_appends_one_line_per_event()
    {
        var dir = new MemoryDataDirectory();
        var a = new FileAnalytics(dir, new MemoryLog(), new ManualClock(new DateTime(2026, 1, 2, 3, 4, 5)));
        // It starts on a worker thread, as a real service does, and says so when it is ready.
        using var ready = new ManualResetEventSlim();
        a.Initialize(ready.Set);
        // The limit turns a start that never reports back into a failed test instead of a hang.
        Assert.True(ready.Wait(TimeSpan.FromSeconds(10)));
        a.LogEvent("game_start");
        a.LogEvent("game_end", new Dictionary<string, string> { ["place"] = "2" });
        Assert.True(a.IsInitialized);
        // Parameters follow the event name as key=value, and an event without them ends at its
        // name.
        Assert.Equal("2026-01-02 03:04:05 game_start\n2026-01-02 03:04:05 game_end place=2\n", dir.ReadAllText(FileAnalytics.DefaultFileName));
    }
}
