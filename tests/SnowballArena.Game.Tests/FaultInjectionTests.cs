using System.Text;
using System.Text.Json;
using Plinth.Storages;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>
/// A data folder on disk whose writes go step by step (temporary file half written, then complete and flushed,
/// then renamed over the old file), so a test can stop the process between any two steps, run out of space,
/// or refuse reads. It remembers the last content of each file whose write completed: what the game was told is saved.
/// </summary>
public sealed class FaultyDirectory : IDataDirectory
{
    private readonly FileDataDirectory disk;

    public FaultyDirectory(string root) { disk = new FileDataDirectory(root); }

    /// <summary>The step at which the process dies (-1: never). Nothing reaches the disk after it.</summary>
    public int CrashAt = -1;

    /// <summary>Bytes that still fit on the disk.</summary>
    public long SpaceLeft = long.MaxValue;

    /// <summary>Names whose reads the system refuses.</summary>
    public Func<string, bool> RefuseRead = _ => false;

    /// <summary>Names the system will not let be replaced (read-only or immutable files).</summary>
    public Func<string, bool> RefuseWrite = _ => false;

    public int Steps { get; private set; }
    public bool Crashed { get; private set; }
    public Dictionary<string, byte[]> Acknowledged { get; } = new(StringComparer.Ordinal);

    public string RootPath => disk.RootPath;
    public string GetFullPath(string relativePath) => disk.GetFullPath(relativePath);
    public bool Exists(string relativePath) => disk.Exists(relativePath);
    public long GetSize(string relativePath) => disk.GetSize(relativePath);

    public byte[] ReadAllBytes(string relativePath, long maxBytes = int.MaxValue)
    {
        if (RefuseRead(DataPathRules.Normalize(relativePath))) throw new UnauthorizedAccessException($"Access to the path '{relativePath}' is denied.");
        return disk.ReadAllBytes(relativePath, maxBytes);
    }

    public string ReadAllText(string relativePath, long maxBytes = int.MaxValue) => Encoding.UTF8.GetString(ReadAllBytes(relativePath, maxBytes));

    public void WriteAllBytes(string relativePath, ReadOnlySpan<byte> data)
    {
        Alive();
        var rel = DataPathRules.Normalize(relativePath);
        string full = disk.GetFullPath(rel), temp = full + AtomicFile.TempSuffix;
        if (RefuseWrite(rel)) throw new UnauthorizedAccessException($"Access to the path '{full}' is denied.");
        Step();
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            if (data.Length > SpaceLeft)
            {
                fs.Write(data[..(int)SpaceLeft]);
                fs.Close();
                File.Delete(temp);
                SpaceLeft = 0;
                throw new IOException("No space left on device");
            }
            int half = data.Length / 2;
            fs.Write(data[..half]);
            Step();
            fs.Write(data[half..]);
            // A flush to the disk itself adds nothing here: the kill is simulated, the machine stays up.
            fs.Flush();
        }
        SpaceLeft -= data.Length;
        Step();
        File.Move(temp, full, overwrite: true);
        Acknowledged[rel] = data.ToArray();
    }

    public void WriteAllText(string relativePath, string text) => WriteAllBytes(relativePath, DataPathRules.Utf8NoBom.GetBytes(text ?? ""));

    public void AppendAllText(string relativePath, string text)
    {
        Alive();
        disk.AppendAllText(relativePath, text);
    }

    public bool Delete(string relativePath)
    {
        Alive();
        return disk.Delete(relativePath);
    }

    public void Move(string fromRelativePath, string toRelativePath)
    {
        Alive();
        disk.Move(fromRelativePath, toRelativePath);
    }

    public void CreateDirectory(string relativePath)
    {
        Alive();
        disk.CreateDirectory(relativePath);
    }

    private void Step()
    {
        if (Steps++ != CrashAt) return;
        Crashed = true;
        throw new IOException("The process was killed here.");
    }

    private void Alive()
    {
        if (Crashed) throw new IOException("The process is gone.");
    }
}

/// <summary>
/// Damaged, unreadable and unwritable saves, a full disk and a crash between any two steps of a save; each
/// followed by a new start and a full match that must end, with every value the game was told is saved still there.
/// </summary>
public sealed class FaultInjectionTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "sba-faults-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
    }

    private static GameFixture Start(IDataDirectory dir) =>
        new(bots: 1, data: dir, setUp: s => s.Preferences = new FilePreferences(dir, s.Log));

    private static readonly Lazy<(string Folder, Dictionary<string, byte[]> Saved)> firstRun = new(() =>
    {
        string folder = Path.Combine(Path.GetTempPath(), "sba-first-run-" + Guid.NewGuid().ToString("N"));
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } };
        var dir = new FaultyDirectory(folder);
        using (var f = Start(dir))
        {
            StatisticsFaultTests.PlayMatch(f, win: true);
            StatisticsFaultTests.PlayMatch(f, win: false);
        }
        return (folder, dir.Acknowledged);
    });

    /// <summary>The saves a first run left behind (one win, one loss), copied into this test's folder.</summary>
    private Dictionary<string, byte[]> FirstRun()
    {
        var (folder, saved) = firstRun.Value;
        if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return new Dictionary<string, byte[]>(saved);
    }

    /// <summary>Starts again on the same folder, checks what was saved came back, then plays a full match that must end and count.</summary>
    private static void RestartAndPlay(string root, IReadOnlyDictionary<string, byte[]> saved, string what)
    {
        var dir = new FaultyDirectory(root);
        using var f = Start(dir);
        foreach (var (path, data) in saved)
        {
            if (path.StartsWith("ObjectStorage/", StringComparison.Ordinal))
            {
                var kvs = KeyValueStore.Get(path["ObjectStorage/".Length..]);
                var expected = StoreEntries(data);
                Assert.True(expected.Count == kvs.Count, $"{what}: {path} holds {kvs.Count} keys, {expected.Count} were saved");
                foreach (var (k, v) in expected) Assert.True(v == kvs.GetString(k, null), $"{what}: {path} {k} = {kvs.GetString(k, null)}, saved {v}");
            }
            else if (path == FilePreferences.DefaultFileName)
            {
                using var doc = JsonDocument.Parse(data);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    bool same = p.Value.ValueKind == JsonValueKind.Number
                        ? f.Services.Preferences.GetInt(p.Name, -1) == p.Value.GetInt32()
                        : f.Services.Preferences.GetString(p.Name, null) == p.Value.GetString();
                    Assert.True(same, $"{what}: preference {p.Name} lost");
                }
            }
        }
        int plays = f.World.Score.PlayCount, exp = f.World.Score.Exp;
        StatisticsFaultTests.PlayMatch(f, win: true);
        Assert.True(plays + 1 == f.World.Score.PlayCount, what);
        Assert.True(exp + f.World.Score.currentExp == KeyValueStore.Get("DefaultKVS").GetInt("Exp", -1), what);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    private static Dictionary<string, string> StoreEntries(byte[] file)
    {
        using var doc = JsonDocument.Parse(ReferenceCipher.Decrypt(Encoding.UTF8.GetString(file)));
        var keys = doc.RootElement.GetProperty("keys").EnumerateArray().Select(e => e.GetString()).ToArray();
        var values = doc.RootElement.GetProperty("values").EnumerateArray().Select(e => e.GetString()).ToArray();
        return keys.Zip(values).ToDictionary(p => p.First, p => p.Second);
    }

    // The crash steps are shared out over a few cases, which can run side by side.
    private const int CrashSlices = 4;
    public static TheoryData<int> CrashSliceData => new(Enumerable.Range(0, CrashSlices));

    [Theory]
    [MemberData(nameof(CrashSliceData))]
    public void A_crash_between_any_two_steps_of_any_save_loses_nothing_that_was_saved(int slice)
    {
        for (int crashAt = slice; ; crashAt += CrashSlices)
        {
            var saved = FirstRun();

            var dir = new FaultyDirectory(root) { CrashAt = crashAt };
            using (var f = Start(dir)) StatisticsFaultTests.PlayMatch(f, win: true);
            if (!dir.Crashed)
            {
                // Start-up, play, win and result each save several stores, each in three steps, twice (file and copy).
                Assert.True(dir.Steps > 40, $"only {dir.Steps} steps");
                break;
            }
            foreach (var (k, v) in dir.Acknowledged) saved[k] = v;

            RestartAndPlay(root, saved, $"crash at step {crashAt}");
        }
    }

    [Fact]
    public void A_disk_that_fills_up_mid_match_keeps_what_was_saved_and_the_game_plays_on()
    {
        var saved = FirstRun();
        for (long space = 0; space < 4000; space += 700)
        {
            var dir = new FaultyDirectory(root) { SpaceLeft = space };
            using (var f = Start(dir))
            {
                StatisticsFaultTests.PlayMatch(f, win: true);
                Assert.Equal(1, f.World.Score.TopCount - KeyValueStoreTopCountAtStart(saved));
                Assert.Empty(f.Log.Messages(LogLevel.Error));
            }
            foreach (var (k, v) in dir.Acknowledged) saved[k] = v;
            RestartAndPlay(root, saved, $"{space} bytes left");
            saved = new Dictionary<string, byte[]>(saved);
            // The match after the restart saved again: pick up what it wrote.
            foreach (var name in Directory.GetFiles(Path.Combine(root, "ObjectStorage")))
                saved["ObjectStorage/" + Path.GetFileName(name)] = File.ReadAllBytes(name);
            saved[FilePreferences.DefaultFileName] = File.ReadAllBytes(Path.Combine(root, FilePreferences.DefaultFileName));
        }
    }

    private static int KeyValueStoreTopCountAtStart(Dictionary<string, byte[]> saved) =>
        int.Parse(StoreEntries(saved["ObjectStorage/DefaultKVS"])["orderCount"]);

    private static readonly string[] Files =
    {
        "ObjectStorage/DefaultKVS", "ObjectStorage/SnowballSetting", "ObjectStorage/Normal.Normal.Til0", "ObjectStorage/Normal.MetaData",
        FilePreferences.DefaultFileName,
    };

    public static TheoryData<string> SavedFiles => new(Files);

    [Theory]
    [MemberData(nameof(SavedFiles))]
    public void A_file_the_system_will_not_hand_over_is_left_as_it_was_and_comes_back_when_it_can_be_read(string file)
    {
        var saved = FirstRun();
        byte[] before = File.ReadAllBytes(Path.Combine(root, file));

        var dir = new FaultyDirectory(root) { RefuseRead = p => p == file };
        using (var f = Start(dir))
        {
            StatisticsFaultTests.PlayMatch(f, win: true);
            Assert.Contains(f.Log.Messages(LogLevel.Warning), w => w.Contains("cannot be read"));
        }
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(root, file)));

        // Readable again: the values it held are all there; the other files kept this run's match.
        var expected = new Dictionary<string, byte[]>(dir.Acknowledged) { [file] = saved[file] };
        RestartAndPlay(root, expected, file + " refused");
    }

    [Theory]
    [MemberData(nameof(SavedFiles))]
    public void A_file_that_cannot_be_written_keeps_its_last_saved_values_and_costs_no_other_file_its_match(string file)
    {
        var saved = FirstRun();
        var dir = new FaultyDirectory(root) { RefuseWrite = p => p == file };
        using (var f = Start(dir))
        {
            StatisticsFaultTests.PlayMatch(f, win: true);
            Assert.Contains(f.Log.Messages(LogLevel.Warning), w => w.Contains("denied"));
        }
        Assert.DoesNotContain(file, dir.Acknowledged.Keys);
        foreach (var (k, v) in dir.Acknowledged) saved[k] = v;
        RestartAndPlay(root, saved, file + " unwritable");
    }

    /// <summary>
    /// Ways a saved file comes back damaged, applied to its bytes. The last is a well-formed store of foreign
    /// values: nothing can tell it from a real one, so it only has to play.
    /// </summary>
    public static readonly (string Kind, Func<byte[], byte[]> Damage)[] Damages =
    {
        ("one flipped bit", b => { var c = (byte[])b.Clone(); c[c.Length / 2] ^= 0x80; return c; }),
        ("cut in half", b => b[..(b.Length / 2)]),
        ("emptied", _ => []),
        ("zero bytes of the same length", b => new byte[b.Length]),
        ("random junk", b => { var c = new byte[b.Length]; new Random(5).NextBytes(c); return c; }),
        ("a JSON array", _ => "[1,2,3]"u8.ToArray()),
        ("JSON null", _ => "null"u8.ToArray()),
        ("a deep nest", _ => Encoding.UTF8.GetBytes(new string('[', 5000))),
        ("a byte-order mark in front", b => [0xEF, 0xBB, 0xBF, .. b]),
        (Foreign, _ => Encoding.UTF8.GetBytes(ReferenceCipher.Encrypt("{\"keys\":[\"Exp\",\"Rank\",\"0\"],\"values\":[\"abc\",\"-99999999999\",\"{\\\"playCount\\\":true}\"]}"))),
    };

    private const string Foreign = "a store of values of other kinds";

    public static IEnumerable<object[]> DamagedFiles() =>
        from file in Files
        from d in Damages
        from both in new[] { false, true }
        select new object[] { file, d.Kind, both };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_save_never_stops_a_start_or_a_match_and_its_last_good_copy_keeps_the_values(string file, string kind, bool copyDamagedToo)
    {
        var saved = FirstRun();
        var damage = Damages.First(d => d.Kind == kind).Damage;
        string full = Path.Combine(root, file);
        string copy = file == FilePreferences.DefaultFileName
            ? full + FilePreferences.BackupSuffix
            : Path.Combine(root, "ObjectStorage" + ObjectStorage.BackupSuffix, Path.GetFileName(file));
        File.WriteAllBytes(full, damage(File.ReadAllBytes(full)));
        if (copyDamagedToo || (kind == Foreign && file != FilePreferences.DefaultFileName))
        {
            File.WriteAllBytes(copy, damage(File.ReadAllBytes(copy)));
            saved.Remove(file);
        }
        RestartAndPlay(root, saved, $"{file} {kind}{(copyDamagedToo ? " with its copy" : "")}");
    }
}
