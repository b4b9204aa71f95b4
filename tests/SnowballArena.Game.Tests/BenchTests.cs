using System.Text.RegularExpressions;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

public sealed class BenchTests
{
    [Fact]
    public void The_benchmark_plays_whole_matches_and_reports_one_line()
    {
        using var services = GameServices.CreateForTests(new MemoryDataDirectory());
        var r = BenchRunner.Run(matches: 2, bots: 2, seed: 3, services);
        GameServices.Current = null;
        RateManager.Uninstall();
        Assert.True(r.PlayFrames > 0);
        Assert.True(r.WarmupFrames > 0, "the first match is measured apart as the warm-up");
        Assert.True(r.SimulatedSeconds > 5 && r.SimulatedSeconds < 2 * 600);
        Assert.Equal(r.Frames, (long)Math.Round(r.SimulatedSeconds * 60));
        Assert.Matches(new Regex(@"^bench: matches=2 bots=2 simulated_s=\d+\.\d wall_s=\d+\.\d\d speed=\d+x frames=\d+ alloc_bytes_per_frame=\d+ frame_us_mean=\d+\.\d frame_us_max=\d+$"), r.Line());
    }
}
