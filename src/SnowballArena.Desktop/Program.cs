using SnowballArena.Engine;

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
        if (!DataDirectory.TryPrepare(options.DataDir ?? DataDirectory.Default(), out string dataDir, out error))
        {
            Console.Error.WriteLine($"{CommandLine.ProgramName}: {error}");
            return 1;
        }

        var host = new GameHost(options);
        AddOverlayPasses(host, options);
        return host.Run(scene => BuildContent(scene, dataDir));
    }

    /// <summary>The one place the scene gets its content; the game's own builder goes here.</summary>
    private static void BuildContent(Scene scene, string dataDir)
    {
        _ = dataDir;
        DemoContent.Build(scene);
    }

    /// <summary>Passes drawn over the 3D scene, in order; the UI pass goes first here.</summary>
    private static void AddOverlayPasses(GameHost host, LaunchOptions options)
    {
        if (options.DebugOverlay) host.OverlayPasses.Add(new DebugOverlay(host.SceneRenderer));
    }
}
