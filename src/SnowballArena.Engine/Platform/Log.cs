namespace SnowballArena.Engine.Platform;

/// <summary>How important a log line is; a log drops lines below its <see cref="ILog.MinimumLevel"/>.</summary>
public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    /// <summary>As a minimum level: drop everything.</summary>
    None = 4,
}

/// <summary>The diagnostic log. Implementations may be written from any thread.</summary>
public interface ILog
{
    LogLevel MinimumLevel { get; set; }

    /// <summary>True when a line of this level would be kept (lets callers skip building a message).</summary>
    bool IsEnabled(LogLevel level);

    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Debug(this ILog log, string message) => log?.Write(LogLevel.Debug, message);
    public static void Info(this ILog log, string message) => log?.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log?.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log?.Write(LogLevel.Error, message);

    public static void Error(this ILog log, Exception e, string context = null) =>
        log?.Write(LogLevel.Error, context == null ? e.ToString() : context + ": " + e);

    public static string Label(this LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARN",
        LogLevel.Error => "ERROR",
        _ => "NONE",
    };
}

/// <summary>The level filter shared by every log.</summary>
public abstract class LogBase : ILog
{
    protected LogBase(LogLevel minimumLevel) { MinimumLevel = minimumLevel; }

    public LogLevel MinimumLevel { get; set; }

    public bool IsEnabled(LogLevel level) => level < LogLevel.None && level >= MinimumLevel;

    public void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level)) return;
        WriteLine(level, message ?? "");
    }

    /// <summary>Writes a line that passed the filter.</summary>
    protected abstract void WriteLine(LogLevel level, string message);
}

/// <summary>Lines to the console: warnings and errors to standard error, the rest to standard output.</summary>
public sealed class ConsoleLog : LogBase
{
    public ConsoleLog(LogLevel minimumLevel = LogLevel.Info) : base(minimumLevel) { }

    protected override void WriteLine(LogLevel level, string message)
    {
        var w = level >= LogLevel.Warning ? Console.Error : Console.Out;
        w.WriteLine(level.Label() + " " + message);
    }
}

/// <summary>Sends every line to each of its logs (each keeps its own filter too).</summary>
public sealed class MultiLog : LogBase
{
    private readonly ILog[] _logs;

    public MultiLog(params ILog[] logs) : base(LogLevel.Debug)
    {
        _logs = logs.Where(l => l != null).ToArray();
    }

    public IReadOnlyList<ILog> Logs => _logs;

    protected override void WriteLine(LogLevel level, string message)
    {
        foreach (var l in _logs) l.Write(level, message);
    }
}

/// <summary>One kept log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLog : LogBase
{
    private readonly List<LogEntry> _entries = new();

    public MemoryLog(LogLevel minimumLevel = LogLevel.Debug) : base(minimumLevel) { }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (_entries) return _entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    public bool Contains(LogLevel level, string message)
    {
        lock (_entries) return _entries.Contains(new LogEntry(level, message));
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    protected override void WriteLine(LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new LogEntry(level, message));
    }
}
