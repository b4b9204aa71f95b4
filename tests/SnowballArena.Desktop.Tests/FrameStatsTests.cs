/*
 * Feeds frame times and start-up marks to FrameStats and compares its two report lines as exact
 * text, including the empty case and a recording longer than 65536 frames.
 */
namespace SnowballArena.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void The_report_gives_mean_median_99th_percentile_and_worst_by_nearest_rank()
    {
        var stats = new FrameStats();
        // 200 frames: 1..200 ms in a shuffled order, so the report must sort them.
        for (int i = 0; i < 200; i++) stats.Add((i * 37 % 200) + 1);
        // 37 and 200 share no factor, so each value from 1 to 200 occurs once. Nearest rank then
        // takes the 100th value for the median and the 198th for p99, with no averaging.
        Assert.Equal("frames: n=200 mean_ms=100.50 p50_ms=100.00 p99_ms=198.00 max_ms=200.00", stats.FramesLine());
    }

    [Fact]
    public void No_frames_of_play_reports_zeros_and_start_up_marks_keep_their_first_time()
    {
        var stats = new FrameStats();
        Assert.Equal("frames: n=0 mean_ms=0.00 p50_ms=0.00 p99_ms=0.00 max_ms=0.00", stats.FramesLine());
        stats.MarkFirstFrame(120);
        stats.MarkFirstFrame(150);
        stats.MarkTitle(180);
        stats.MarkTitle(400);
        Assert.Equal("startup: first_frame_ms=120 title_ms=180", stats.StartupLine());
    }

    [Fact]
    public void Recording_past_the_first_stock_keeps_every_frame()
    {
        var stats = new FrameStats();
        int n = (1 << 16) + 10;
        // Only the very last frame is 50, so dropping the tail would show in the maximum as well
        // as in the count.
        for (int i = 0; i < n; i++) stats.Add(i == n - 1 ? 50 : 10);
        Assert.Equal(n, stats.Count);
        Assert.EndsWith("max_ms=50.00", stats.FramesLine());
    }
}
