namespace SnowballArena.Engine.Platform;

/// <summary>
/// The platform services the game runs on. The host builds one at start-up and sets <see cref="Current"/>;
/// tests use <see cref="CreateForTests"/>.
/// </summary>
public sealed class GameServices : IDisposable
{
    /// <summary>The services of the running game (set by the host or a test).</summary>
    public static GameServices Current { get; set; }

    public ILog Log { get; set; }
    public IPreferences Preferences { get; set; }
    public IDataDirectory DataDirectory { get; set; }
    public IUrlOpener UrlOpener { get; set; }
    public IDeviceId DeviceId { get; set; }
    public IAppInfo AppInfo { get; set; }
    public IHaptics Haptics { get; set; }
    public IRewardedVideo RewardedVideo { get; set; }
    public IAnalytics Analytics { get; set; }
    public IClock Clock { get; set; }
    public IAudio Audio { get; set; } = SilentAudio.Instance;

    /// <summary>
    /// In-memory services: a <see cref="MemoryLog"/>, <see cref="MemoryPreferences"/>, a
    /// <see cref="MemoryDataDirectory"/> (unless a folder is given), a <see cref="RecordingUrlOpener"/>,
    /// <see cref="ScreenShakeHaptics"/>, <see cref="ScriptedRewardedVideo"/>, <see cref="RecordingAnalytics"/>
    /// and a <see cref="ManualClock"/> (at <paramref name="now"/> when given).
    /// </summary>
    public static GameServices CreateForTests(IDataDirectory dataDirectory = null, DateTime? now = null)
    {
        var log = new MemoryLog();
        var prefs = new MemoryPreferences();
        return new GameServices
        {
            Log = log,
            Preferences = prefs,
            DataDirectory = dataDirectory ?? new MemoryDataDirectory(),
            UrlOpener = new RecordingUrlOpener(),
            DeviceId = new PreferencesDeviceId(prefs),
            AppInfo = new AppInfo(Platform.AppInfo.DefaultPackageId, Platform.AppInfo.DefaultProductName, "0.0.0-test"),
            Haptics = new ScreenShakeHaptics(log),
            RewardedVideo = new ScriptedRewardedVideo(),
            Analytics = new RecordingAnalytics(),
            Clock = now.HasValue ? new ManualClock(now.Value) : new ManualClock(),
        };
    }

    public void Dispose()
    {
        foreach (var s in new object[] { Log, Preferences, DataDirectory, UrlOpener, DeviceId, AppInfo, Haptics, RewardedVideo, Analytics, Clock, Audio })
            (s as IDisposable)?.Dispose();
        if (Current == this) Current = null;
    }
}
