using System.Diagnostics;
using System.Globalization;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Content;

/// <summary>Result of a headless benchmark run.</summary>
public sealed class BenchResult
{
    public int Matches, Bots;
    public double SimulatedSeconds, WallSeconds;
    public long Frames, PlayFrames;
    public double AllocBytesPerFrame;
    public double FrameMicrosMean, FrameMicrosMax;
    /// <summary>The first match of a longer run, measured on its own: it is the warm-up.</summary>
    public long WarmupFrames;
    public double WarmupAllocBytesPerFrame, WarmupFrameMicrosMean;

    public string WarmupLine() => string.Format(CultureInfo.InvariantCulture,
        "bench warm-up (first match, left out below): frames={0} alloc_bytes_per_frame={1:F1} frame_us_mean={2:F1}",
        WarmupFrames, WarmupAllocBytesPerFrame, WarmupFrameMicrosMean);

    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "bench: matches={0} bots={1} simulated_s={2:F1} wall_s={3:F2} speed={4:F0}x frames={5} alloc_bytes_per_frame={6:F0} frame_us_mean={7:F1} frame_us_max={8:F0}",
        Matches, Bots, SimulatedSeconds, WallSeconds, WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0, Frames, AllocBytesPerFrame, FrameMicrosMean, FrameMicrosMax);
}

/// <summary>
/// Plays whole matches headless as fast as the machine allows: the same scene, rules and frame loop
/// as the window, without drawing. Allocation and frame cost are measured over the frames of play
/// once the pools are warm: from the second match on when there is more than one, since the first
/// match is the one in which the pools that grow on demand reach their working size.
/// </summary>
public static class BenchRunner
{
    public const float FrameTime = 1f / 60f;

    public static BenchResult Run(int matches, int bots, int seed, GameServices services)
    {
        using var scene = new Scene(seed);
        // The screens are built too: their layout and pointer dispatch run as in the window.
        var world = GameContent.Build(scene, services, new GameOptions { Bots = bots });
        GameContent.AddAutoplay(world);
        scene.Input.ScreenWidth = 720;
        scene.Input.ScreenHeight = 1280;
        scene.FinishLoading();

        var r = new BenchResult { Matches = matches, Bots = bots };
        int finished = 0;
        using var counting = StateManager.Back.OnStart.Subscribe(_ => finished++);
        var sw = Stopwatch.StartNew();
        long playAlloc = 0, frames = 0, playFrames = 0;
        double playTicks = 0, maxTicks = 0;
        long warmupAlloc = 0, warmupFrames = 0;
        double warmupTicks = 0;
        var steady = new SteadyPlay();
        // A match that never ends (everyone stuck) is cut off rather than hanging the run.
        long frameLimit = (long)(matches * 600 / FrameTime);
        while (finished < matches && frames < frameLimit)
        {
            steady.BeginFrame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            scene.Tick(FrameTime);
            long t1 = Stopwatch.GetTimestamp();
            long a1 = GC.GetAllocatedBytesForCurrentThread();
            frames++;
            if (steady.EndFrame())
            {
                double dt = t1 - t0;
                if (finished == 0 && matches > 1)
                {
                    warmupFrames++;
                    warmupAlloc += a1 - a0;
                    warmupTicks += dt;
                    continue;
                }
                playFrames++;
                playAlloc += a1 - a0;
                playTicks += dt;
                if (dt > maxTicks) maxTicks = dt;
            }
        }
        sw.Stop();
        r.Frames = frames;
        r.PlayFrames = playFrames;
        r.SimulatedSeconds = scene.Time.Time;
        r.WallSeconds = sw.Elapsed.TotalSeconds;
        r.AllocBytesPerFrame = playFrames > 0 ? (double)playAlloc / playFrames : 0;
        double usPerTick = 1e6 / Stopwatch.Frequency;
        r.FrameMicrosMean = playFrames > 0 ? playTicks / playFrames * usPerTick : 0;
        r.FrameMicrosMax = maxTicks * usPerTick;
        r.WarmupFrames = warmupFrames;
        r.WarmupAllocBytesPerFrame = warmupFrames > 0 ? (double)warmupAlloc / warmupFrames : 0;
        r.WarmupFrameMicrosMean = warmupFrames > 0 ? warmupTicks / warmupFrames * usPerTick : 0;
        return r;
    }
}
