using System.Diagnostics;
using System.Globalization;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tools;

/// <summary>Result of a headless benchmark run.</summary>
public sealed class BenchResult
{
    public int Matches, Bots;
    /// <summary>Matches that did not end within the limit; each was given up and a fresh scene played on.</summary>
    public int Stuck;
    /// <summary>The game state each stuck match was left in.</summary>
    public readonly List<string> StuckStates = new();
    /// <summary>Who still stood in each stuck match, where, and how big, to tell why it did not end.</summary>
    public readonly List<string> StuckScenes = new();
    /// <summary>Digest of the end of every match played (<see cref="MatchStateHash"/>).</summary>
    public ulong StateHash;
    public double SimulatedSeconds, WallSeconds;
    public long Frames, PlayFrames;
    public double AllocBytesPerFrame;
    public double FrameMicrosMean, FrameMicrosMax;
    /// <summary>Mean frame cost divided by the mean number of characters still in the match over the same frames.</summary>
    public double CharMicros;
    /// <summary>Managed heap after a full collection, once the first match has ended and at the end of the run.</summary>
    public double WarmupHeapMegabytes, HeapMegabytes;
    /// <summary>The first match of a longer run, measured on its own: it is the warm-up.</summary>
    public long WarmupFrames;
    public double WarmupAllocBytesPerFrame, WarmupFrameMicrosMean;

    public string WarmupLine() => string.Format(CultureInfo.InvariantCulture,
        "bench warm-up (first match, left out below): frames={0} alloc_bytes_per_frame={1:F1} frame_us_mean={2:F1} heap_mb={3:F1}",
        WarmupFrames, WarmupAllocBytesPerFrame, WarmupFrameMicrosMean, WarmupHeapMegabytes);

    public string Line() => string.Format(CultureInfo.InvariantCulture,
        "bench: matches={0} bots={1} simulated_s={2:F1} wall_s={3:F2} speed={4:F0}x frames={5} alloc_bytes_per_frame={6:F0} frame_us_mean={7:F1} frame_us_max={8:F0} char_us={9:F2} stuck={10} heap_mb={11:F1} state_hash={12:x16}",
        Matches, Bots, SimulatedSeconds, WallSeconds, WallSeconds > 0 ? SimulatedSeconds / WallSeconds : 0, Frames, AllocBytesPerFrame,
        FrameMicrosMean, FrameMicrosMax, CharMicros, Stuck, HeapMegabytes, StateHash);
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

    /// <summary>Game time after which a match that has not ended counts as stuck; a match lasts about a minute.</summary>
    public const float MatchLimitSeconds = 600f;

    public static BenchResult Run(int matches, int bots, int seed, GameServices services, float matchLimitSeconds = MatchLimitSeconds)
    {
        var r = new BenchResult { Matches = matches, Bots = bots };
        var scene = BuildScene(seed, bots, services);
        int finished = 0;
        using var counting = StateManager.Back.OnStart.Subscribe(_ => finished++);
        // The result screen closes while the characters of the match still stand.
        var hash = new MatchStateHash();
        using var hashing = StateManager.Result.OnEnd.Subscribe(_ => hash.AddMatch(scene, GameRuleController.Instance, ScoreManager.Instance));
        var sw = Stopwatch.StartNew();
        long playAlloc = 0, frames = 0, playFrames = 0, playCharacters = 0;
        double playTicks = 0, maxTicks = 0;
        long warmupAlloc = 0, warmupFrames = 0;
        double warmupTicks = 0;
        var steady = new SteadyPlay();
        double earlierScenesSeconds = 0;
        long matchLimitFrames = (long)Math.Ceiling(matchLimitSeconds / FrameTime);
        long matchFrames = 0;
        try
        {
            while (finished + r.Stuck < matches)
            {
                steady.BeginFrame();
                int finishedBefore = finished;
                int living = GameRuleController.Instance?.nowPlayerCount ?? 0;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                scene.Tick(FrameTime);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                frames++;
                matchFrames++;
                if (finished != finishedBefore)
                {
                    matchFrames = 0;
                    if (finished == 1 && r.Stuck == 0 && matches > 1)
                    {
                        sw.Stop();
                        r.WarmupHeapMegabytes = HeapAfterFullCollection();
                        sw.Start();
                    }
                }
                else if (matchFrames >= matchLimitFrames)
                {
                    // Nothing can move a stuck match on: it is given up, and the next one plays in a fresh scene.
                    r.Stuck++;
                    r.StuckStates.Add(StateManager.current.Name);
                    r.StuckScenes.Add(DescribeStanding(GameRuleController.Instance));
                    matchFrames = 0;
                    steady = new SteadyPlay();
                    earlierScenesSeconds += scene.Time.Time;
                    DisposeScene(scene);
                    if (finished + r.Stuck < matches) scene = BuildScene(unchecked(seed + 7919 * r.Stuck), bots, services);
                    else scene = null;
                    continue;
                }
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
                    playCharacters += living;
                    if (dt > maxTicks) maxTicks = dt;
                }
            }
            sw.Stop();
            r.SimulatedSeconds = earlierScenesSeconds + (scene?.Time.Time ?? 0);
            r.HeapMegabytes = HeapAfterFullCollection();
        }
        finally
        {
            if (scene != null) DisposeScene(scene);
        }
        r.StateHash = hash.Value;
        r.Frames = frames;
        r.PlayFrames = playFrames;
        r.WallSeconds = sw.Elapsed.TotalSeconds;
        r.AllocBytesPerFrame = playFrames > 0 ? (double)playAlloc / playFrames : 0;
        double usPerTick = 1e6 / Stopwatch.Frequency;
        r.FrameMicrosMean = playFrames > 0 ? playTicks / playFrames * usPerTick : 0;
        r.FrameMicrosMax = maxTicks * usPerTick;
        r.CharMicros = playCharacters > 0 ? playTicks / playCharacters * usPerTick : 0;
        r.WarmupFrames = warmupFrames;
        r.WarmupAllocBytesPerFrame = warmupFrames > 0 ? (double)warmupAlloc / warmupFrames : 0;
        r.WarmupFrameMicrosMean = warmupFrames > 0 ? warmupTicks / warmupFrames * usPerTick : 0;
        return r;
    }

    private static string DescribeStanding(GameRuleController rules)
    {
        if (rules == null) return "no match";
        var sb = new System.Text.StringBuilder();
        int standing = 0;
        void Add(BallHolderController c)
        {
            if (c == null || !c.IsAlive || c.isDead) return;
            standing++;
            if (standing > 12) return;
            var p = c.transform.position;
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" {c.sceneObject.Name}@({p.X:F1},{p.Y:F1},{p.Z:F1})x{c.transform.localScale.X:F1}");
            if (c.isRescued) sb.Append(" rescued");
            if (c.rigid != null && c.rigid.isKinematic) sb.Append(" kinematic");
            if (c.LifeCount > 0) sb.Append(System.Globalization.CultureInfo.InvariantCulture, $" lives={c.LifeCount}");
        }
        Add(rules.Player);
        foreach (var e in rules.ActiveEnemies) Add(e);
        return $"{standing} standing:{sb}";
    }

    internal static Scene BuildScene(int seed, int bots, GameServices services, Action<GameWorld, Autopilot> extend = null)
    {
        var scene = new Scene(seed);
        // The screens are built too: their layout and pointer dispatch run as in the window.
        var world = GameContent.Build(scene, services, new GameOptions { Bots = bots });
        var pilot = GameContent.AddAutoplay(world);
        extend?.Invoke(world, pilot);
        scene.Input.ScreenWidth = 720;
        scene.Input.ScreenHeight = 1280;
        scene.FinishLoading();
        return scene;
    }

    internal static void DisposeScene(Scene scene)
    {
        scene.Dispose();
        RateManager.Uninstall();
    }

    private static double HeapAfterFullCollection()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
