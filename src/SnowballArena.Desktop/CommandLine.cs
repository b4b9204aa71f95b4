using System.Globalization;
using System.Text;

namespace SnowballArena.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    public bool Help;
    /// <summary>Overrides the per-user data directory; null means the default.</summary>
    public string DataDir;
    public int? Seed;
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames;
    /// <summary>Save the last frame as a PNG here before quitting.</summary>
    public string Screenshot;
    /// <summary>Window size in screen pixels; null picks a portrait size that fits the monitor.</summary>
    public int? WindowWidth, WindowHeight;
    /// <summary>Draw frame timing and draw counts in the corner with the built-in font.</summary>
    public bool DebugOverlay;
    /// <summary>Print the frame-time report of steady play and the start-up times at exit.</summary>
    public bool FrameStats;
    /// <summary>Play matches headless as fast as possible and print one line of measurements.</summary>
    public bool Bench;
    /// <summary>A scripted player starts matches and plays them (for demos and screenshots).</summary>
    public bool Autoplay;
    /// <summary>The developer keys and a character that walks a circle by itself.</summary>
    public bool Debug;
    /// <summary>Every frame advances the game by exactly 1/60 s, whatever the real frame time.</summary>
    public bool FixedStep;
    /// <summary>With autoplay, the scripted player starts matches but never steers.</summary>
    public bool Idle;
    /// <summary>Quit half a second after this game state starts (with --screenshot: a picture of that moment).</summary>
    public string UntilState;
    /// <summary>How long the state named by <see cref="UntilState"/> runs before the quit.</summary>
    public double UntilStateSeconds = 0.5;
    /// <summary>A recorded match to play back, in the window or with the benchmark headless.</summary>
    public string Replay;
    public int BenchMatches = 5;
    /// <summary>Bots per match (the benchmark's and the window's).</summary>
    public int BenchBots = 9;
    /// <summary>The options given, by name, in the order given.</summary>
    public readonly List<string> Given = new();
    /// <summary>How rewarded videos behave: the sponsor card, a failed load, or closed at once.</summary>
    public SnowballArena.Desktop.Platform.AdsMode Ads = SnowballArena.Desktop.Platform.AdsMode.Watch;
}

/// <summary>
/// The command-line parser. Every option is one row of <see cref="Options"/>: add a row to add an
/// option. Values are checked here, before anything uses them.
/// </summary>
public static class CommandLine
{
    public const string ProgramName = "SnowballArena";

    private sealed record Option(string Name, string Value, string Help, Func<LaunchOptions, string, string> Apply);

    // Apply returns null when the value is good, else the reason it is not.
    private static readonly Option[] Options =
    {
        new("--help", null, "show this help and exit", (o, _) => { o.Help = true; return null; }),
        new("--data-dir", "DIR", "keep saved progress, settings and the log in DIR", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "must not be empty";
            o.DataDir = v;
            return null;
        }),
        new("--seed", "N", "seed of the game's random numbers (an integer)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return "must be an integer";
            o.Seed = n;
            return null;
        }),
        new("--frames", "N", "quit after N frames (N >= 1)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return "must be a whole number of at least 1";
            o.Frames = n;
            return null;
        }),
        new("--screenshot", "FILE", "save the last frame as a PNG file before quitting", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "must not be empty";
            if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "must end in .png";
            o.Screenshot = v;
            return null;
        }),
        new("--window", "WxH", "window size in pixels, e.g. 540x960", (o, v) =>
        {
            var parts = v.Split('x', 'X');
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
                return "must look like 540x960";
            if (w < 64 || h < 64 || w > 16384 || h > 16384) return "each side must be between 64 and 16384";
            o.WindowWidth = w;
            o.WindowHeight = h;
            return null;
        }),
        new("--debug-overlay", null, "show frame timing and draw counts", (o, _) => { o.DebugOverlay = true; return null; }),
        new("--frame-stats", null, "print frame times of matches in play and the start-up times at exit", (o, _) => { o.FrameStats = true; return null; }),
        new("--autoplay", null, "let a scripted player start and play the matches", (o, _) => { o.Autoplay = true; return null; }),
        new("--debug", null, "developer keys (Z: play, X: title) and a character walking a circle", (o, _) => { o.Debug = true; return null; }),
        new("--idle", null, "with --autoplay: start the matches but never steer (to watch the bots)", (o, _) => { o.Idle = true; return null; }),
        new("--fixed-step", null, "advance the game by exactly 1/60 s per frame", (o, _) => { o.FixedStep = true; return null; }),
        new("--until-state", "NAME[+S]", "quit half a second (or S seconds) after the game state NAME starts (e.g. Success, Lose, Result+4)", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "must not be empty";
            int plus = v.IndexOf('+');
            if (plus >= 0)
            {
                if (!double.TryParse(v.AsSpan(plus + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)
                    || !double.IsFinite(s) || s < 0 || s > 3600) return "the seconds after + must be a number from 0 to 3600";
                o.UntilStateSeconds = s;
                v = v[..plus];
                if (string.IsNullOrWhiteSpace(v)) return "must name a state before +";
            }
            o.UntilState = v;
            return null;
        }),
        new("--bench", null, "play matches without a window as fast as possible and print measurements", (o, _) => { o.Bench = true; return null; }),
        new("--replay", "FILE", "play back a recorded match (from Replays/ in the data directory), in the window or with --bench headless", (o, v) =>
        {
            if (string.IsNullOrWhiteSpace(v)) return "must not be empty";
            o.Replay = v;
            return null;
        }),
        new("--matches", "N", "matches the benchmark plays (1 to 10000)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 10000) return "must be a whole number from 1 to 10000";
            o.BenchMatches = n;
            return null;
        }),
        new("--bots", "B", "bots per match, in the window or the benchmark (1 to 253, default 9)", (o, v) =>
        {
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > 253) return "must be a whole number from 1 to 253";
            o.BenchBots = n;
            return null;
        }),
        new("--ads", "MODE", "rewarded videos: watch (the sponsor card, default), fail (no video loads) or skip (closed at once)", (o, v) =>
        {
            switch (v)
            {
                case "watch": o.Ads = SnowballArena.Desktop.Platform.AdsMode.Watch; return null;
                case "fail": o.Ads = SnowballArena.Desktop.Platform.AdsMode.Fail; return null;
                case "skip": o.Ads = SnowballArena.Desktop.Platform.AdsMode.Skip; return null;
                default: return "must be watch, fail or skip";
            }
        }),
    };

    /// <summary>Reads the arguments; on failure returns false with a one-line reason.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg, value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }
            if (name == "-h") name = "--help";
            var opt = Find(name);
            if (opt == null)
            {
                error = arg.StartsWith('-') ? $"unknown option '{name}'" : $"unexpected argument '{arg}'";
                return false;
            }
            if (opt.Value == null)
            {
                if (value != null) { error = $"option '{name}' takes no value"; return false; }
            }
            else if (value == null)
            {
                if (i + 1 >= args.Count) { error = $"option '{name}' needs a value ({opt.Value})"; return false; }
                value = args[++i];
            }
            if (!options.Given.Contains(name)) options.Given.Add(name);
            string why = opt.Apply(options, value);
            if (why != null)
            {
                error = $"bad value '{value}' for {name}: {why}";
                return false;
            }
        }
        return true;
    }

    // The benchmark plays without a window and keeps its stores in memory: the other options have no effect on it.
    private static readonly string[] BenchUses = { "--help", "--bench", "--seed", "--matches", "--bots", "--replay" };
    // A replay brings its own seed and bot count.
    private static readonly string[] ReplayTakes = { "--seed", "--bots", "--matches" };

    /// <summary>The options given that the mode asked for does not use (so far only the benchmark leaves some out).</summary>
    public static List<string> Ignored(LaunchOptions options)
    {
        var ignored = new List<string>();
        foreach (var name in options.Given)
        {
            if (options.Bench && Array.IndexOf(BenchUses, name) < 0) ignored.Add(name);
            else if (options.Replay != null && Array.IndexOf(ReplayTakes, name) >= 0) ignored.Add(name);
        }
        return ignored;
    }

    private static Option Find(string name)
    {
        foreach (var o in Options) if (o.Name == name) return o;
        return null;
    }

    public static string Usage()
    {
        var sb = new StringBuilder();
        sb.Append("Usage: ").Append(ProgramName).AppendLine(" [options]");
        sb.AppendLine("Snowball Arena: a snowball battle on a floating arena.");
        sb.AppendLine();
        sb.AppendLine("Options:");
        foreach (var o in Options)
        {
            string left = o.Value == null ? o.Name : $"{o.Name} {o.Value}";
            sb.Append("  ").Append(left.PadRight(20)).AppendLine(o.Help);
        }
        return sb.ToString();
    }
}
