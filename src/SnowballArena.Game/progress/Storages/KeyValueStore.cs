using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Plinth.Storages;

/// <summary>
/// A named map from keys to text values, kept in memory and persisted as one encrypted file. Values are
/// stored as text: bools as "True"/"False", integers in decimal, floats with at most seven significant
/// digits and a "." whatever the locale, strings unchanged, anything else as JSON. With
/// <see cref="AutoSave"/> on (the normal case) every change rewrites the file at once.
/// </summary>
public sealed class KeyValueStore
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private readonly Dictionary<string, string> keyValues = new(StringComparer.Ordinal);

    // The persisted form: filled from the map just before a save, turned back into it just after a load.
    [JsonInclude, JsonPropertyName("keys")] private List<string> keys = new();
    [JsonInclude, JsonPropertyName("values")] private List<string> values = new();

    private readonly string key;
    private readonly ObjectStorage storage;
    private bool isDirty;

    // Used only when a file is read back into a fresh object.
    [JsonConstructor]
    private KeyValueStore() { }

    internal KeyValueStore(string key, ObjectStorage storage)
    {
        this.key = key ?? throw new ArgumentNullException(nameof(key));
        this.storage = storage ?? throw new ArgumentNullException(nameof(storage));
    }

    /// <summary>The registry's store of that name, made and loaded on its first request.</summary>
    public static KeyValueStore Get(string name) => KeyValueStoreRepository.Instance.Get(name);

    /// <summary>When true (at creation), every change is written to the file at once.</summary>
    [JsonIgnore] public bool AutoSave { get; set; } = true;

    /// <summary>The store's name, which is also its file name.</summary>
    [JsonIgnore] public string Name => key;

    [JsonIgnore] public bool IsDirty => isDirty;

    [JsonIgnore] public int Count => keyValues.Count;

    /// <summary>Stores the value's text under the key, marks the store dirty and saves when <see cref="AutoSave"/> is on.</summary>
    public void Set<T>(string key, T value)
    {
        CheckKey(key);
        keyValues[key] = ToText(value);
        isDirty = true;
        if (AutoSave) Save();
    }

    public int GetInt(string key, int defaultValue) =>
        keyValues.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.Integer, Invariant, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        keyValues.TryGetValue(key, out var s) && float.TryParse(s, NumberStyles.Float, Invariant, out float v) ? v : defaultValue;

    /// <summary>The bool, ignoring letter case ("true", "TRUE" and "True" all read as true).</summary>
    public bool GetBool(string key, bool defaultValue) =>
        keyValues.TryGetValue(key, out var s) && bool.TryParse(s, out bool v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) =>
        keyValues.TryGetValue(key, out var s) ? s : defaultValue;

    /// <summary>
    /// The value converted to T: bools, ints, longs, floats and doubles parsed, strings as stored, other types
    /// read from their JSON. The type's empty value when the key is missing or the conversion fails.
    /// </summary>
    public T Get<T>(string key)
    {
        if (!keyValues.TryGetValue(key, out var text)) return default;
        var type = typeof(T);
        if (type == typeof(string)) return (T)(object)text;
        if (type.IsPrimitive)
        {
            object parsed = ParsePrimitive(type, text, out bool supported);
            if (!supported)
            {
                StorageLogLevel.Error("Unsupported primitive type:" + type.Name);
                return default;
            }
            if (parsed == null)
            {
                StorageLogLevel.Error($"Cannot read the value of key:{key} in KVS:{this.key} as {type.Name}: \"{text}\"");
                return default;
            }
            return (T)parsed;
        }
        try
        {
            return JsonSerializer.Deserialize<T>(text, ObjectStorage.JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            StorageLogLevel.Error($"Cannot read the value of key:{key} in KVS:{this.key} as {type.Name}: {e.Message}");
            return default;
        }
    }

    public bool HasKey(string key) => keyValues.ContainsKey(key);

    /// <summary>Removes the key; false (and nothing written) when it was missing.</summary>
    public bool Remove(string key)
    {
        if (!keyValues.Remove(key)) return false;
        isDirty = true;
        if (AutoSave) Save();
        return true;
    }

    /// <summary>Clears every entry and deletes the file; the store stays usable and the next save makes a new file.</summary>
    public void RemoveAll()
    {
        StorageLogLevel.Info("Remove all keys of KVS:" + key);
        keyValues.Clear();
        keys?.Clear();
        values?.Clear();
        storage.Remove(key);
        isDirty = false;
    }

    /// <summary>
    /// Writes the file when something changed since the last save or load. A write the system refuses is a
    /// warning (see <see cref="ObjectStorage.Save{T}"/>): the store stays dirty and the next change tries again.
    /// </summary>
    public void Save()
    {
        if (!isDirty) return;
        keys.Clear();
        values.Clear();
        foreach (var (k, v) in keyValues)
        {
            keys.Add(k);
            values.Add(v);
        }
        if (storage.Save(key, this)) isDirty = false;
    }

    /// <summary>
    /// Reads the file into the map. False when there is no file or it cannot be used. A damaged file falls
    /// back to its last good copy; without one the entries held so far stay and the next change writes a
    /// good file over the damaged one. A file the system will not hand over right now is not damaged: the
    /// store runs on what it holds in memory and that file is never written over in this run.
    /// </summary>
    public bool Load()
    {
        if (isDirty) StorageLogLevel.Info($"KVS:{key} is marked dirty");
        bool loaded = false;
        switch (storage.Read(key, this, fromBackup: false, out string error))
        {
            case ObjectStorage.ReadResult.Missing:
                StorageLogLevel.Write(StorageLogLevel.Level.Vorbose, SnowballArena.Engine.Platform.LogLevel.Info, $"Key:{key} not found");
                break;
            case ObjectStorage.ReadResult.Unreadable:
                StorageLogLevel.Warning($"KVS:{key} cannot be read now ({error}); it runs on defaults in memory and its file is left alone.");
                break;
            case ObjectStorage.ReadResult.Loaded:
                if (TryRebuildMap(out error)) loaded = true;
                else
                {
                    ObjectStorage.ReportUnreadable(key, error);
                    loaded = LoadBackup();
                }
                break;
            case ObjectStorage.ReadResult.Damaged:
                loaded = LoadBackup();
                break;
        }
        // A damaged file may have left the persisted form null.
        keys ??= new List<string>();
        values ??= new List<string>();
        isDirty = false;
        return loaded;
    }

    private bool LoadBackup()
    {
        if (storage.Read(key, this, fromBackup: true, out _) != ObjectStorage.ReadResult.Loaded || !TryRebuildMap(out _)) return false;
        StorageLogLevel.Warning($"KVS:{key} was restored from its last good copy.");
        return true;
    }

    /// <summary>Runs several changes with one file write at the end.</summary>
    public void SetMultiKeysScope(Action action)
    {
        bool wasOn = AutoSave;
        AutoSave = false;
        try
        {
            action?.Invoke();
            Save();
        }
        finally
        {
            AutoSave = wasOn;
        }
    }

    private bool TryRebuildMap(out string error)
    {
        error = null;
        int keyCount = keys?.Count ?? 0, valueCount = values?.Count ?? 0;
        if (keyCount != valueCount)
        {
            error = $"The file holds {keyCount} keys and {valueCount} values.";
            return false;
        }
        for (int i = 0; i < keyCount; i++)
        {
            if (keys[i] == null)
            {
                error = $"Key {i} of the file is null.";
                return false;
            }
        }
        keyValues.Clear();
        for (int i = 0; i < keyCount; i++) keyValues[keys[i]] = values[i] ?? "";
        return true;
    }

    private static string ToText<T>(T value)
    {
        var type = typeof(T);
        if (type == typeof(string)) return (string)(object)value ?? "";
        if (type == typeof(bool)) return (bool)(object)value ? "True" : "False";
        if (type == typeof(float)) return ((float)(object)value).ToString("G7", Invariant);
        if (type == typeof(double)) return ((double)(object)value).ToString("R", Invariant);
        if (type.IsPrimitive) return Convert.ToString(value, Invariant) ?? "";
        return JsonSerializer.Serialize(value, ObjectStorage.JsonOptions);
    }

    // Null with supported=true means the text did not parse.
    private static object ParsePrimitive(Type type, string text, out bool supported)
    {
        supported = true;
        if (type == typeof(int)) return int.TryParse(text, NumberStyles.Integer, Invariant, out int i) ? i : null;
        if (type == typeof(bool)) return bool.TryParse(text, out bool b) ? b : null;
        if (type == typeof(float)) return float.TryParse(text, NumberStyles.Float, Invariant, out float f) ? f : null;
        if (type == typeof(long)) return long.TryParse(text, NumberStyles.Integer, Invariant, out long l) ? l : null;
        if (type == typeof(double)) return double.TryParse(text, NumberStyles.Float, Invariant, out double d) ? d : null;
        supported = false;
        return null;
    }

    private static void CheckKey(string key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
    }

    public override string ToString() => $"KVS:{key} ({keyValues.Count} keys)";
}
