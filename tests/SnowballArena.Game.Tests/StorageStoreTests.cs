/*
 * Follows a store through its life: cached lookup by name, writing on change, batches, removal,
 * damaged files, failed saves and explicit loads. Stores come from the static KeyValueStore, which
 * the fixture binds to a temporary folder; configuring again stands for a new run and makes the
 * next lookup read the file. Between runs the cached instance holds the current values, and
 * IsDirty tells whether they are still waiting to be written.
 */
using System.Text;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

public sealed class StorageStoreTests : IDisposable
{
    private readonly StorageFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Every_lookup_of_a_name_gives_the_same_store_and_a_new_run_reads_what_was_written()
    {
        var a = KeyValueStore.Get("DefaultKVS");
        var b = KeyValueStore.Get("DefaultKVS");
        Assert.Same(a, b);
        Assert.NotSame(a, KeyValueStore.Get("SnowballSetting"));
        a.Set("Exp", 10);
        Assert.Equal(10, b.GetInt("Exp", 0));

        _f.Restart();
        var next = KeyValueStore.Get("DefaultKVS");
        Assert.NotSame(a, next);
        Assert.Equal(10, next.GetInt("Exp", 0));
        // Filling a store from its file does not count as a change.
        Assert.False(next.IsDirty);
    }

    [Fact]
    public void Changes_write_through_and_a_batch_writes_once()
    {
        var dir = new MemoryDataDirectory();
        ObjectStorage.Configure(dir, _f.Log);
        var kvs = KeyValueStore.Get("Normal.Normal.Til0");
        // Each save writes the store's file and then its last good copy.
        int saves = 0;
        // Counts saves since the baseline. The local function reads the variable and not a copy of
        // it, so the assignment on the next line takes effect: 4 writes after the baseline give 2
        // saves.
        int Saved() => (dir.WriteCount - saves) / 2;
        saves = dir.WriteCount;

        kvs.Set("play", 1);
        // Setting the same value again still costs a save; the store does not compare old and new.
        kvs.Set("play", 1);
        Assert.Equal(2, Saved());

        // Saving a clean store and removing a key that is not there both leave the count at 2.
        kvs.Save();
        Assert.False(kvs.Remove("missing"));
        Assert.Equal(2, Saved());

        Assert.True(kvs.Remove("play"));
        Assert.Equal(3, Saved());

        // Four changes inside the scope end in one save, with the last value of play winning.
        kvs.SetMultiKeysScope(() =>
        {
            kvs.Set("play", 2);
            kvs.Set("clear", 1);
            kvs.Remove("play");
            kvs.Set("play", 3);
        });
        Assert.Equal(4, Saved());
        Assert.True(kvs.AutoSave);

        kvs.AutoSave = false;
        kvs.Set("clear", 2);
        Assert.True(kvs.IsDirty);
        // The scope saves at its end even with AutoSave off, then puts AutoSave back to what it
        // was. That save also carries the pending clear = 2, which is why the reread below finds
        // both values.
        kvs.SetMultiKeysScope(() => kvs.Set("play", 4));
        Assert.Equal(5, Saved());
        Assert.False(kvs.AutoSave);

        ObjectStorage.Configure(dir, _f.Log);
        var reread = KeyValueStore.Get("Normal.Normal.Til0");
        Assert.Equal(4, reread.GetInt("play", 0));
        Assert.Equal(2, reread.GetInt("clear", 0));
    }

    [Fact]
    public void Remove_all_deletes_the_file_and_the_next_set_makes_a_file_with_just_that_key()
    {
        var kvs = KeyValueStore.Get("DefaultKVS");
        kvs.Set("Exp", 5);
        kvs.Set("Rank", 2);

        kvs.RemoveAll();
        Assert.False(File.Exists(_f.StoreFile("DefaultKVS")));
        Assert.False(kvs.HasKey("Exp") || kvs.HasKey("Rank"));
        Assert.Contains(new LogEntry(LogLevel.Info, "Remove all keys of KVS:DefaultKVS"), _f.Log.Entries);
        // RemoveAll empties the store but keeps the instance cached, so references held elsewhere
        // stay valid.
        Assert.Same(kvs, KeyValueStore.Get("DefaultKVS"));

        kvs.Set("PlayerName", "Snowy");
        Assert.Equal("{\"keys\":[\"PlayerName\"],\"values\":[\"Snowy\"]}", _f.ReadStoreJson("DefaultKVS"));
    }

    public static TheoryData<string, string> DamagedFiles
    {
        get
        {
            // The JSON is 31 bytes, so it encrypts to 32 bytes or 44 Base64 characters. Half of
            // that is 22 characters, which is not valid Base64. Cutting off one 16-byte block
            // leaves a block that decrypts to text ending in a comma, which is not valid padding.
            string valid = ReferenceCipher.Encrypt("{\"keys\":[\"Exp\"],\"values\":[\"1\"]}");
            return new TheoryData<string, string>
            {
                { "bad base64", "this is not base64 !!" },
                { "wrong pass phrase", ReferenceCipher.Encrypt("{\"keys\":[\"Exp\"],\"values\":[\"1\"]}", "some-other-phrase-20") },
                { "invalid json", ReferenceCipher.Encrypt("{\"keys\":[\"Exp\"],\"values\":") },
                { "truncated", valid[..(valid.Length / 2)] },
                { "one block cut off", Convert.ToBase64String(Convert.FromBase64String(valid)[..^16]) },
                { "empty", "" },
                { "keys without values", ReferenceCipher.Encrypt("{\"keys\":[\"Exp\",\"Rank\"],\"values\":[\"1\"]}") },
                { "null key", ReferenceCipher.Encrypt("{\"keys\":[null],\"values\":[\"1\"]}") },
                { "numbers for text", ReferenceCipher.Encrypt("{\"keys\":[1],\"values\":[2]}") },
                { "foreign json", ReferenceCipher.Encrypt("[\"keys\",\"values\"]") },
                { "json null", ReferenceCipher.Encrypt("null") },
                { "plain json, not encrypted", "{\"keys\":[\"Exp\"],\"values\":[\"1\"]}" },
                { "binary junk", Encoding.Latin1.GetString([0, 1, 2, 0xFF, 0xFE, 0x80]) },
            };
        }
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_two_warnings_an_empty_store_and_is_replaced_at_the_next_change(string kind, string content)
    {
        // Only the main file is written, with no last good copy beside it, so the store has
        // nothing to fall back on and starts empty.
        _f.WriteStoreFile("DefaultKVS", content);
        long sizeBefore = new FileInfo(_f.StoreFile("DefaultKVS")).Length;

        var kvs = KeyValueStore.Get("DefaultKVS");

        Assert.Equal(0, kvs.Count);
        Assert.Equal(2, _f.Warnings.Count);
        Assert.Equal("Fail to parse json for key:DefaultKVS", _f.Warnings[0]);
        Assert.False(string.IsNullOrWhiteSpace(_f.Warnings[1]), kind);
        // Loading must leave the damaged file in place; only the change below may replace it.
        Assert.Equal(sizeBefore, new FileInfo(_f.StoreFile("DefaultKVS")).Length);

        kvs.Set("Rank", 3);
        Assert.Equal("{\"keys\":[\"Rank\"],\"values\":[\"3\"]}", _f.ReadStoreJson("DefaultKVS"));
        _f.Restart();
        Assert.Equal(3, KeyValueStore.Get("DefaultKVS").GetInt("Rank", 0));
        // The count is still 2, so reading the replaced file after the restart added no warning.
        Assert.Equal(2, _f.Warnings.Count);
    }

    [Fact]
    public void A_failed_save_is_one_warning_leaves_the_previous_file_readable_and_the_change_is_written_next_time()
    {
        var kvs = KeyValueStore.Get("DefaultKVS");
        kvs.Set("Exp", 1);
        string before = File.ReadAllText(_f.StoreFile("DefaultKVS"));
        // A folder in place of the temporary file makes the write fail before the old file is touched.
        string blocker = _f.StoreFile("DefaultKVS") + AtomicFile.TempSuffix;
        Directory.CreateDirectory(blocker);

        // Both saves fail but warn once. The new value stays in memory and the store stays dirty,
        // so nothing is lost while the fault lasts.
        kvs.Set("Exp", 2);
        kvs.Set("Exp", 3);
        var warning = Assert.Single(_f.Warnings);
        Assert.Contains("KVS:DefaultKVS", warning);
        Assert.Equal(before, File.ReadAllText(_f.StoreFile("DefaultKVS")));
        Assert.Equal(3, kvs.GetInt("Exp", 0));
        Assert.True(kvs.IsDirty);

        Directory.Delete(blocker);
        // A save writes the whole store, so setting another key also delivers the Exp of 3 that
        // could not be written before.
        kvs.Set("Rank", 4);
        Assert.Equal("{\"keys\":[\"Exp\",\"Rank\"],\"values\":[\"3\",\"4\"]}", _f.ReadStoreJson("DefaultKVS"));
        Assert.False(kvs.IsDirty);
    }

    [Fact]
    public void Loading_reports_a_missing_file_only_when_verbose_and_a_dirty_store_before_it_is_replaced()
    {
        Assert.False(KeyValueStore.Get("Quiet").Load());
        Assert.Empty(_f.Log.Entries);

        StorageLogLevel.LogLevel = StorageLogLevel.Level.Vorbose;
        // The lookup alone logs the missing file, which shows that Get loads a store the first
        // time it is asked for.
        KeyValueStore.Get("Loud");
        Assert.Equal([new LogEntry(LogLevel.Info, "Key:Loud not found")], _f.Log.Entries);

        // The level is static and outlives the store, so it is set back before the next part.
        StorageLogLevel.LogLevel = StorageLogLevel.Level.Info;
        var kvs = KeyValueStore.Get("DefaultKVS");
        kvs.Set("Exp", 1);
        kvs.AutoSave = false;
        kvs.Set("Exp", 99);
        // With AutoSave off, 99 exists only in memory. Load notes that the store is dirty, then
        // drops 99 in favour of the 1 in the file.
        Assert.True(kvs.Load());
        Assert.Contains(new LogEntry(LogLevel.Info, "KVS:DefaultKVS is marked dirty"), _f.Log.Entries);
        Assert.Equal(1, kvs.GetInt("Exp", 0));
        Assert.False(kvs.IsDirty);
    }
}
