/*
 * Runs the built game as a separate process and judges it from outside, by its exit code, its log
 * and the picture it saves. The test first acquires a display, then Run starts the game with a
 * scripted player and a frame limit and returns the exit code with the merged output. The log must
 * hold the frame and start-up timing lines, and the decoded screenshot must show enough different
 * colours to rule out a blank frame. Display and temporary directory are released however the
 * checks end.
 */
using System.Diagnostics;
using System.Text;
using Xunit.Abstractions;

namespace SnowballArena.Desktop.Tests;

/// <summary>The real window: the built game goes from the title into a match (scripted player) and saves what it drew.</summary>
public class WindowTests
{
    private readonly ITestOutputHelper _out;

    public WindowTests(ITestOutputHelper output) { _out = output; }

    /// <summary>
    /// An unset variable compares as false, so a developer's machine counts as not being CI.
    /// </summary>
    private static bool OnCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    [Fact]
    public void The_game_draws_a_lit_scene_in_a_window_and_saves_a_screenshot()
    {
        // The game is expected beside the test assembly, so its build output has to be copied
        // there.
        string game = Path.Combine(AppContext.BaseDirectory, "SnowballArena.dll");
        Assert.True(File.Exists(game), $"the desktop build is missing: {game}");

        using var display = TestDisplay.Acquire(out string reason);
        // Only a null display skips the test. On systems other than Linux and FreeBSD a display
        // object with a null Name comes back, and the game still runs.
        if (display == null)
        {
            // xunit 2 has no run-time skip; outside CI a machine without any display just passes with a note.
            if (OnCi) Assert.Fail($"the window test needs a display on CI: {reason}");
            _out.WriteLine($"window test not run: {reason}");
            return;
        }

        var tmp = Directory.CreateTempSubdirectory("snowball-window-");
        try
        {
            string shot = Path.Combine(tmp.FullName, "frame.png");
            string data = Path.Combine(tmp.FullName, "data");
            // The frame limit makes the game end by itself; without it the run would last until
            // the timeout in Run. The data directory lies under the temporary one, so the player's
            // own files are left out of it.
            var (code, log) = Run(display.Name, game, "--autoplay", "--frames", "420", "--screenshot", shot, "--data-dir", data, "--seed", "1", "--frame-stats");
            _out.WriteLine(log);
            Assert.True(code == 0, $"the game exited with {code}:\n{log}");
            Assert.True(File.Exists(shot), "no screenshot was written");
            Assert.True(Directory.Exists(data), "the data directory was not created");
            // The (?m) option lets ^ and $ match at each line, since the timing line sits among
            // other output. The numbers must use a decimal point; a comma would not match.
            Assert.Matches(@"(?m)^frames: n=\d+ mean_ms=[\d.]+ p50_ms=[\d.]+ p99_ms=[\d.]+ max_ms=[\d.]+$", log);
            var startup = System.Text.RegularExpressions.Regex.Match(log, @"(?m)^startup: first_frame_ms=(\d+) title_ms=(\d+)$");
            Assert.True(startup.Success, "no start-up line");
            Assert.True(int.Parse(startup.Groups[1].Value) <= int.Parse(startup.Groups[2].Value), "the title came before the first frame");

            var img = PngImage.Decode(File.ReadAllBytes(shot));
            Assert.InRange(img.Width, 100, 4000);
            Assert.InRange(img.Height, 100, 4000);
            // Every second pixel in both directions is counted, about a quarter of the picture.
            var counts = new Dictionary<uint, int>();
            for (int y = 0; y < img.Height; y += 2)
                for (int x = 0; x < img.Width; x += 2)
                {
                    uint c = img.Rgba(x, y);
                    counts[c] = counts.GetValueOrDefault(c) + 1;
                }
            // Rounded up to match the loops: a width of 5 samples x = 0, 2 and 4, which is (5 + 1)
            // / 2 = 3.
            int samples = ((img.Height + 1) / 2) * ((img.Width + 1) / 2);
            int top = counts.Values.Max();
            _out.WriteLine($"{img.Width}x{img.Height}, {counts.Count} colours, most common covers {100.0 * top / samples:0.0}%");
            // A frame of one flat colour would give a count of 1. The share check after it catches
            // a picture with many colours in a small area and one colour nearly everywhere else.
            Assert.True(counts.Count >= 200, $"only {counts.Count} colours: the frame looks blank");
            Assert.True(top < samples * 0.6, "one colour covers most of the frame");
        }
        finally
        {
            // A file still in use must not turn a passed test into a failed one or hide the real
            // failure.
            try { tmp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the exit code with standard output and error merged in order of arrival, or -1 and a
    /// timeout note when the game had to be killed.
    /// </summary>
    private static (int, string) Run(string display, string game, params string[] args)
    {
        // Prefers the host that runs the tests, so the game gets the same runtime; otherwise
        // dotnet is looked up on PATH.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // With a null display the child simply inherits the environment as it is.
        if (display != null) psi.Environment["DISPLAY"] = display;
        var log = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two streams call back on pool threads, possibly at once, and StringBuilder is not
        // thread-safe, hence the lock. Null data marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.AppendLine(e.Data); };
        p.Start();
        p.StandardInput.Close();
        // Both pipes are drained while the game runs; a full one would block the game on its next
        // write.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(180_000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (log) return (-1, "timed out after 180 s\n" + log);
        }
        // The wait with a timeout can return before the last lines are delivered. This one without
        // a timeout also waits for both streams to end, so the log is complete.
        p.WaitForExit();
        lock (log) return (p.ExitCode, log.ToString());
    }
}
