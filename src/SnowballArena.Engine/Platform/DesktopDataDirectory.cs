namespace SnowballArena.Engine.Platform;

/// <summary>
/// Where the desktop build keeps its data: the "--data-dir" folder when given; otherwise
/// $XDG_DATA_HOME/snowball-arena (or ~/.local/share/snowball-arena) on Linux and the roaming
/// application-data folder elsewhere.
/// </summary>
public static class DesktopDataDirectory
{
    public const string LinuxFolderName = "snowball-arena";
    public const string FolderName = "SnowballArena";

    /// <summary>The folder for this machine and user.</summary>
    public static string ResolveRoot(string dataDirOverride) =>
        ResolveRoot(dataDirOverride, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>The folder for the given environment (separated out so each rule can be checked).</summary>
    public static string ResolveRoot(string dataDirOverride, bool isLinux, Func<string, string> getEnvironmentVariable,
        string homeFolder, string applicationDataFolder)
    {
        if (dataDirOverride != null)
        {
            if (string.IsNullOrWhiteSpace(dataDirOverride))
                throw new DataDirectoryException(dataDirOverride, "the --data-dir option needs a folder");
            return Path.GetFullPath(dataDirOverride);
        }
        if (isLinux)
        {
            // The XDG rules ignore a relative XDG_DATA_HOME.
            var xdg = getEnvironmentVariable?.Invoke("XDG_DATA_HOME");
            if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
                return Path.Combine(xdg, LinuxFolderName);
            var home = getEnvironmentVariable?.Invoke("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = homeFolder;
            if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
                throw new DataDirectoryException("~/.local/share/" + LinuxFolderName,
                    "the home folder is unknown (set HOME or XDG_DATA_HOME, or pass --data-dir)");
            return Path.Combine(home, ".local", "share", LinuxFolderName);
        }
        if (string.IsNullOrWhiteSpace(applicationDataFolder))
            throw new DataDirectoryException(FolderName, "the application-data folder is unknown (pass --data-dir)");
        return Path.Combine(applicationDataFolder, FolderName);
    }

    /// <summary>Resolves, makes and checks the folder; a <see cref="DataDirectoryException"/> when it is unusable.</summary>
    public static FileDataDirectory Open(string dataDirOverride) => new(ResolveRoot(dataDirOverride));
}
