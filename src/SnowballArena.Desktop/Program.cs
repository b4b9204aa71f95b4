using System.Numerics;
using SnowballArena.Desktop.Platform;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;
using SnowballArena.Game.Content;
using SnowballArena.Game.Tools;

namespace SnowballArena.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!CommandLine.TryParse(args, out var options, out string error))
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {error}");
            Console.Error.Write(CommandLine.Usage());
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage());
            return 0;
        }
        var ignored = CommandLine.Ignored(options);
        if (ignored.Count > 0)
            Console.Error.WriteLine(options.Replay != null
                ? $"{CommandLine.ProgramName}: --replay ignores {string.Join(", ", ignored)} (the recording brings its own seed and bots)"
                : $"{CommandLine.ProgramName}: --bench ignores {string.Join(", ", ignored)} (it plays without a window and keeps its stores in memory)");
        ReplayFile replay = null;
        if (options.Replay != null && !TryLoadReplay(options.Replay, out replay)) return 2;
        if (options.Bench) return replay != null ? RunReplay(replay) : RunBench(options);
        // The scene's building blocks get ready on other threads while the data folder is read and the window opens.
        var emptyScene = GameHost.MakeScene(options);
        GameContent.WarmUp();
        // Asked before the window library starts, which crashes the process when there is no display; the
        // answer is awaited only after the data folder has been checked, whose error comes first.
        var displayProblem = Task.Run(DisplayCheck.Problem);

        GameServices services;
        if (replay != null)
        {
            // A replay plays in memory: it must not add a match to the player's progress.
            services = GameServices.CreateForTests(new MemoryDataDirectory());
            services.Log = new ConsoleLog(LogLevel.Warning);
            options.Autoplay = true;
            options.Idle = true;
        }
        else
        {
            try
            {
                services = DesktopPlatform.Create(options.DataDir);
            }
            catch (DataDirectoryException e)
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
                return 1;
            }
        }

        services.RewardedVideo = new SponsorBreakVideo(options.Ads);
        using (services)
        {
            if (displayProblem.GetAwaiter().GetResult() is string noDisplay)
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: {noDisplay}");
                return 1;
            }
            var host = new GameHost(options) { Data = services.DataDirectory, EmptyScene = emptyScene };
            AddOverlayPasses(host, options);
            // The analytics service hears when the window is hidden or shown, and the end of the game.
            host.GameShown = shown => (services.Analytics as FileAnalytics)?.SetGameShown(shown);
            host.Quitting = () => SnowballArena.Game.AnalyticsTracking.Instance?.OnApplicationQuit();
            host.WindowPreferences = services.Preferences;
            return host.Run(scene => { BuildContent(scene, services, options, host, replay); });
        }
    }

    /// <summary>The one place the scene gets its content.</summary>
    /// <returns>The player of <paramref name="replay"/>; null without one.</returns>
    private static ReplayPlayer BuildContent(Scene scene, GameServices services, LaunchOptions options, GameHost host, ReplayFile replay)
    {
        // One audio device for the whole run, whichever scene is up.
        if (services.Audio is not RaylibAudio) services.Audio = RaylibAudio.Open(services.Log);
        int bots = replay?.Bots ?? options.BenchBots;
        var world = GameContent.Build(scene, services, new GameOptions { Bots = bots, StateLabel = options.DebugOverlay, Debug = options.Debug });
        if (services.RewardedVideo is SponsorBreakVideo video) video.Card = SponsorBreakCard.Build();
        Autopilot pilot = options.Autoplay ? GameContent.AddAutoplay(world) : null;
        if (pilot != null) pilot.idle = options.Idle;
        host.SceneLoaded = () => GameContent.PaintTitleArt(world);
        if (replay == null)
        {
            var recorder = ReplayRecorder.Attach(world, services.DataDirectory, services.Log);
            recorder.Saved += path => Console.Out.WriteLine($"replay saved: {services.DataDirectory.GetFullPath(path)}");
            OfferWatching(world, recorder, services, options, host);
            return null;
        }
        var player = ReplayPlayer.Attach(world, replay, pilot);
        host.FrameTime = player.NextFrameTime;
        player.Finished += p => Console.Out.WriteLine(new ReplayOutcome { Recorded = replay, Replayed = p.Outcome, Frames = scene.Time.FrameCount, SameEnd = p.SameEnd }.Line());
        return player;
    }

    /// <summary>
    /// The result screen's "watch replay": the match just ended plays again in a scene of its own, in memory (nothing
    /// reaches the player's progress), with the screens and camera of play; a few seconds after its end the game
    /// starts over on the title, with the saved progress.
    /// </summary>
    private static void OfferWatching(GameWorld world, ReplayRecorder recorder, GameServices services, LaunchOptions options, GameHost host)
    {
        var screens = new List<SnowballArena.Game.ResultUI>();
        foreach (var root in world.Scene.Roots) root.GetComponentsInChildren(screens, includeInactive: true);
        if (screens.Count == 0) return;
        var result = screens[0];
        result.CanWatchReplay = () => recorder.Last != null;
        result.WatchReplay = () =>
        {
            var file = recorder.Last;
            bool autoplay = options.Autoplay, idle = options.Idle;
            host.NextScene = scene => WatchReplay(scene, file, services, options, host, () =>
            {
                options.Autoplay = autoplay;
                options.Idle = idle;
            });
        };
    }

    private const float WatchedEndSeconds = 3f;

    private static void WatchReplay(Scene scene, ReplayFile file, GameServices services, LaunchOptions options, GameHost host, Action restoreOptions)
    {
        var watching = GameServices.CreateForTests(new MemoryDataDirectory());
        watching.Log = new ConsoleLog(LogLevel.Warning);
        watching.Audio = services.Audio;
        watching.RewardedVideo = new SponsorBreakVideo(options.Ads);
        // The window's pointer and keys are left alone while the recording plays.
        options.Autoplay = true;
        options.Idle = true;
        var player = BuildContent(scene, watching, options, host, file);
        player.closeAfter = WatchedEndSeconds;
        player.Closed += _ => host.NextScene = next =>
        {
            host.FrameTime = null;
            restoreOptions();
            // The device stays with the game's services.
            watching.Audio = SilentAudio.Instance;
            watching.Dispose();
            BuildContent(next, services, options, host, null);
        };
    }

    /// <summary>Reads a replay file; a missing, unreadable, damaged or foreign one is one line on the error output.</summary>
    private static bool TryLoadReplay(string path, out ReplayFile replay)
    {
        replay = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException("does not exist");
            if (info.Length > ReplayFile.MaxFileBytes) throw new ReplayFormatException($"is larger than {ReplayFile.MaxFileBytes / (1024 * 1024)} MB");
            replay = ReplayFile.FromBytes(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e) when (e is ReplayFormatException or IOException or UnauthorizedAccessException)
        {
            string why = e is ReplayFormatException ? e.Message : $"cannot be read ({e.Message})";
            Console.Error.WriteLine($"{CommandLine.ProgramName}: cannot play the replay '{path}': it {why}");
            return false;
        }
    }

    private static int RunReplay(ReplayFile replay)
    {
        using var services = GameServices.CreateForTests(new MemoryDataDirectory());
        services.Log = new ConsoleLog(LogLevel.Warning);
        services.Haptics = new ScreenShakeHaptics(services.Log);
        var outcome = ReplayRunner.Run(replay, services);
        Console.Out.WriteLine(outcome.Line());
        if (outcome.SameEnd) return 0;
        Console.Error.WriteLine($"{CommandLine.ProgramName}: the replay did not end as the recorded match did");
        return 1;
    }

    /// <summary>Passes drawn over the 3D scene, in order.</summary>
    private static void AddOverlayPasses(GameHost host, LaunchOptions options)
    {
        host.OverlayPasses.Add(new Ui.UiPass { ModelDrawer = UiModels(host.SceneRenderer) });
        if (options.DebugOverlay) host.OverlayPasses.Add(new DebugOverlay(host.SceneRenderer));
    }

    /// <summary>Draws the content of the interface's 3D slots with the scene's own shading.</summary>
    private static Ui.UiModelDrawer UiModels(SceneRenderer renderer)
    {
        var renderers = new List<MeshRenderer>();
        return (UiModel _, IReadOnlyList<SceneObject> content, in Ui.UiModelView view) =>
        {
            // An orthographic camera looking along +z from -depth, seeing just the picture's region.
            var region = view.Region;
            var viewMatrix = Matrix4x4.CreateTranslation(-region.center.X, -region.center.Y, view.Depth) * Matrix4x4.CreateScale(1, 1, -1);
            float far = 2f * view.Depth;
            var projection = new Matrix4x4
            {
                M11 = 2f / region.width,
                M22 = 2f / region.height,
                M33 = -2f / far,
                M43 = -1f,
                M44 = 1f,
            };
            renderer.BeginModels(viewMatrix, projection, new Vector3(view.Width / 2, view.Height / 2, -view.Depth));
            for (int i = 0; i < content.Count; i++)
            {
                renderers.Clear();
                content[i].GetComponentsInChildren(renderers);
                foreach (var r in renderers)
                    if (r.isActiveAndEnabled) renderer.DrawModel(r, r.transform.localToWorld);
            }
            renderers.Clear();
            renderer.EndModels();
        };
    }

    // The benchmark keeps its stores in memory: it must not touch the player's progress.
    private static int RunBench(LaunchOptions options)
    {
        using var services = GameServices.CreateForTests(new MemoryDataDirectory());
        services.Log = new ConsoleLog(LogLevel.Warning);
        // As in the window, the haptic cues write to the game's log, which keeps debug lines out.
        services.Haptics = new ScreenShakeHaptics(services.Log);
        var result = BenchRunner.Run(options.BenchMatches, options.BenchBots, options.Seed ?? 1, services);
        if (result.WarmupFrames > 0) Console.Out.WriteLine(result.WarmupLine());
        Console.Out.WriteLine(result.Line());
        if (result.Stuck == 0) return 0;
        Console.Error.WriteLine($"{CommandLine.ProgramName}: {result.Stuck} of {result.Matches} matches did not end within {BenchRunner.MatchLimitSeconds:0} s of game time (left in {string.Join(", ", result.StuckStates)})");
        foreach (var standing in result.StuckScenes) Console.Error.WriteLine($"{CommandLine.ProgramName}: stuck match: {standing}");
        return 1;
    }
}
