using System.Reflection;

namespace SnowballArena.Engine.Platform;

/// <summary>Local date and time.</summary>
public interface IClock
{
    /// <summary>The local date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told, for tests.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime now) { Now = now; }
    public ManualClock() : this(new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local)) { }

    public DateTime Now { get; set; }

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>Opens a link with whatever the system uses for it (browser, mail program).</summary>
public interface IUrlOpener
{
    /// <summary>False when the link could not be handed to the system (the reason is logged).</summary>
    bool Open(string url);
}

/// <summary>Remembers the links it was asked to open, for tests.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    /// <summary>What <see cref="Open"/> answers.</summary>
    public bool Result { get; set; } = true;

    public bool Open(string url)
    {
        _opened.Add(url);
        return Result;
    }
}

/// <summary>A stable identifier of this installation.</summary>
public interface IDeviceId
{
    string Id { get; }
}

/// <summary>A random identifier made on first use and kept in the preferences.</summary>
public sealed class PreferencesDeviceId : IDeviceId
{
    public const string DefaultKey = "platformDeviceId";

    private readonly IPreferences _preferences;
    private readonly string _key;
    private string _id;

    public PreferencesDeviceId(IPreferences preferences, string key = DefaultKey)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _key = key;
    }

    public string Id
    {
        get
        {
            if (_id != null) return _id;
            var stored = _preferences.GetString(_key, null);
            if (IsWellFormed(stored)) return _id = stored;
            _id = Guid.NewGuid().ToString("N");
            _preferences.SetString(_key, _id);
            _preferences.Save();
            return _id;
        }
    }

    // A hand-edited or damaged value is replaced rather than passed on to services.
    private static bool IsWellFormed(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetterOrDigit(c) && c != '-') return false;
        return true;
    }
}

/// <summary>The application's package identifier, product name and version.</summary>
public interface IAppInfo
{
    string PackageId { get; }
    string ProductName { get; }
    string Version { get; }
}

public sealed class AppInfo : IAppInfo
{
    public const string DefaultPackageId = "com.snowballarena.game";
    public const string DefaultProductName = "Snowball Arena";

    public AppInfo(string packageId, string productName, string version)
    {
        PackageId = packageId;
        ProductName = productName;
        Version = version;
    }

    public string PackageId { get; }
    public string ProductName { get; }
    public string Version { get; }

    /// <summary>The version of the given assembly (its informational version without build metadata, else its version).</summary>
    public static AppInfo FromAssembly(Assembly assembly, string packageId = DefaultPackageId, string productName = DefaultProductName) =>
        new(packageId, productName, VersionOf(assembly));

    public static string VersionOf(Assembly assembly)
    {
        var info = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = assembly?.GetName().Version;
        return v == null ? "0.0.0" : $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}";
    }

    public override string ToString() => $"{ProductName} {Version} ({PackageId})";
}
