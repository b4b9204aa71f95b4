/*
 * Checks that saved preferences outlive the object that wrote them, and that bad files and failing
 * disks cost a warning rather than an exception. A restart is played by building a second
 * FilePreferences over the same folder, so what it returns must have come from storage. xunit
 * makes a new instance of the class per test case, which gives each case its own folder and log,
 * and Dispose removes the folder. Faults come either from bytes planted in the file beforehand or
 * from the failure hooks of MemoryDataDirectory.
 */
using System.Text.Json;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Engine.Tests;

public sealed class PlatformPreferencesTests : IDisposable
{
    private readonly PlatformTempFolder _temp = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each call loads afresh from disk, but the log is shared, so warnings from several opens add
    /// up within one test.
    /// </summary>
    private FilePreferences Open() => new(new FileDataDirectory(_temp.Path), _log);

    private string FilePath => _temp.Combine(FilePreferences.DefaultFileName);

    [Fact]
    public void Values_survive_a_restart_only_once_saved()
    {
        var p = Open();
        p.SetInt("countRate", 4);
        p.SetString("lastStarTime", "638700000000000000");
        p.SetString("selectedCharacter", "x");
        p.DeleteKey("selectedCharacter");
        // Setting and deleting touch memory alone; the file first appears with Save.
        Assert.False(File.Exists(FilePath));
        p.Save();

        var again = Open();
        Assert.Equal(4, again.GetInt("countRate", 0));
        Assert.Equal("638700000000000000", again.GetString("lastStarTime", ""));
        Assert.False(again.HasKey("selectedCharacter"));
        // A key read as the other kind gives the default.
        Assert.Equal(-1, again.GetInt("lastStarTime", -1));
        Assert.Equal("d", again.GetString("countRate", "d"));
        Assert.Empty(_log.Entries);

        // This change is never saved, so a third instance must still see the 4 on disk.
        again.SetInt("countRate", 5);
        var notSaved = Open();
        Assert.Equal(4, notSaved.GetInt("countRate", 0));
    }

    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "empty", [] },
        { "garbage", "\u0001\u0002not json at all"u8.ToArray() },
        { "truncated", "{\"countRate\": 3, \"name\": \"ab"u8.ToArray() },
        { "foreign array", "[1, 2, 3]"u8.ToArray() },
        { "invalid UTF-8", [0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D] },
    };

    // The huge file is 4 MB: enumerated at discovery it would be serialised into the test list, which takes most of a minute.
    [Theory]
    [MemberData(nameof(DamagedFiles), DisableDiscoveryEnumeration = true)]
    public void A_damaged_file_gives_defaults_and_a_warning_and_the_next_save_repairs_it(string kind, byte[] content)
    {
        // PlatformTempFolder only makes up a path, so writing the file directly would throw
        // without this.
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllBytes(FilePath, content);

        var p = Open();
        Assert.Equal(7, p.GetInt("countRate", 7));
        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains(FilePreferences.DefaultFileName, _log.Messages(LogLevel.Warning)[0]);

        // Nothing was set since loading, yet Save must still write, or the damaged bytes would
        // stay and warn again at the next start.
        p.Save();
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath)))
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        // Drops the warning from the first open, so the count below speaks for the reopened file
        // alone.
        _log.Clear();
        Assert.Equal(7, Open().GetInt("countRate", 7));
        Assert.True(_log.Entries.Count == 0, kind);
    }

    [Fact]
    public void Entries_of_other_kinds_are_dropped_with_a_warning_and_the_rest_kept()
    {
        Directory.CreateDirectory(_temp.Path);
        // 1e40 is a valid JSON number but far beyond int.MaxValue (2147483647), so it is dropped
        // just as a value of the wrong kind is.
        File.WriteAllText(FilePath, "{\"countRate\": 3, \"big\": 1e40, \"list\": [1], \"rated\": \"1\", \"flag\": true}");
        var p = Open();
        Assert.Equal(3, p.GetInt("countRate", 0));
        Assert.Equal("1", p.GetString("rated", ""));
        Assert.False(p.HasKey("big"));
        Assert.Single(_log.Messages(LogLevel.Warning));
        // Dropping entries makes memory differ from the file, so the preferences count as changed
        // before anything is set.
        Assert.True(p.IsDirty);
    }

    [Fact]
    public void Memory_preferences_count_saves_and_device_id_is_made_once_and_kept()
    {
        var prefs = new MemoryPreferences();
        var first = new PreferencesDeviceId(prefs).Id;
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.Equal(1, prefs.SaveCount);
        Assert.Equal(first, new PreferencesDeviceId(prefs).Id);
        // The second PreferencesDeviceId finds a well-formed id and reads it back without another
        // save.
        Assert.Equal(1, prefs.SaveCount);

        // A stored value that is not 32 lowercase hex digits is replaced by a new id instead of
        // being passed on.
        prefs.SetString(PreferencesDeviceId.DefaultKey, "bad id; rm -rf /");
        var replaced = new PreferencesDeviceId(prefs).Id;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.NotEqual(first, replaced);
    }

    [Fact]
    public void A_damaged_file_falls_back_to_the_last_good_copy_and_the_next_save_repairs_it()
    {
        var p = Open();
        p.SetInt("countRate", 12);
        p.SetString("rated", "Rated");
        p.Save();
        // Cuts the main file off in mid-object; the values can now come only from the copy kept by
        // the earlier Save.
        File.WriteAllText(FilePath, "{\"countRate\": 1");

        var again = Open();
        Assert.Equal((12, "Rated"), (again.GetInt("countRate", 0), again.GetString("rated", "")));
        Assert.Contains("last good copy", Assert.Single(_log.Messages(LogLevel.Warning)));
        // Saves the recovered values with no new change, so the main file parses again and holds
        // 12.
        again.Save();
        Assert.Equal(12, JsonDocument.Parse(File.ReadAllBytes(FilePath)).RootElement.GetProperty("countRate").GetInt32());
    }

    /// <summary>Files that are there but cannot be read now; each works as root too.</summary>
    public static TheoryData<string> Unreadable => new() { "read refused", "too large", "a folder", "a named pipe" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_gives_defaults_and_one_warning_and_is_left_alone(string kind)
    {
        IDataDirectory dir;
        if (kind == "read refused")
        {
            var memory = new MemoryDataDirectory();
            memory.WriteAllText(FilePreferences.DefaultFileName, "{\"countRate\": 4500, \"rated\": \"Rated\"}");
            // Set after the file is written, so the content exists and only reading it fails.
            memory.FailReads = _ => new IOException("Input/output error");
            dir = memory;
        }
        else
        {
            dir = new FileDataDirectory(_temp.Path);
            // One byte over the limit is the smallest file that must be refused.
            if (kind == "too large") File.WriteAllBytes(FilePath, new byte[FilePreferences.MaxFileBytes + 1]);
            else if (kind == "a folder") Directory.CreateDirectory(FilePath);
            else if (!MakeFifo(FilePath)) return;
        }
        // Taken before the preferences open, so a change made by loading would show as well as one
        // made by saving.
        string before = Snapshot(dir);

        var p = new FilePreferences(dir, _log);
        Assert.Equal(0, p.GetInt("countRate", 0));
        Assert.Contains("cannot be read", Assert.Single(_log.Messages(LogLevel.Warning)));
        Assert.True(p.LeavesFileAlone);

        // The new value lives on in memory for this run, while Save leaves the unreadable file as
        // it was and adds no second warning.
        p.SetInt("countRate", 1);
        p.Save();
        Assert.Equal(1, p.GetInt("countRate", 0));
        Assert.Equal(before, Snapshot(dir));
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_failed_save_is_one_warning_and_the_changes_go_out_with_the_next_save()
    {
        var memory = new MemoryDataDirectory { FailWrites = _ => new IOException("No space left on device") };
        var p = new FilePreferences(memory, _log);
        p.SetInt("countRate", 1);
        p.Save();
        p.SetInt("countRate", 2);
        p.Save();
        // Two saves failed, but Assert.Single allows one warning, so a full disk does not flood
        // the log.
        Assert.Contains("No space left on device", Assert.Single(_log.Messages(LogLevel.Warning)));
        Assert.True(p.IsDirty);

        // With the hook gone the pending change is written without being set again, and the later
        // value, 2, wins.
        memory.FailWrites = null;
        p.Save();
        Assert.Equal(2, new FilePreferences(memory, _log).GetInt("countRate", 0));
    }

    /// <summary>
    /// Describes the stored item so that two calls can be compared. A file on disk is described by
    /// type, write time and length instead of content, because opening a named pipe for reading
    /// would block until a writer came. For a folder the length part is blank.
    /// </summary>
    private string Snapshot(IDataDirectory dir)
    {
        if (dir is MemoryDataDirectory m)
        {
            var fail = m.FailReads;
            // The read fault is lifted for this one read and put back in the finally block, so the
            // test goes on with a file that cannot be read.
            m.FailReads = null;
            try { return Convert.ToBase64String(m.ReadAllBytes(FilePreferences.DefaultFileName)); }
            finally { m.FailReads = fail; }
        }
        FileSystemInfo info = Directory.Exists(FilePath) ? new DirectoryInfo(FilePath) : new FileInfo(FilePath);
        return $"{info.GetType().Name} {info.LastWriteTimeUtc.Ticks} {(info as FileInfo)?.Length}";
    }

    /// <summary>
    /// Returns false where there is no named pipe to make or mkfifo fails; the calling test then
    /// returns early and counts as passed. The parent folder is made first, since mkfifo does not
    /// create it.
    /// </summary>
    internal static bool MakeFifo(string path)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        using var proc = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false });
        proc!.WaitForExit();
        return proc.ExitCode == 0;
    }
}
