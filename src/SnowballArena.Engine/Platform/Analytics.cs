using System.Globalization;
using System.Text;

namespace SnowballArena.Engine.Platform;

/// <summary>An analytics sink taking named events.</summary>
public interface IAnalytics
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onComplete"/> runs when it is done, <paramref name="onShowGame"/> whenever the service hides (false) or shows (true) the game.</summary>
    void Initialize(Action onComplete, Action<bool> onShowGame = null);

    /// <summary>Reports the app as activated.</summary>
    void ActivateApp();

    void LogEvent(string name, IReadOnlyDictionary<string, string> parameters = null);
}

/// <summary>One logged analytics event.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyDictionary<string, string> Parameters);

/// <summary>Remembers every event, for tests; <see cref="InitializeSucceeds"/> says how initialisation ends.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = new();

    public IReadOnlyList<AnalyticsEvent> Events => _events;
    public bool InitializeSucceeds { get; set; } = true;
    public bool IsInitialized { get; private set; }
    public int ActivateCount { get; private set; }
    public Action<bool> ShowGame { get; private set; }

    public void Initialize(Action onComplete, Action<bool> onShowGame = null)
    {
        ShowGame = onShowGame;
        IsInitialized = InitializeSucceeds;
        onComplete?.Invoke();
    }

    public void ActivateApp() => ActivateCount++;

    public void LogEvent(string name, IReadOnlyDictionary<string, string> parameters = null) =>
        _events.Add(new AnalyticsEvent(name, parameters));
}

/// <summary>
/// The desktop sink: appends one line (time, name) per event to a file in the data directory and sends
/// nothing anywhere else. It starts on a worker thread and reports from there, as a real service would;
/// the file is kept under <see cref="MaxBytes"/> by moving it aside to ".1" when it grows past that.
/// The window tells it when the game is hidden (minimised, or the focus lost) and shown again.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    public const string DefaultFileName = "analytics.log";
    public const long DefaultMaxBytes = 256 * 1024;

    private readonly IDataDirectory _dir;
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly object _gate = new();
    private volatile bool _initialized;
    private bool _broken;
    private Action<bool> _onShowGame;

    public string FileName { get; }
    public long MaxBytes { get; set; } = DefaultMaxBytes;
    /// <summary>Starting fails, for trying the game's handling of it.</summary>
    public bool FailInitialize { get; set; }

    public FileAnalytics(IDataDirectory dir, ILog log, IClock clock = null, string fileName = DefaultFileName)
    {
        _dir = dir ?? throw new ArgumentNullException(nameof(dir));
        _log = log;
        _clock = clock ?? SystemClock.Instance;
        FileName = fileName;
    }

    public bool IsInitialized => _initialized;

    public void Initialize(Action onComplete, Action<bool> onShowGame = null)
    {
        _onShowGame = onShowGame;
        var worker = new Thread(() =>
        {
            _initialized = !FailInitialize;
            onComplete?.Invoke();
        }) { IsBackground = true, Name = "analytics" };
        worker.Start();
    }

    /// <summary>The window was minimised or lost the focus (false), or came back (true).</summary>
    public void SetGameShown(bool shown) => _onShowGame?.Invoke(shown);

    public void ActivateApp() => Append("activate_app", null);

    public void LogEvent(string name, IReadOnlyDictionary<string, string> parameters = null) => Append(name, parameters);

    private void Append(string name, IReadOnlyDictionary<string, string> parameters)
    {
        var sb = new StringBuilder();
        sb.Append(_clock.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(' ').Append(name);
        if (parameters != null)
            foreach (var (k, v) in parameters) sb.Append(' ').Append(k).Append('=').Append(v);
        sb.Append('\n');
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                if (_dir.GetSize(FileName) + sb.Length > MaxBytes) _dir.Move(FileName, FileName + ".1");
                _dir.AppendAllText(FileName, sb.ToString());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _broken = true;
                _log?.Warning("Analytics events cannot be written: " + e.Message);
            }
        }
    }
}
