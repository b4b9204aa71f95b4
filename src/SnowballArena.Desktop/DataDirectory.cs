namespace SnowballArena.Desktop;

/// <summary>Finds and checks the folder that holds saved progress, settings and the log.</summary>
public static class DataDirectory
{
    private const string AppFolder = "SnowballArena";

    /// <summary>XDG data home on Linux, the roaming application-data folder elsewhere.</summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            string xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolder);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", AppFolder);
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), AppFolder);
    }

    /// <summary>Creates the folder if needed and proves it can be written; on failure a one-line reason.</summary>
    public static bool TryPrepare(string dir, out string fullPath, out string error)
    {
        fullPath = null;
        error = null;
        try
        {
            fullPath = Path.GetFullPath(dir);
            Directory.CreateDirectory(fullPath);
            string probe = Path.Combine(fullPath, $".write-test-{Environment.ProcessId}");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            error = $"cannot use data directory '{fullPath ?? dir}': {e.Message}";
            return false;
        }
    }
}
