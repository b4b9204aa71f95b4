/*
 * Exercises the data directory classes against real files: which names they accept, how writes,
 * reads and deletes behave, how unusable folders are reported, and how the desktop root is chosen.
 * xUnit builds a new instance for each test case, so every case gets its own temp folder object
 * and Dispose cleans up after it. The temp path starts out as a name with nothing there;
 * constructing a FileDataDirectory makes the folder, and tests that need something at that path
 * earlier create it themselves.
 */
using System.Text;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Engine.Tests;

public sealed class PlatformDataDirectoryTests : IDisposable
{
    private readonly PlatformTempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Backslash and drive forms are listed because both directories must refuse them on every
    /// platform, even where a backslash is an ordinary file name character. "a/.." and "./" never
    /// climb above the root but resolve to the root itself, which is not a file.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../outside.txt",
        "a/../../outside.txt",
        "..",
        "a/..",
        "..\\outside.txt",
        "a\\..\\..\\outside.txt",
        "/etc/passwd",
        "\\rooted",
        "C:\\Windows\\x",
        "C:relative",
        "",
        "  ",
        "./",
        "bad\0name",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Names_that_could_leave_the_folder_are_refused_by_both_directories(string name)
    {
        var onDisk = new FileDataDirectory(_temp.Path);
        var inMemory = new MemoryDataDirectory();
        foreach (IDataDirectory d in new IDataDirectory[] { onDisk, inMemory })
        {
            // Assert.Throws matches the exact type, so a subclass such as ArgumentNullException
            // would fail here.
            Assert.Throws<ArgumentException>(() => d.GetFullPath(name));
            Assert.Throws<ArgumentException>(() => d.WriteAllText(name, "x"));
            Assert.Throws<ArgumentException>(() => d.Exists(name));
            Assert.Throws<ArgumentException>(() => d.Delete(name));
        }
        // One level above the root is where "../outside.txt" and "a/../../outside.txt" would land
        // if a write got through.
        Assert.False(File.Exists(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(_temp.Path)!, "outside.txt")));
    }

    [Fact]
    public void Nested_names_are_written_read_and_deleted_inside_the_folder()
    {
        var d = new FileDataDirectory(_temp.Path);
        // The "." segment is dropped, so the later calls find the same file without it, and the
        // write creates the missing ObjectStorage folder.
        d.WriteAllText("ObjectStorage/./DefaultKVS", "héllo");
        Assert.Equal(_temp.Combine("ObjectStorage", "DefaultKVS"), d.GetFullPath("ObjectStorage/DefaultKVS"));
        Assert.True(d.Exists("ObjectStorage/DefaultKVS"));
        Assert.Equal("héllo", d.ReadAllText("ObjectStorage/DefaultKVS"));
        // Size counts bytes, not characters: é takes two in UTF-8, giving 6 for five letters. A
        // byte order mark would break this equality.
        Assert.Equal(Encoding.UTF8.GetByteCount("héllo"), d.GetSize("ObjectStorage/DefaultKVS"));
        Assert.True(d.Delete("ObjectStorage/DefaultKVS"));
        // Deleting a missing file returns false instead of throwing, and its size reads as -1.
        Assert.False(d.Delete("ObjectStorage/DefaultKVS"));
        Assert.Equal(-1, d.GetSize("ObjectStorage/DefaultKVS"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole()
    {
        var d = new FileDataDirectory(_temp.Path);
        d.WriteAllText("save", "old content");
        // A folder where the temporary file would go makes the new write fail before the swap.
        Directory.CreateDirectory(_temp.Combine("save" + AtomicFile.TempSuffix));

        var e = Record.Exception(() => d.WriteAllText("save", "new content that never lands"));
        // A null exception matches neither type, so a write that wrongly succeeds fails here too.
        Assert.True(e is IOException or UnauthorizedAccessException, e?.ToString());
        Assert.Equal("old content", d.ReadAllText("save"));

        Directory.Delete(_temp.Combine("save" + AtomicFile.TempSuffix));
        d.WriteAllText("save", "new");
        Assert.Equal("new", d.ReadAllText("save"));
        Assert.False(File.Exists(_temp.Combine("save" + AtomicFile.TempSuffix)));
    }

    [Fact]
    public void Reading_past_the_size_cap_is_refused()
    {
        var d = new FileDataDirectory(_temp.Path);
        d.WriteAllBytes("big", new byte[1000]);
        // The cap is inclusive: 1000 bytes are refused at 999 and returned whole at 1000.
        Assert.Throws<DataFileUnreadableException>(() => d.ReadAllBytes("big", 999));
        Assert.Equal(1000, d.ReadAllBytes("big", 1000).Length);
    }

    [Fact]
    public void A_pipe_or_device_is_refused_at_once_for_reading_and_for_the_log()
    {
        var d = new FileDataDirectory(_temp.Path);
        // Where no pipe can be made the test passes without checking anything. Opening a pipe with
        // no writer normally blocks, so a missing check would show up as a hang.
        if (!PlatformPreferencesTests.MakeFifo(_temp.Combine("pipe"))) return;
        var e = Assert.Throws<DataFileUnreadableException>(() => d.ReadAllBytes("pipe"));
        Assert.Contains("named pipe", e.Message);
        Assert.Throws<DataFileUnreadableException>(() => d.AppendAllText("pipe", "line"));
        Assert.True(d.Exists("pipe"));
    }

    [Fact]
    public void A_write_probe_that_fails_on_a_full_disk_leaves_nothing_behind()
    {
        // A probe that lands on the always-full device fails its write after the name was made, as on a full disk.
        if (!File.Exists("/dev/full")) return;
        Directory.CreateDirectory(_temp.Path);
        // The name must match the one the constructor probes with, or the link is never written
        // through.
        string probe = _temp.Combine(".write-probe");
        File.CreateSymbolicLink(probe, "/dev/full");

        Assert.Throws<DataDirectoryException>(() => new FileDataDirectory(_temp.Path));
        // LinkTarget inspects the link itself, so a leftover link is caught whatever its target.
        Assert.False(File.Exists(probe) || new FileInfo(probe).LinkTarget != null);
    }

    [Fact]
    public void An_unusable_folder_gives_a_one_line_data_directory_error()
    {
        File.WriteAllText(_temp.Path, "a file, not a folder");
        try
        {
            var e = Assert.Throws<DataDirectoryException>(() => new FileDataDirectory(_temp.Path));
            Assert.Contains(_temp.Path, e.Message);
            Assert.DoesNotContain('\n', e.Message);

            // Here the parent is a file, so the folder cannot be created beneath it.
            var nested = Assert.Throws<DataDirectoryException>(() => new FileDataDirectory(System.IO.Path.Combine(_temp.Path, "below")));
            Assert.DoesNotContain('\n', nested.Message);
        }
        finally { File.Delete(_temp.Path); }
    }

    /// <summary>
    /// An empty or relative XDG_DATA_HOME counts as unset and falls back to .local/share under the
    /// home folder. Off Linux it is ignored in favour of appdata, and the folder name is cased
    /// differently.
    /// </summary>
    public static TheoryData<string, bool, string, string, string, string> Resolutions => new()
    {
        // override, linux, XDG_DATA_HOME, HOME, appdata, expected
        { "/games/data", true, "/xdg", "/home/p", null, "/games/data" },
        { null, true, "/xdg", "/home/p", null, "/xdg/snowball-arena" },
        { null, true, "relative/xdg", "/home/p", null, "/home/p/.local/share/snowball-arena" },
        { null, true, "", "/home/p", null, "/home/p/.local/share/snowball-arena" },
        { null, false, "/xdg", "/home/p", "/roaming", "/roaming/SnowballArena" },
    };

    [Theory]
    [MemberData(nameof(Resolutions))]
    public void The_desktop_data_folder_follows_the_override_then_the_platform_rules(
        string overrideDir, bool linux, string xdg, string home, string appData, string expected)
    {
        // Passing the lookup in keeps the result independent of the real process environment.
        string Env(string name) => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
        var root = DesktopDataDirectory.ResolveRoot(overrideDir, linux, Env, home, appData);
        // Both sides get the same separator, so the rows also hold on Windows.
        Assert.Equal(expected.Replace('/', System.IO.Path.DirectorySeparatorChar), root.Replace('/', System.IO.Path.DirectorySeparatorChar));
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_folder_and_a_missing_home_is_reported()
    {
        Assert.Equal(System.IO.Path.GetFullPath("saves"), DesktopDataDirectory.ResolveRoot("saves", true, _ => null, "/h", null));
        Assert.Throws<DataDirectoryException>(() => DesktopDataDirectory.ResolveRoot(null, true, _ => null, "", null));
        // An empty override is an error, unlike null, which falls through to the platform rules;
        // the usable home "/h" does not rescue it.
        Assert.Throws<DataDirectoryException>(() => DesktopDataDirectory.ResolveRoot("", true, _ => null, "/h", null));
    }
}
