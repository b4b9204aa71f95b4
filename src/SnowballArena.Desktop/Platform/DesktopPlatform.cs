using System.Reflection;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Desktop.Platform;

/// <summary>Builds the desktop's platform services.</summary>
public static class DesktopPlatform
{
    /// <summary>
    /// Resolves and checks the data directory (the "--data-dir" value when given), logs to the console and
    /// to a file there, keeps preferences in one file there, and fills in the rest of the services.
    /// Throws <see cref="DataDirectoryException"/> when the data directory cannot be used; its message is
    /// one line for the user. The rewarded-video service is left for the host to set.
    /// </summary>
    public static GameServices Create(string dataDirOverride, ILog consoleLog = null)
    {
        var console = consoleLog ?? new ConsoleLog();
        var dir = DesktopDataDirectory.Open(dataDirOverride);
        var clock = SystemClock.Instance;
        var log = new MultiLog(console, new FileLog(dir, FileLog.DefaultFileName, LogLevel.Info, clock));
        var prefs = new FilePreferences(dir, log);
        var app = AppInfo.FromAssembly(Assembly.GetEntryAssembly() ?? typeof(DesktopPlatform).Assembly);
        log.Info($"{app} data directory: {dir.RootPath}");
        return new GameServices
        {
            Log = log,
            Preferences = prefs,
            DataDirectory = dir,
            UrlOpener = new DesktopUrlOpener(log),
            DeviceId = new PreferencesDeviceId(prefs),
            AppInfo = app,
            Haptics = new ScreenShakeHaptics(log),
            Analytics = new FileAnalytics(dir, log, clock),
            Clock = clock,
        };
    }
}
