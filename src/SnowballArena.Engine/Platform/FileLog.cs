using System.Globalization;

namespace SnowballArena.Engine.Platform;

/// <summary>
/// Appends time-stamped lines to a file in the data directory. The file is opened for each line so a
/// crash loses nothing already written; a log that grew past <see cref="RotateBytes"/> in an earlier run
/// is moved aside to "name.old" when this log is made.
/// </summary>
public sealed class FileLog : LogBase
{
    public const string DefaultFileName = "snowball-arena.log";
    public const long RotateBytes = 2 * 1024 * 1024;

    private readonly IDataDirectory _dir;
    private readonly IClock _clock;
    private readonly object _gate = new();
    private bool _broken;

    public string FileName { get; }

    public FileLog(IDataDirectory dir, string fileName = DefaultFileName, LogLevel minimumLevel = LogLevel.Info, IClock clock = null)
        : base(minimumLevel)
    {
        _dir = dir ?? throw new ArgumentNullException(nameof(dir));
        _clock = clock ?? SystemClock.Instance;
        FileName = fileName;
        try
        {
            if (_dir.GetSize(fileName) > RotateBytes) _dir.Move(fileName, fileName + ".old");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rotation is a nicety; the log still appends to the big file.
        }
    }

    protected override void WriteLine(LogLevel level, string message)
    {
        string line = _clock.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
                      + " " + level.Label() + " " + message + "\n";
        lock (_gate)
        {
            if (_broken) return;
            try { _dir.AppendAllText(FileName, line); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written must not take the game down; say so once on the console.
                _broken = true;
                Console.Error.WriteLine("ERROR the log file cannot be written: " + e.Message);
            }
        }
    }
}
