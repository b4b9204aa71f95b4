/*
 * Puts stores through damaged, unreadable and unwritable files and checks the values handed out,
 * the warnings logged and what is left on disk. A test seeds or obstructs files under the
 * fixture's Root or in a MemoryDataDirectory, then looks the store up through the static
 * KeyValueStore. That lookup returns a cached store until ObjectStorage is configured again, so
 * Restart or Configure must come between seeding and the read under test. Damage may be repaired
 * by the next change, while a file that cannot be read must stay as it is.
 */
using System.Diagnostics;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>Stores on files that cannot be read, cannot be written, or are damaged with a good copy to fall back on.</summary>
public sealed class StorageFaultTests : IDisposable
{
    private readonly StorageFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The exact text of a store that holds only Exp. It is compared as a string, so key order,
    /// spacing and the quotes around the number all count.
    /// </summary>
    private static string Json(int exp) => "{\"keys\":[\"Exp\"],\"values\":[\"" + exp + "\"]}";

    /// <summary>
    /// Set writes through at once, and the restart drops the cached store, so the next Get has to
    /// read the file.
    /// </summary>
    private void SaveExp(int exp)
    {
        KeyValueStore.Get("DefaultKVS").Set("Exp", exp);
        _f.Restart();
    }

    [Fact]
    public void Every_save_keeps_a_last_good_copy_beside_the_store_folder_which_holds_only_stores()
    {
        SaveExp(4500);
        KeyValueStore.Get("SnowballSetting").Set("Rank", 1);

        Assert.Equal(Json(4500), ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(_f.Root, "ObjectStorage.backup", "DefaultKVS"))));
        // The names are sorted because GetFiles promises no order. Comparing the full list also
        // shows that no temporary file or copy is left among the stores.
        Assert.Equal(["DefaultKVS", "SnowballSetting"], Directory.GetFiles(Path.Combine(_f.Root, "ObjectStorage")).Select(Path.GetFileName).Order());
        Assert.Equal(["DefaultKVS", "SnowballSetting"], Directory.GetFiles(Path.Combine(_f.Root, "ObjectStorage.backup")).Select(Path.GetFileName).Order());

        // The developer wipe takes the copy too, so it cannot bring the values back.
        KeyValueStore.Get("DefaultKVS").RemoveAll();
        Assert.False(File.Exists(Path.Combine(_f.Root, "ObjectStorage.backup", "DefaultKVS")));
    }

    /// <summary>
    /// Each entry turns the valid file text into a damaged one. The 34 bytes of Json(4500) encrypt
    /// to 48, so b[^5] lies in the third cipher block and the flipped bit garbles that block's
    /// padding. Half of the 64 Base64 characters still decode, but to 24 bytes, which is not a
    /// whole number of 16-byte blocks. The last entry decrypts and parses, but has two keys for one
    /// value.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damage => new()
    {
        { "one flipped bit", c => { var b = Convert.FromBase64String(c); b[^5] ^= 0x10; return Convert.ToBase64String(b); } },
        { "cut short", c => c[..(c.Length / 2)] },
        { "emptied", _ => "" },
        { "not a store", _ => ReferenceCipher.Encrypt("{\"keys\":[\"Exp\",\"Rank\"],\"values\":[\"1\"]}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_falls_back_to_its_last_good_copy_and_the_next_change_repairs_it(string kind, Func<string, string> damage)
    {
        SaveExp(4500);
        // Only the main file is damaged; the copy written by SaveExp stays good. The store is not
        // cached at this point, so the Get below meets the damage.
        _f.WriteStoreFile("DefaultKVS", damage(File.ReadAllText(_f.StoreFile("DefaultKVS"))));

        var kvs = KeyValueStore.Get("DefaultKVS");
        Assert.True(kvs.GetInt("Exp", 0) == 4500, kind);
        Assert.Equal("Fail to parse json for key:DefaultKVS", _f.Warnings[0]);
        Assert.Contains("last good copy", _f.Warnings[^1]);

        // A change writes the whole store, so the recovered Exp must reach the file together with
        // the new Rank.
        kvs.Set("Rank", 9);
        _f.Restart();
        Assert.Equal((4500, 9), (KeyValueStore.Get("DefaultKVS").GetInt("Exp", 0), KeyValueStore.Get("DefaultKVS").GetInt("Rank", 0)));
    }

    [Fact]
    public void With_both_copies_damaged_the_store_starts_empty_and_the_next_change_replaces_both()
    {
        SaveExp(10);
        _f.WriteStoreFile("DefaultKVS", "junk");
        // With the copy spoiled as well there is nothing to recover, so the old 10 is lost and
        // Count must be 0.
        File.WriteAllText(Path.Combine(_f.Root, "ObjectStorage.backup", "DefaultKVS"), "more junk");

        var kvs = KeyValueStore.Get("DefaultKVS");
        Assert.Equal(0, kvs.Count);
        kvs.Set("Exp", 20);
        Assert.Equal(Json(20), _f.ReadStoreJson("DefaultKVS"));
        Assert.Equal(Json(20), ReferenceCipher.Decrypt(File.ReadAllText(Path.Combine(_f.Root, "ObjectStorage.backup", "DefaultKVS"))));
    }

    /// <summary>Ways a store file can be there and yet not be handed over; each works as root too.</summary>
    public static TheoryData<string> Unreadable => new() { "read refused", "too large", "a folder", "a named pipe" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_store_that_cannot_be_read_runs_on_defaults_with_one_warning_and_its_file_is_never_written_over(string kind)
    {
        IDataDirectory dir;
        string path = "ObjectStorage/DefaultKVS";
        if (kind == "read refused")
        {
            var memory = new MemoryDataDirectory();
            ObjectStorage.Configure(memory, _f.Log);
            KeyValueStore.Get("DefaultKVS").Set("Exp", 4500);
            // The refusal is installed after the save, as the value has to be stored first. It
            // covers the main path alone, so the last good copy stays readable, yet the test
            // expects the default 0 and not 4500: a refused read is not treated as damage.
            memory.FailReads = p => p == path ? new UnauthorizedAccessException("Access to the path is denied.") : null;
            dir = memory;
        }
        else
        {
            dir = _f.Directory;
            Directory.CreateDirectory(Path.Combine(_f.Root, "ObjectStorage"));
            string file = _f.StoreFile("DefaultKVS");
            // The text is ASCII, one byte a character, so the file is four bytes over the limit.
            // Where no pipe can be made, the last branch ends the test without checking anything.
            if (kind == "too large") File.WriteAllText(file, new string('A', (int)ObjectStorage.DefaultMaxFileBytes + 4));
            else if (kind == "a folder") Directory.CreateDirectory(file);
            else if (!MakeFifo(file)) return;
        }
        string before = Snapshot(dir, path);
        ObjectStorage.Configure(dir, _f.Log);
        // Clears whatever the seeding logged, so that the single warning below belongs to the read
        // under test.
        _f.Log.Clear();

        var watch = Stopwatch.StartNew();
        var kvs = KeyValueStore.Get("DefaultKVS");
        // Opening a pipe for reading blocks while nobody has it open for writing, so the store has
        // to be given up without waiting for data.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10), "the read must not wait on the file");
        Assert.Equal(0, kvs.GetInt("Exp", 0));
        var warning = Assert.Single(_f.Warnings);
        Assert.Contains("cannot be read", warning);

        // Both changes live in memory only: they read back, add no second warning and leave the
        // snapshot equal.
        kvs.Set("Exp", 15);
        kvs.Set("Rank", 1);
        Assert.Equal(15, kvs.GetInt("Exp", 0));
        Assert.Single(_f.Warnings);
        Assert.Equal(before, Snapshot(dir, path));
    }

    [Fact]
    public void A_failed_write_of_one_store_is_one_warning_and_never_stops_another_store()
    {
        var memory = new MemoryDataDirectory();
        ObjectStorage.Configure(memory, _f.Log);
        // The store's file and its last good copy both have paths that end in the store name, so
        // this one test on the suffix fails both writes.
        memory.FailWrites = p => p.EndsWith("Normal.Normal.Til0", StringComparison.Ordinal) ? new IOException("No space left on device") : null;

        var records = KeyValueStore.Get("Normal.Normal.Til0");
        var stats = KeyValueStore.Get("DefaultKVS");
        for (int i = 1; i <= 3; i++)
        {
            records.Set("0", i);
            stats.Set("orderCount", i);
        }

        // Three saves failed, but the warning comes once for the store. Its text must carry both
        // the cause and the store name.
        var warning = Assert.Single(_f.Warnings);
        Assert.Contains("No space left on device", warning);
        Assert.Contains("Normal.Normal.Til0", warning);
        // Configuring again over the same memory directory drops the cached stores, so the checks
        // below see only what was really written: orderCount arrived, the record did not.
        ObjectStorage.Configure(memory, _f.Log);
        Assert.Equal(3, KeyValueStore.Get("DefaultKVS").GetInt("orderCount", 0));
        Assert.False(KeyValueStore.Get("Normal.Normal.Til0").HasKey("0"));
    }

    public static TheoryData<string> UnusableFolders => new() { "a file", "a dangling link" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void A_store_folder_that_cannot_be_made_is_one_warning_and_the_stores_live_in_memory(string kind)
    {
        // The obstacle takes the place of the store folder before the restart. The link's target
        // lies under a parent that does not exist, so it cannot be followed.
        string folder = Path.Combine(_f.Root, "ObjectStorage");
        if (kind == "a file") File.WriteAllText(folder, "in the way");
        else File.CreateSymbolicLink(folder, Path.Combine(_f.Root, "gone", "nowhere"));
        _f.Restart();

        var stats = KeyValueStore.Get("DefaultKVS");
        stats.Set("Exp", 5);
        KeyValueStore.Get("SnowballSetting").Set("Exp", true);
        stats.Set("Exp", 6);

        Assert.Equal(6, stats.GetInt("Exp", 0));
        // Two stores and three changes run into the same folder, and still only one warning is
        // allowed in total.
        var warning = Assert.Single(_f.Warnings);
        Assert.Contains("ObjectStorage", warning);
    }

    // What is at the path, without opening it (a pipe would block a read).
    private static string Snapshot(IDataDirectory dir, string path)
    {
        if (dir is MemoryDataDirectory m)
        {
            // The installed read fault would hit this read too. It is lifted for the moment and
            // put back in finally, so the code under test still meets it.
            var fail = m.FailReads;
            m.FailReads = null;
            try { return Convert.ToBase64String(m.ReadAllBytes(path)); }
            finally { m.FailReads = fail; }
        }
        string full = dir.GetFullPath(path);
        FileSystemInfo info = Directory.Exists(full) ? new DirectoryInfo(full) : new FileInfo(full);
        // An overwrite shows as a new write time or length, and a folder swapped for a file shows
        // as a new type name. The part that does not apply to the type is left blank.
        return $"{info.GetType().Name} {info.LastWriteTimeUtc.Ticks} {(info as FileInfo)?.Length} {(info as DirectoryInfo)?.GetFileSystemInfos().Length}";
    }

    /// <summary>Makes a named pipe; false where the system has no mkfifo.</summary>
    internal static bool MakeFifo(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        try
        {
            // The path goes in as its own argument, so spaces need no quoting. A missing mkfifo
            // throws Win32Exception and a failed one gives a non-zero exit code; both end as
            // false.
            using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }
}
