using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using SnowballArena.Engine.Platform;

namespace Plinth.Storages;

/// <summary>
/// Writes objects as (encrypted) JSON files, one file per key, in a folder of the data directory.
/// Files are replaced atomically, so a failed write leaves the previous file as it was. A file that
/// cannot be read, decrypted or parsed is reported in the log and treated as absent.
/// </summary>
public sealed class ObjectStorage
{
    public const string DefaultDirectoryName = "ObjectStorage";

    /// <summary>The pass phrase the game ships with; files written with one pass phrase open only with the same one.</summary>
    public const string DefaultPassPhrase = "Qm7#tRv_2pLx'Hd9ZwKe";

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
    public static void Configure(IDataDirectory dataDirectory, ILog log, string passPhrase = DefaultPassPhrase)
    {
        CheckPassPhrase(passPhrase);
        ConfiguredDirectory = dataDirectory ?? throw new ArgumentNullException(nameof(dataDirectory));
        Log = log;
        PassPhrase = passPhrase;
        defaultStorage = null;
        KeyValueStoreRepository.Reset();
    }

    public static void Configure(GameServices services, string passPhrase = DefaultPassPhrase) =>
        Configure(services.DataDirectory, services.Log, passPhrase);

    /// <summary>The storage every store writes through: folder "ObjectStorage" of the persistent data path, encrypted.</summary>
    public static ObjectStorage Default => defaultStorage ??= new ObjectStorage(DefaultDirectoryName, new PersistentDataPath(), PassPhrase);

    private readonly string dir;
    private readonly DataPath dataPath;
    private readonly Enc enc;
    private bool isInitDir;

    public ObjectStorage(string dir, DataPath dataPath, string passPhrase)
    {
        CheckPassPhrase(passPhrase);
        this.dir = DataPathRules.Normalize(dir);
        this.dataPath = dataPath ?? throw new ArgumentNullException(nameof(dataPath));
        enc = new Enc(passPhrase, this.dir);
    }

    /// <summary>Files are encrypted (true at creation); plain JSON otherwise.</summary>
    public bool EncryptData { get; set; } = true;

    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    public string DirectoryName => dir;

    /// <summary>Writes the object's JSON to the file named key, replacing it atomically.</summary>
    public void Save<T>(string key, T obj)
    {
        var directory = PrepareDirectory();
        string json = JsonSerializer.Serialize(obj, JsonOptions);
        directory.WriteAllText(RelativePath(key), EncryptData ? enc.EncryptString(json) : json);
    }

    /// <summary>
    /// Fills an existing object from the file named key. False when there is no file, or when it cannot be
    /// read, decrypted or parsed (then two warnings are logged and the object is left as it was).
    /// </summary>
    public bool Overwrite<T>(string key, T target) where T : class
    {
        ArgumentNullException.ThrowIfNull(target);
        var directory = PrepareDirectory();
        var path = RelativePath(key);
        if (!directory.Exists(path)) return false;
        try
        {
            string text = directory.ReadAllText(path, MaxFileBytes);
            string json = EncryptData ? enc.DecryptString(text.Trim()) : text;
            var fresh = JsonSerializer.Deserialize<T>(json, JsonOptions)
                        ?? throw new JsonException("The file holds no object.");
            var info = JsonOptions.GetTypeInfo(typeof(T));
            foreach (var p in info.Properties)
                if (p.Get != null && p.Set != null) p.Set(target, p.Get(fresh));
            return true;
        }
        catch (Exception e) when (IsDataFault(e))
        {
            ReportUnreadable(key, e.Message);
            return false;
        }
    }

    /// <summary>The two warnings of an unreadable file.</summary>
    internal static void ReportUnreadable(string key, string error)
    {
        StorageLogLevel.Warning($"Fail to parse json for key:{key}");
        StorageLogLevel.Warning(error);
    }

    public bool Exists(string key) => PrepareDirectory().Exists(RelativePath(key));

    /// <summary>Deletes the file named key; false when there was none.</summary>
    public bool Remove(string key) => PrepareDirectory().Delete(RelativePath(key));

    /// <summary>The full path of the file named key.</summary>
    public string GetPath(string key) => dataPath.GetDirectory().GetFullPath(RelativePath(key));

    private IDataDirectory PrepareDirectory()
    {
        var directory = dataPath.GetDirectory();
        if (!isInitDir)
        {
            directory.CreateDirectory(dir);
            isInitDir = true;
        }
        return directory;
    }

    private string RelativePath(string key)
    {
        if (string.IsNullOrEmpty(key) || key.IndexOfAny(['/', '\\']) >= 0 || key == "." || key == "..")
            throw new ArgumentException($"A storage key must be a plain file name: \"{key}\".", nameof(key));
        return dir + "/" + key;
    }

    private static bool IsDataFault(Exception e) =>
        e is JsonException or FormatException or CryptographicException or DecoderFallbackException
            or InvalidDataException or IOException or UnauthorizedAccessException or NotSupportedException
            or InvalidOperationException;

    private static void CheckPassPhrase(string passPhrase)
    {
        if (string.IsNullOrEmpty(passPhrase))
            throw new ArgumentException("The storage pass phrase must not be empty.", nameof(passPhrase));
        foreach (char c in passPhrase)
            if (c < 0x20 || c > 0x7E)
                throw new ArgumentException("The storage pass phrase must be printable ASCII.", nameof(passPhrase));
    }
}
