/*
 * Checks the option parser both directly, through CommandLine.TryParse and CommandLine.Ignored,
 * and from outside, through Program.Main. RunMain calls Main inside the test process with both
 * console streams redirected to strings, and gives back the exit status with the two texts. The
 * console is shared by the whole process, so those runs take turns under one lock. The replay
 * tests use RunMain as well.
 */
using SnowballArena.Desktop;

namespace SnowballArena.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--seed", "1.5")]
    [InlineData("--window", "540")]
    [InlineData("--window", "10x10")]
    [InlineData("--window", "axb")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--data-dir", " ")]
    [InlineData("--frames")]
    [InlineData("--bogus")]
    [InlineData("--help=yes")]
    [InlineData("stray")]
    [InlineData("--until-state", "Result+soon")]
    [InlineData("--until-state", "Result+-1")]
    [InlineData("--until-state", "+4")]
    public void Bad_arguments_are_refused_with_a_reason_naming_them(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out string error));
        // Only the part before '=' has to appear, so "--help=yes" must be reported under "--help",
        // while "stray" must be named as it stands.
        Assert.Contains(args[0].Split('=')[0], error);
        Assert.DoesNotContain('\n', error);
    }

    [Fact]
    public void Every_option_parses_in_both_spellings()
    {
        // The parser's own error is passed as the assertion message, so a refusal shows its reason
        // in the test output.
        Assert.True(CommandLine.TryParse(new[]
        {
            "--data-dir", "/tmp/x", "--seed=-5", "--frames", "3", "--screenshot", "out/s.png", "--window=600x800", "--debug-overlay", "--frame-stats",
        }, out var o, out string error), error);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-5, o.Seed);
        Assert.Equal(3, o.Frames);
        Assert.Equal("out/s.png", o.Screenshot);
        Assert.Equal((600, 800), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.DebugOverlay);
        Assert.True(o.FrameStats);
        Assert.False(o.Help);

        Assert.True(CommandLine.TryParse(new[] { "--until-state", "Result+4.5" }, out var until, out error), error);
        Assert.Equal(("Result", 4.5), (until.UntilState, until.UntilStateSeconds));
        Assert.True(CommandLine.TryParse(new[] { "--until-state", "Lose" }, out until, out error), error);
        // Without "+seconds" the wait is 0.5, whereas "Result+4.5" above sets it to 4.5.
        Assert.Equal(("Lose", 0.5), (until.UntilState, until.UntilStateSeconds));

        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var none, out _));
        // Frames stays null when not given, which keeps "no limit asked for" apart from a number;
        // 0 is refused as a value.
        Assert.Null(none.Frames);
        Assert.Null(none.DataDir);
    }

    [Fact]
    public void Main_reports_usage_errors_with_status_2_help_with_0_and_an_unusable_data_dir_with_1()
    {
        var (code, stdout, stderr) = RunMain("--frames", "zero");
        Assert.Equal(2, code);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The reason has to be the first line, ahead of the usage text that follows it on stderr.
        Assert.Contains("bad value 'zero' for --frames", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("Usage:"));
        Assert.Equal("", stdout);

        (code, stdout, stderr) = RunMain("--help");
        Assert.Equal(0, code);
        foreach (var opt in new[] { "--help", "--data-dir DIR", "--seed N", "--frames N", "--screenshot FILE", "--window WxH" })
            Assert.Contains(opt, stdout);
        Assert.Equal("", stderr);

        // A data directory under a plain file cannot be made.
        string file = Path.GetTempFileName();
        try
        {
            (code, _, stderr) = RunMain("--data-dir", Path.Combine(file, "data"), "--frames", "1");
            Assert.Equal(1, code);
            // Exactly one line: unlike a bad argument, an unusable directory does not bring up the
            // usage text.
            Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("Cannot use the data directory", stderr);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// The second row gives --data-dir twice but expects it once, in the place where it first
    /// appeared. The third row shows that the same options count as used when --bench is absent.
    /// </summary>
    [Theory]
    [InlineData("--bench --matches 3 --bots 2 --seed 4", "")]
    [InlineData("--bench --data-dir /tmp/x --frames 3 --data-dir /tmp/y --fixed-step", "--data-dir --frames --fixed-step")]
    [InlineData("--data-dir /tmp/x --frames 3", "")]
    public void The_benchmark_names_the_options_given_that_it_does_not_use(string args, string ignored)
    {
        Assert.True(CommandLine.TryParse(args.Split(' '), out var o, out string error), error);
        Assert.Equal(ignored, string.Join(' ', CommandLine.Ignored(o)));
    }

    private static readonly object ConsoleLock = new();

    internal static (int, string, string) RunMain(params string[] args)
    {
        // Console.SetOut and SetError act on the whole process, and xUnit may run test classes in
        // parallel. Without the lock, two runs could write into each other's text or restore the
        // wrong streams.
        lock (ConsoleLock)
        {
            var oldOut = Console.Out;
            var oldErr = Console.Error;
            var o = new StringWriter();
            var e = new StringWriter();
            Console.SetOut(o);
            Console.SetError(e);
            // The tuple is evaluated left to right, so Main has finished before the two writers
            // are read. The finally block restores the console even if Main throws.
            try { return (Program.Main(args), o.ToString(), e.ToString()); }
            finally
            {
                Console.SetOut(oldOut);
                Console.SetError(oldErr);
            }
        }
    }
}
