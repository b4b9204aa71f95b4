using System.Text.RegularExpressions;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Tools;

namespace SnowballArena.Game.Tests;

public sealed class BenchTests
{
    private static BenchResult Bench(int matches, int bots, int seed, float limit = BenchRunner.MatchLimitSeconds)
    {
        using var services = GameServices.CreateForTests(new MemoryDataDirectory());
        try
        {
            return BenchRunner.Run(matches, bots, seed, services, limit);
        }
        finally
        {
            GameServices.Current = null;
        }
    }

    [Fact]
    public void The_benchmark_plays_whole_matches_and_reports_one_line()
    {
        var r = Bench(matches: 2, bots: 2, seed: 3);
        Assert.True(r.PlayFrames > 0);
        Assert.True(r.WarmupFrames > 0, "the first match is measured apart as the warm-up");
        Assert.True(r.SimulatedSeconds > 5 && r.SimulatedSeconds < 2 * 600);
        Assert.Equal(r.Frames, (long)Math.Round(r.SimulatedSeconds * 60));
        Assert.Equal(0, r.Stuck);
        Assert.InRange(r.HeapMegabytes, 1, 1000);
        Assert.InRange(r.WarmupHeapMegabytes, 1, 1000);
        // Per living character: two bots and the player at most, and at least the one left standing.
        Assert.InRange(r.CharMicros, r.FrameMicrosMean / 3, r.FrameMicrosMean);
        Assert.True(r.CharMicros < r.FrameMicrosMean, "more than one character stands through most of play");
        Assert.Matches(new Regex(@"^bench: matches=2 bots=2 simulated_s=\d+\.\d wall_s=\d+\.\d\d speed=\d+x frames=\d+ alloc_bytes_per_frame=\d+ frame_us_mean=\d+\.\d frame_us_max=\d+ char_us=\d+\.\d\d stuck=0 heap_mb=\d+\.\d state_hash=[0-9a-f]{16}$"), r.Line());
        Assert.Matches(new Regex(@" heap_mb=\d+\.\d$"), r.WarmupLine());
    }

    [Fact]
    public void Matches_that_do_not_end_within_the_limit_are_counted_stuck_and_the_run_goes_on_in_a_fresh_scene()
    {
        // No match ends within 3 s of game time: the lobby and the countdown alone take that long.
        var r = Bench(matches: 2, bots: 1, seed: 3, limit: 3f);
        Assert.Equal(2, r.Stuck);
        Assert.Equal(new[] { "CountDown", "CountDown" }, r.StuckStates);
        // Each names who still stands, where and how big: the player and the bot, placed for the countdown.
        Assert.All(r.StuckScenes, s => Assert.Matches(new Regex(@"^2 standing: Player@\(-?\d+\.\d,-?\d+\.\d,-?\d+\.\d\)x\d+\.\d \S+@"), s));
        Assert.Contains(" stuck=2 ", r.Line());
        Assert.Equal(2 * 180, r.Frames);
        Assert.Equal(r.Frames, (long)Math.Round(r.SimulatedSeconds * 60));
    }

    [Theory]
    [InlineData(2, 9, 3)] // the first match unlocks a character, whose dialog greets the title
    [InlineData(6, 1, 1)] // after the fifth the rating dialog opens over the rank-up popup
    public void The_scripted_player_clears_the_title_of_dialogs_and_plays_on(int matches, int bots, int seed)
    {
        var r = Bench(matches, bots, seed);
        Assert.Equal(0, r.Stuck);
    }

    [Fact]
    public void Runs_with_the_same_seed_end_alike_and_another_seed_ends_otherwise()
    {
        var a = Bench(matches: 2, bots: 3, seed: 5);
        var b = Bench(matches: 2, bots: 3, seed: 5);
        var c = Bench(matches: 2, bots: 3, seed: 6);
        Assert.Equal((a.SimulatedSeconds, a.Frames, a.StateHash), (b.SimulatedSeconds, b.Frames, b.StateHash));
        Assert.NotEqual(a.StateHash, c.StateHash);
    }
}
