using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SnowballArena.Engine.Platform;

namespace Plinth.Storages;

/// <summary>
/// Writes objects as (encrypted) JSON files, one file per key, in a folder of the data directory, and
/// the last good copy of each in a folder beside it. Files are replaced atomically, so a failed write
/// leaves the previous file as it was; a failed write is a warning, never an exception. A file whose
/// content cannot be decrypted or parsed is reported in the log; one the system will not hand over is
/// left alone for the rest of the run.
/// </summary>
public sealed class ObjectStorage
{
    public const string DefaultDirectoryName = "ObjectStorage";

    /// <summary>
    /// The pass phrase the game ships with, a build setting (the property StoragePassPhrase of the game's
    /// project) rather than a constant in the code; files written with one pass phrase open only with the same one.
    /// </summary>
    public static readonly string DefaultPassPhrase = BuildSetting("StoragePassPhrase");

    private static string BuildSetting(string key)
    {
        foreach (var a in typeof(ObjectStorage).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false))
            if (a is System.Reflection.AssemblyMetadataAttribute m && m.Key == key && !string.IsNullOrEmpty(m.Value)) return m.Value;
        throw new InvalidOperationException("The build setting " + key + " is missing from the game's assembly.");
    }

    /// <summary>Larger files are treated as damaged rather than read into memory.</summary>
    public const long DefaultMaxFileBytes = 8L * 1024 * 1024;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        IncludeFields = true,
        // Names and text stay readable in the decrypted file; it is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    private static ObjectStorage defaultStorage;

    /// <summary>The data directory given at start-up.</summary>
    public static IDataDirectory ConfiguredDirectory { get; private set; }

    /// <summary>The log the storage layer writes to.</summary>
    public static ILog Log { get; private set; }

    /// <summary>The pass phrase the default storage is built with.</summary>
    public static string PassPhrase { get; private set; } = DefaultPassPhrase;

    /// <summary>
    /// Points the storage layer at a data directory and a log (once at start-up; tests call it with a fresh
    /// directory). Starts over: the default storage and the registry of stores are made again on next use.
    /// </summary>
    public static void Configure(IDataDirectory dataDirectory, ILog log, string passPhrase = null)
    {
        passPhrase ??= DefaultPassPhrase;
        CheckPassPhrase(passPhrase);
        ConfiguredDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        Log = log;
        PassPhrase = passPhrase;
        defaultStorage = null;
        KeyValueStoreRepository.Reset();
    }

    public static void Configure(GameServices services, string passPhrase = null) =>
        Configure(services.DataDirectory, services.Log, passPhrase);

    /// <summary>The storage every store writes through: folder "ObjectStorage" of the persistent data path, encrypted.</summary>
    public static ObjectStorage Default => defaultStorage ??= new ObjectStorage(DefaultDirectoryName, new PersistentDataPath(), PassPhrase);

    private readonly string dir;
    private readonly string backupDir;
    private readonly DataPath dataPath;
    private readonly Enc enc;
    private bool isInitDir;
    private bool directoryFailing;
    // Files whose last write failed (warned once until one succeeds) and files that could not be read this run.
    private readonly HashSet<string> failingWrites = new(StringComparer.Ordinal);
    private readonly HashSet<string> leaveAlone = new(StringComparer.Ordinal);

    public ObjectStorage(string dir, DataPath dataPath, string passPhrase)
    {
        CheckPassPhrase(passPhrase);
        this.dir = DataPathRules.Normalize(dir);
        backupDir = this.dir + BackupSuffix;
        this.dataPath = dataPath ?? throw new ArgumentNullException(nameof(dataPath));
        enc = new Enc(passPhrase, this.dir);
    }

    /// <summary>The folder beside the storage's own that keeps the last good copy of each file, so the storage folder holds only stores.</summary>
    public const string BackupSuffix = ".backup";

    /// <summary>Files are encrypted (true at creation); plain JSON otherwise.</summary>
    public bool EncryptData { get; set; } = true;

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public string DirectoryName => dir;

    public string BackupDirectoryName => backupDir;

    /// <summary>
    /// Writes the object's JSON to the file named key, replacing it atomically, then the same text as its
    /// last good copy. False when it could not be written: a system error is one warning line (until a write
    /// of that file succeeds again) and never an exception, and a file that could not be read in this run is
    /// never written over.
    /// </summary>
    public bool Save<T>(string key, T obj)
    {
        var main = RelativePath(key);
        if (leaveAlone.Contains(main)) return false;
        string json = JsonSerializer.Serialize(obj, JsonOptions);
        string text = EncryptData ? enc.EncryptString(json) : json;
        var directory = PrepareDirectory();
        if (directory == null) return false;
        if (!TryWrite(directory, key, main, text)) return false;
        var backup = BackupPath(key);
        if (!leaveAlone.Contains(backup)) TryWrite(directory, key, backup, text);
        return true;
    }

    /// <summary>
    /// Fills an existing object from the file named key. False when there is no file, or when it cannot be
    /// read, decrypted or parsed (then two warnings are logged and the object is left as it was).
    /// </summary>
    public bool Overwrite<T>(string key, T target) where T : class => Read(key, target, fromBackup: false, out _) == ReadResult.Loaded;

    /// <summary>What reading a file found.</summary>
    public enum ReadResult
    {
        Missing,
        Loaded,
        /// <summary>The file is there but the system would not hand it over: it is left alone for the rest of the run.</summary>
        Unreadable,
        /// <summary>The file was read and its content is damaged (logged with two warnings for a main file).</summary>
        Damaged,
    }

    /// <summary>Fills an existing object from the file named key, or from its last good copy.</summary>
    public ReadResult Read<T>(string key, T target, bool fromBackup, out string error) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var path = fromBackup ? BackupPath(key) : RelativePath(key);
        var directory = dataPath.GetDirectory();
        PrepareDirectory();
        var read = DataFiles.TryRead(directory, path, MaxFileBytes, out var bytes, out error);
        if (read == DataFileRead.Missing) return ReadResult.Missing;
        if (read == DataFileRead.Unreadable)
        {
            leaveAlone.Add(path);
            return ReadResult.Unreadable;
        }
        try
        {
            // Skip a byte-order mark if an editor added one.
            int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            string text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            string json = EncryptData ? enc.DecryptString(text.Trim()) : text;
            var fresh = JsonSerializer.Deserialize<T>(json, JsonOptions)
                        ?? throw new JsonException("The file holds no object.");
            var info = JsonOptions.GetTypeInfo(typeof(T));
            foreach (var p in info.Properties)
                if (p.Get != null && p.Set != null) p.Set(target, p.Get(fresh));
            return ReadResult.Loaded;
        }
        catch (Exception e) when (IsDataFault(e))
        {
            error = e.Message;
            if (!fromBackup) ReportUnreadable(key, e.Message);
            return ReadResult.Damaged;
        }
    }

    /// <summary>The two warnings of a file whose content cannot be used.</summary>
    internal static void ReportUnreadable(string key, string error)
    {
        StorageLogLevel.Warning($"Fail to parse json for key:{key}");
        StorageLogLevel.Warning(error);
    }

    /// <summary>Something is at the file named key (false when the folder itself cannot be reached).</summary>
    public bool Exists(string key)
    {
        var directory = PrepareDirectory() ?? dataPath.GetDirectory();
        try { return directory.Exists(RelativePath(key)); }
        catch (Exception e) when (DataFiles.IsSystemFault(e)) { return false; }
    }

    /// <summary>Deletes the file named key and its last good copy; false when there was none. A refused delete is a warning.</summary>
    public bool Remove(string key)
    {
        var directory = PrepareDirectory() ?? dataPath.GetDirectory();
        bool removed = TryDelete(directory, RelativePath(key));
        TryDelete(directory, BackupPath(key));
        return removed;
    }

    /// <summary>The full path of the file named key.</summary>
    public string GetPath(string key) => dataPath.GetDirectory().GetFullPath(RelativePath(key));

    /// <summary>The full path of the last good copy of the file named key.</summary>
    public string GetBackupPath(string key) => dataPath.GetDirectory().GetFullPath(BackupPath(key));

    private bool TryWrite(IDataDirectory directory, string key, string path, string text)
    {
        try
        {
            directory.WriteAllText(path, text);
            failingWrites.Remove(path);
            return true;
        }
        catch (Exception e) when (DataFiles.IsSystemFault(e))
        {
            if (failingWrites.Add(path))
                StorageLogLevel.Warning($"Cannot save KVS:{key} to \"{path}\" ({e.Message}); its values are kept in memory and written at the next change.");
            return false;
        }
    }

    private bool TryDelete(IDataDirectory directory, string path)
    {
        try
        {
            bool removed = directory.Delete(path);
            leaveAlone.Remove(path);
            return removed;
        }
        catch (Exception e) when (DataFiles.IsSystemFault(e))
        {
            StorageLogLevel.Warning($"Cannot delete \"{path}\" ({e.Message}).");
            return false;
        }
    }

    // Null when the folders cannot be made: one warning until they can, and the stores live in memory meanwhile.
    private IDataDirectory PrepareDirectory()
    {
        var directory = dataPath.GetDirectory();
        if (isInitDir) return directory;
        try
        {
            directory.CreateDirectory(dir);
            directory.CreateDirectory(backupDir);
        }
        catch (Exception e) when (DataFiles.IsSystemFault(e))
        {
            if (!directoryFailing)
                StorageLogLevel.Warning($"The storage folder \"{dir}\" cannot be made ({e.Message}); progress is kept in memory until it can.");
            directoryFailing = true;
            return null;
        }
        directoryFailing = false;
        isInitDir = true;
        return directory;
    }

    private string RelativePath(string key) => dir + "/" + CheckKey(key);

    private string BackupPath(string key) => backupDir + "/" + CheckKey(key);

    private static string CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key) || key.IndexOfAny(['/', '\\']) >= 0 || key == "." || key == "..")
            throw new ArgumentException($"A storage key must be a plain file name: \"{key}\".", nameof(key));
        return key;
    }

    // Faults of the content; faults of the file system are told apart before any of these can happen.
    private static bool IsDataFault(Exception e) =>
        e is JsonException or FormatException or CryptographicException or DecoderFallbackException
            or InvalidDataException or NotSupportedException or InvalidOperationException or ArgumentException;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static void CheckPassPhrase(string passPhrase)
    {
        if (string.IsNullOrEmpty(passPhrase))
            throw new ArgumentException("The storage pass phrase must not be empty.", nameof(passPhrase));
        foreach (char c in passPhrase)
            if (c < 0x20 || c > 0x7E)
                throw new ArgumentException("The storage pass phrase must be printable ASCII.", nameof(passPhrase));
    }
}
