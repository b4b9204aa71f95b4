/*
 * Starts the built game as a separate process and judges it by exit status and output. RunGame
 * sets up the display variables, collects both streams and limits the wait. The tests cover a
 * missing or dead display, a benchmark handed an option it ignores, and whether equal seeds end
 * alike across processes.
 */
using System.Diagnostics;

namespace SnowballArena.Desktop.Tests;

/// <summary>How the built game starts (or refuses to) before any window opens.</summary>
public class StartupTests
{
    /// <summary>Runs the built game with DISPLAY set to the value given (null: unset); returns its status and stderr.</summary>
    private static (int code, string stderr, string stdout) RunGame(string display, params string[] args)
    {
        string game = Path.Combine(AppContext.BaseDirectory, "SnowballArena.dll");
        // Prefers the dotnet host named by the environment, and falls back to the one on the PATH
        // if the variable is empty or names no existing file.
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var psi = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(game);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Removed in every run, so that a Wayland session on the test machine cannot stand in for
        // the X display under test.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi);
        // Stdout is read in the background while stderr is read here. Reading one after the other
        // could hang, with the child blocked on a full pipe that nobody empties.
        var stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        // After two minutes the game and its child processes are killed, and -1 is returned as a
        // status the tests do not expect.
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "timed out", ""); }
        return (p.ExitCode, stderr, stdout.Result);
    }

    /// <summary>A display number with no X server behind it.</summary>
    private static string DeadDisplay()
    {
        // An X server on display n normally leaves a lock file and a socket under these names, so
        // a number with neither is taken as dead.
        for (int n = 250; n < 400; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return $":{n}";
        throw new InvalidOperationException("no free display number");
    }

    // With a display the check passes: the window test starts the game through it.
    [Fact]
    public void Without_a_reachable_display_the_game_exits_1_with_a_clear_message_before_the_window_library_starts()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var data = new TempDir();
        // The cast gives the null a type, which the array needs to infer its tuple type.
        foreach (var (display, says) in new[] { ((string)null, "DISPLAY is not set"), (DeadDisplay(), "cannot reach the display") })
        {
            var (code, stderr, _) = RunGame(display, "--frames", "5", "--data-dir", data.Path);
            Assert.True(code == 1, $"DISPLAY={display ?? "(unset)"}: exit {code}\n{stderr}");
            Assert.Contains(says, stderr);
            // GLFW in the output would mean that the window library had already been started and
            // had complained itself.
            Assert.DoesNotContain("GLFW", stderr);
        }
    }

    [Fact]
    public void A_benchmark_given_a_data_dir_that_is_a_file_says_it_is_ignored_and_plays_to_the_end()
    {
        string file = Path.GetTempFileName();
        try
        {
            // The null display also shows that a benchmark runs without one.
            var (code, stderr, stdout) = RunGame(null, "--bench", "--matches", "1", "--bots", "1", "--data-dir", file);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("--bench ignores --data-dir", stderr);
            // Anchored at both ends, so stdout must hold this one line and nothing else; the
            // warning belongs on stderr.
            Assert.Matches(@"^bench: matches=1 bots=1 .* stuck=0 heap_mb=\d+\.\d state_hash=[0-9a-f]{16}\r?\n$", stdout);
            // GetTempFileName creates an empty file, so a length of 0 shows that the game wrote
            // nothing into it.
            Assert.Equal(0, new FileInfo(file).Length);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task Seeded_benchmarks_in_separate_processes_end_alike_and_another_seed_ends_otherwise()
    {
        // Boils a run down to simulated time, frame count and state hash. Timings that vary
        // between runs stay out of the comparison.
        string Ending(string seed)
        {
            var (code, stderr, stdout) = RunGame(null, "--bench", "--matches", "2", "--bots", "9", "--seed", seed);
            Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
            var m = System.Text.RegularExpressions.Regex.Match(stdout, @"simulated_s=(\S+) .*frames=(\d+) .*state_hash=([0-9a-f]{16})");
            Assert.True(m.Success, stdout);
            return $"{m.Groups[1].Value} {m.Groups[2].Value} {m.Groups[3].Value}";
        }

        // The processes share nothing, so they run side by side.
        var runs = await Task.WhenAll(new[] { "3", "3", "3", "4" }.Select(seed => Task.Run(() => Ending(seed))));
        // Separate processes matter here: .NET seeds string hash codes anew in each one, so a
        // result that hung on them could differ between the three runs with seed 3.
        string first = runs[0];
        Assert.Equal(first, runs[1]);
        Assert.Equal(first, runs[2]);
        Assert.NotEqual(first, runs[3]);
    }

    private sealed class TempDir : IDisposable
    {
        public readonly string Path = Directory.CreateTempSubdirectory("snowball-start-").FullName;
        public void Dispose()
        {
            // A folder that cannot be deleted because of an I/O error is left behind rather than
            // failing the test.
            try { Directory.Delete(Path, true); } catch (IOException) { }
        }
    }
}
