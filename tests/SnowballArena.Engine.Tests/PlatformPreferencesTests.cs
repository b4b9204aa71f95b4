using System.Text.Json;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Engine.Tests;

public sealed class PlatformPreferencesTests : IDisposable
{
    private readonly PlatformTempFolder _temp = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _temp.Dispose();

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
        { "huge", new byte[FilePreferences.MaxFileBytes + 1] },
    };

    // The huge file is 4 MB: enumerated at discovery it would be serialised into the test list, which takes most of a minute.
    [Theory]
    [MemberData(nameof(DamagedFiles), DisableDiscoveryEnumeration = true)]
    public void A_damaged_file_gives_defaults_and_a_warning_and_the_next_save_repairs_it(string kind, byte[] content)
    {
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllBytes(FilePath, content);

        var p = Open();
        Assert.Equal(7, p.GetInt("countRate", 7));
        Assert.Single(_log.Messages(LogLevel.Warning));
        Assert.Contains(FilePreferences.DefaultFileName, _log.Messages(LogLevel.Warning)[0]);

        p.Save();
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath)))
            Assert.Equal(JsonValueKind.Object, doc.RootElement.ValueKind);
        _log.Clear();
        Assert.Equal(7, Open().GetInt("countRate", 7));
        Assert.True(_log.Entries.Count == 0, kind);
    }

    [Fact]
    public void Entries_of_other_kinds_are_dropped_with_a_warning_and_the_rest_kept()
    {
        Directory.CreateDirectory(_temp.Path);
        File.WriteAllText(FilePath, "{\"countRate\": 3, \"big\": 1e40, \"list\": [1], \"rated\": \"1\", \"flag\": true}");
        var p = Open();
        Assert.Equal(3, p.GetInt("countRate", 0));
        Assert.Equal("1", p.GetString("rated", ""));
        Assert.False(p.HasKey("big"));
        Assert.Single(_log.Messages(LogLevel.Warning));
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
        Assert.Equal(1, prefs.SaveCount);

        prefs.SetString(PreferencesDeviceId.DefaultKey, "bad id; rm -rf /");
        var replaced = new PreferencesDeviceId(prefs).Id;
        Assert.Matches("^[0-9a-f]{32}$", replaced);
        Assert.NotEqual(first, replaced);
    }
}
