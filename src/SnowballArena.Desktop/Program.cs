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
            Console.Error.WriteLine($"{CommandLine.ProgramName}: --bench ignores {string.Join(", ", ignored)} (it plays without a window and keeps its stores in memory)");
        if (options.Bench) return RunBench(options);

        GameServices services;
        try
        {
            services = DesktopPlatform.Create(options.DataDir);
        }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {e.Message}");
            return 1;
        }

        services.RewardedVideo = new SponsorBreakVideo(options.Ads);
        using (services)
        {
            // Asked before the window library starts, which crashes the process when there is no display.
            if (DisplayCheck.Problem() is string noDisplay)
            {
                Console.Error.WriteLine($"{CommandLine.ProgramName}: {noDisplay}");
                return 1;
            }
            var host = new GameHost(options) { Data = services.DataDirectory };
            AddOverlayPasses(host, options);
            // The analytics service hears when the window is hidden or shown, and the end of the game.
            host.GameShown = shown => (services.Analytics as FileAnalytics)?.SetGameShown(shown);
            host.Quitting = () => SnowballArena.Game.AnalyticsTracking.Instance?.OnApplicationQuit();
            host.WindowPreferences = services.Preferences;
            return host.Run(scene => BuildContent(scene, services, options));
        }
    }

    /// <summary>The one place the scene gets its content.</summary>
    private static void BuildContent(Scene scene, GameServices services, LaunchOptions options)
    {
        services.Audio = RaylibAudio.Open(services.Log);
        var world = GameContent.Build(scene, services, new GameOptions { Bots = options.BenchBots, StateLabel = options.DebugOverlay, Debug = options.Debug });
        if (services.RewardedVideo is SponsorBreakVideo video) video.Card = SponsorBreakCard.Build();
        if (options.Autoplay) GameContent.AddAutoplay(world).idle = options.Idle;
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
            // An orthographic camera at (w/2, h/2, -depth) looking along +z, the picture's height tall.
            var viewMatrix = Matrix4x4.CreateTranslation(-view.Width / 2, -view.Height / 2, view.Depth) * Matrix4x4.CreateScale(1, 1, -1);
            float far = 2f * view.Depth;
            var projection = new Matrix4x4
            {
                M11 = 2f / view.Width,
                M22 = 2f / view.Height,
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
        return 1;
    }
}
