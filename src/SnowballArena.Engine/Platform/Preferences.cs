using System.Text.Json;

namespace SnowballArena.Engine.Platform;

/// <summary>
/// Integers and strings by key. Changes stay in memory until <see cref="Save"/>. A key holds one kind of
/// value: reading it as the other kind gives the default.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the changes made since the last save.</summary>
    void Save();
}

/// <summary>The in-memory map shared by the preferences stores.</summary>
public abstract class PreferencesBase : IPreferences
{
    protected readonly struct Entry
    {
        public readonly bool IsInt;
        public readonly int Int;
        public readonly string Text;
        public Entry(int value) { IsInt = true; Int = value; Text = null; }
        public Entry(string value) { IsInt = false; Int = 0; Text = value; }
    }

    protected readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    /// <summary>Something changed since the last save.</summary>
    public bool IsDirty { get; protected set; }

    public int GetInt(string key, int defaultValue = 0) =>
        entries.TryGetValue(CheckKey(key), out var e) && e.IsInt ? e.Int : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        entries.TryGetValue(CheckKey(key), out var e) && !e.IsInt ? e.Text : defaultValue;

    public void SetInt(string key, int value)
    {
        if (entries.TryGetValue(CheckKey(key), out var e) && e.IsInt && e.Int == value) return;
        entries[key] = new Entry(value);
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (entries.TryGetValue(CheckKey(key), out var e) && !e.IsInt && e.Text == value) return;
        entries[key] = new Entry(value);
        IsDirty = true;
    }

    public bool HasKey(string key) => entries.ContainsKey(CheckKey(key));

    public void DeleteKey(string key)
    {
        if (entries.Remove(CheckKey(key))) IsDirty = true;
    }

    public void DeleteAll()
    {
        if (entries.Count == 0) return;
        entries.Clear();
        IsDirty = true;
    }

    public abstract void Save();

    private static string CheckKey(string key) =>
        string.IsNullOrEmpty(key) ? throw new ArgumentException("A preferences key must not be empty.", nameof(key)) : key;
}

/// <summary>Preferences kept in memory only, for tests; <see cref="SaveCount"/> tells how often they were saved.</summary>
public sealed class MemoryPreferences : PreferencesBase
{
    public int SaveCount { get; private set; }

    public override void Save()
    {
        SaveCount++;
        IsDirty = false;
    }
}

/// <summary>
/// Preferences in one JSON object file in the data directory (numbers for integers, strings for text),
/// replaced atomically on save, with a copy of the last good file beside it. A damaged or foreign file is
/// reported and gives the copy's values, or the defaults; the next save writes a good file over it. A file
/// that cannot be read right now (permissions, I/O errors, not a regular file, too large) is not damaged:
/// the game runs on the defaults in memory and never writes over it in this run.
/// </summary>
public sealed class FilePreferences : PreferencesBase
{
    public const string DefaultFileName = "preferences.json";
    public const string BackupSuffix = ".backup";
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private readonly IDataDirectory _dir;
    private readonly ILog _log;
    private bool _leaveFileAlone;
    private bool _writeFailing;
    private bool _backupFailing;

    public string FileName { get; }

    public string BackupFileName => FileName + BackupSuffix;

    /// <summary>The file could not be read at start, so this run keeps its changes in memory only.</summary>
    public bool LeavesFileAlone => _leaveFileAlone;

    public FilePreferences(IDataDirectory dir, ILog log, string fileName = DefaultFileName)
    {
        _dir = dir ?? throw new ArgumentNullException(nameof(dir));
        _log = log;
        FileName = fileName;
        Load();
    }

    private void Load()
    {
        switch (DataFiles.TryRead(_dir, FileName, MaxFileBytes, out var bytes, out string error))
        {
            case DataFileRead.Missing:
                return;
            case DataFileRead.Unreadable:
                _leaveFileAlone = true;
                _log.Warning($"Preferences file \"{FileName}\" cannot be read ({error}); defaults are used for this run and the file is left alone.");
                return;
        }
        if (TryParse(bytes, out error)) return;
        entries.Clear();
        if (DataFiles.TryRead(_dir, BackupFileName, MaxFileBytes, out var copy, out _) == DataFileRead.Read && TryParse(copy, out _))
            _log.Warning($"Preferences file \"{FileName}\" is damaged ({error}); its last good copy \"{BackupFileName}\" is used.");
        else
        {
            entries.Clear();
            _log.Warning($"Preferences file \"{FileName}\" is damaged and was ignored; defaults are used ({error}).");
        }
        // Dirty so the next save replaces the damaged file.
        IsDirty = true;
    }

    private bool TryParse(byte[] bytes, out string error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("the file does not hold a JSON object");
            int skipped = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.Length == 0) { skipped++; continue; }
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out int i):
                        entries[p.Name] = new Entry(i);
                        break;
                    case JsonValueKind.String:
                        entries[p.Name] = new Entry(p.Value.GetString());
                        break;
                    default:
                        skipped++;
                        break;
                }
            }
            if (skipped > 0)
            {
                _log.Warning($"Preferences file \"{FileName}\": {skipped} entries that are neither integers nor strings were dropped.");
                IsDirty = true;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or ArgumentException or InvalidOperationException
                                       or System.Text.DecoderFallbackException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Writes the file, then its copy. A failed write is one warning; the changes stay in memory and go out with the next save.</summary>
    public override void Save()
    {
        if (!IsDirty || _leaveFileAlone) return;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                if (e.IsInt) w.WriteNumber(key, e.Int);
                else w.WriteString(key, e.Text);
            }
            w.WriteEndObject();
        }
        var data = buffer.GetBuffer().AsSpan(0, (int)buffer.Length);
        if (!TryWrite(FileName, data, ref _writeFailing)) return;
        IsDirty = false;
        TryWrite(BackupFileName, data, ref _backupFailing);
    }

    // One warning when a file starts failing; quiet while it goes on failing.
    private bool TryWrite(string name, ReadOnlySpan<byte> data, ref bool failing)
    {
        try
        {
            _dir.WriteAllBytes(name, data);
            failing = false;
            return true;
        }
        catch (Exception e) when (DataFiles.IsSystemFault(e))
        {
            if (!failing) _log.Warning($"Preferences file \"{name}\" cannot be saved ({e.Message}); the changes are kept in memory.");
            failing = true;
            return false;
        }
    }
}
