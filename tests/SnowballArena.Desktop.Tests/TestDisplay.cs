using System.Diagnostics;
using System.Runtime.InteropServices;

namespace SnowballArena.Desktop.Tests;

/// <summary>
/// An X display for the window test: the one in DISPLAY, or a private Xvfb started on a free
/// display number and stopped on dispose.
/// </summary>
internal sealed class TestDisplay : IDisposable
{
    private Process _xvfb;

    public string Name { get; private init; }

    private const int SigTerm = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Null with a reason when there is no display and no Xvfb to start.</summary>
    public static TestDisplay Acquire(out string reason)
    {
        reason = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new TestDisplay { Name = null };
        string current = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(current)) return new TestDisplay { Name = current };
        string xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            reason = "no DISPLAY is set and Xvfb is not on PATH (install the xvfb package)";
            return null;
        }
        // Xvfb picks a free display itself and writes its number to the pipe, so test runs that start at
        // the same moment never share or fight over a display.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi);
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out int n))
        {
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited) return new TestDisplay { Name = $":{n}", _xvfb = p };
        }
        if (!p.HasExited && kill(p.Id, SigTerm) == 0) p.WaitForExit(5000);
        if (!p.HasExited) { p.Kill(); p.WaitForExit(); }
        p.Dispose();
        reason = "Xvfb did not start";
        return null;
    }

    private static string FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose()
    {
        if (_xvfb == null) return;
        try
        {
            // A polite stop lets Xvfb remove its lock file and socket; a hard kill leaves them behind.
            if (!_xvfb.HasExited && kill(_xvfb.Id, SigTerm) == 0) _xvfb.WaitForExit(5000);
            if (!_xvfb.HasExited)
            {
                _xvfb.Kill();
                _xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
        _xvfb = null;
    }
}
