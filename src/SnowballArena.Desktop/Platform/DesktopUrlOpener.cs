using System.ComponentModel;
using System.Diagnostics;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Desktop.Platform;

/// <summary>
/// Opens links with the system opener (xdg-open, open, explorer). The link is passed as a single
/// argument, never through a shell, so nothing in it is interpreted as a command.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private readonly ILog _log;

    public DesktopUrlOpener(ILog log) { _log = log; }

    public static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>True for an absolute link with a scheme and no control characters or spaces.</summary>
    public static bool IsAcceptable(string url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 8192) return false;
        foreach (char c in url)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) return false;
        // An absolute URI starts with its scheme, so it can never be taken for an option.
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && !url.StartsWith('-');
    }

    public bool Open(string url)
    {
        if (!IsAcceptable(url))
        {
            _log.Warning($"Not opening \"{url}\": it is not an absolute link.");
            return false;
        }
        var psi = new ProcessStartInfo(OpenerProgram) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        var process = new Process { StartInfo = psi, EnableRaisingEvents = true };
        process.Exited += (_, _) =>
        {
            try
            {
                // explorer.exe answers 1 even when it worked, so only the other openers' codes mean anything.
                if (process.ExitCode != 0 && !OperatingSystem.IsWindows())
                    _log.Warning($"{OpenerProgram} could not open \"{url}\" (exit code {process.ExitCode}).");
            }
            finally { process.Dispose(); }
        };
        try
        {
            if (process.Start()) return true;
            _log.Warning($"{OpenerProgram} did not start for \"{url}\".");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"Cannot open \"{url}\" with {OpenerProgram}: {e.Message}");
        }
        process.Dispose();
        return false;
    }
}
