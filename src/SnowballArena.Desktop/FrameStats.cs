using System.Diagnostics;
using System.Globalization;

namespace SnowballArena.Desktop;

/// <summary>
/// The window's frame-time report: the work of every frame of steady play (input, game tick, drawing and
/// the buffer swap; not the wait that paces the window), and how long the start took. Room for about
/// eighteen minutes of frames is kept from the start, so recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    private float[] _ms = new float[1 << 16];
    private int _count;

    /// <summary>Milliseconds from process start to the first frame shown and to the first frame of the title; negative until then.</summary>
    public double FirstFrameMs { get; private set; } = -1;
    public double TitleMs { get; private set; } = -1;

    public int Count => _count;

    public void Add(double milliseconds)
    {
        if (_count == _ms.Length) Array.Resize(ref _ms, _ms.Length * 2);
        _ms[_count++] = (float)milliseconds;
    }

    public void MarkFirstFrame(double sinceStartMs) { if (FirstFrameMs < 0) FirstFrameMs = sinceStartMs; }
    public void MarkTitle(double sinceStartMs) { if (TitleMs < 0) TitleMs = sinceStartMs; }
    public bool StartMarked => FirstFrameMs >= 0 && TitleMs >= 0;

    /// <summary>The report's first line: count, mean, median, 99th percentile and worst of the recorded frames.</summary>
    public string FramesLine()
    {
        double mean = 0, max = 0, p50 = 0, p99 = 0;
        if (_count > 0)
        {
            var sorted = _ms.AsSpan(0, _count).ToArray();
            Array.Sort(sorted);
            double sum = 0;
            foreach (var v in sorted) sum += v;
            mean = sum / _count;
            max = sorted[^1];
            p50 = Percentile(sorted, 0.50);
            p99 = Percentile(sorted, 0.99);
        }
        return string.Format(CultureInfo.InvariantCulture, "frames: n={0} mean_ms={1:F2} p50_ms={2:F2} p99_ms={3:F2} max_ms={4:F2}", _count, mean, p50, p99, max);
    }

    public string StartupLine() => string.Format(CultureInfo.InvariantCulture,
        "startup: first_frame_ms={0:F0} title_ms={1:F0}", FirstFrameMs, TitleMs);

    // Nearest rank: the smallest sample with at least q of all samples at or below it.
    private static double Percentile(float[] sorted, double q)
    {
        int rank = (int)Math.Ceiling(q * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static readonly DateTime ProcessStart = StartTime();

    private static DateTime StartTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }

    /// <summary>Milliseconds since this process started.</summary>
    public static double SinceProcessStartMs() => (DateTime.Now - ProcessStart).TotalMilliseconds;
}
