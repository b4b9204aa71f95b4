using System.Runtime.InteropServices;

namespace SnowballArena.Desktop.Platform;

/// <summary>
/// Whether a window can be opened at all, asked before the window library starts: on X11 systems that library
/// crashes the process, instead of failing, when the display is missing or cannot be reached.
/// </summary>
public static class DisplayCheck
{
    private const string X11Library = "libX11.so.6";

    [DllImport(X11Library, CharSet = CharSet.Ansi)]
    private static extern nint XOpenDisplay(string name);

    [DllImport(X11Library)]
    private static extern int XCloseDisplay(nint display);

    /// <summary>Null when there is a display to open the window on, otherwise a one-line reason for the user.</summary>
    public static string Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The same for the display named <paramref name="display"/> (the value of DISPLAY).</summary>
    public static string Problem(string display)
    {
        // Windows and macOS always have their desktop; the window library talks to X11 everywhere else.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrWhiteSpace(display))
            return "no display: DISPLAY is not set; start the game from a desktop session, or under Xvfb (xvfb-run)";
        nint connection;
        try
        {
            // The same connection the window library makes, with the same address and authorisation rules.
            connection = XOpenDisplay(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"cannot open a window: the X11 client library ({X11Library}) is missing or unusable";
        }
        if (connection == 0)
            return $"cannot reach the display \"{display}\": is its X server running, and may this user connect to it?";
        XCloseDisplay(connection);
        return null;
    }
}
