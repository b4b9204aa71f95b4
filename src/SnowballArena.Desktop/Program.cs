using SnowballArena.Desktop.Platform;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game.Content;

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

        using (services)
        {
            var host = new GameHost(options);
            AddOverlayPasses(host, options);
            return host.Run(scene => BuildContent(scene, services, options));
        }
    }

    /// <summary>The one place the scene gets its content.</summary>
    private static void BuildContent(Scene scene, GameServices services, LaunchOptions options)
    {
        var world = GameContent.Build(scene, services, new GameOptions { Bots = options.BenchBots });
        if (options.Autoplay) GameContent.AddAutoplay(world).idle = options.Idle;
    }

    /// <summary>Passes drawn over the 3D scene, in order.</summary>
    private static void AddOverlayPasses(GameHost host, LaunchOptions options)
    {
        host.OverlayPasses.Add(new Ui.UiPass());
        if (options.DebugOverlay) host.OverlayPasses.Add(new DebugOverlay(host.SceneRenderer));
    }

    // The benchmark keeps its stores in memory: it must not touch the player's progress.
    private static int RunBench(LaunchOptions options)
    {
        using var services = GameServices.CreateForTests(new MemoryDataDirectory());
        services.Log = new ConsoleLog(LogLevel.Warning);
        // As in the window, the haptic cues write to the game's log, which keeps debug lines out.
        services.Haptics = new ScreenShakeHaptics(services.Log);
        var result = BenchRunner.Run(options.BenchMatches, options.BenchBots, options.Seed ?? 1, services);
        Console.Out.WriteLine(result.Line());
        return 0;
    }
}
