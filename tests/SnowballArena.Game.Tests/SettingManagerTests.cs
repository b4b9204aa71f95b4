/*
 * Checks how the settings are loaded, corrected and saved through the key-value store. Start puts
 * a new SettingManager in a new scene and finishes loading, after which a test reads its reactive
 * values and compares them with the stored text. Each test may first write an encrypted store
 * file, so this has to happen before Start. Calling Start again stands for the next launch of the
 * game over the same storage.
 */
using Plinth.Storages;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class SettingManagerTests : IDisposable
{
    private readonly StorageFixture _f = new();
    private Scene _scene;

    public void Dispose()
    {
        // The scene goes before the storage it may still be using. It is null if a test fails
        // before Start.
        _scene?.Dispose();
        _f.Dispose();
    }

    private SettingManager Start(Action<SettingManager> setUp = null)
    {
        _scene?.Dispose();
        _scene = new Scene();
        var settings = new SettingManager();
        // Fields are set before the component joins the scene, so they are in place when it loads.
        setUp?.Invoke(settings);
        new SceneObject("Settings").AddComponent(settings);
        _scene.FinishLoading();
        return settings;
    }

    [Fact]
    public void The_first_start_turns_vibration_on_with_quality_zero_and_writes_both_settings()
    {
        Assert.False(File.Exists(_f.StoreFile("SnowballSetting")));

        var s = Start();

        Assert.Same(s, SettingManager.Instance);
        Assert.True(s.RPEnableVibration.Value);
        Assert.Equal(0, s.RPRenderQuality.Value);
        // The stored keys do not match their meaning: "Exp" holds vibration and "Rank" holds
        // render quality. Renaming them would lose the settings players have already saved.
        Assert.Equal("{\"keys\":[\"Exp\",\"Rank\"],\"values\":[\"True\",\"0\"]}", _f.ReadStoreJson("SnowballSetting"));
        Assert.False(s.EnableSnowballBounce || s.EnableBreakField);
        Assert.True(s.EnablePrevLifeSaverReward && s.EnableMatchingUI && s.EnableKillCameraResult);
    }

    [Fact]
    public void Stored_settings_load_and_every_change_is_written_under_the_short_keys()
    {
        // The keys are in the opposite order to a first start and "false" is in lower case.
        // Loading must cope with both, and later writes keep this key order.
        _f.WriteStoreFile("SnowballSetting", ReferenceCipher.Encrypt("{\"keys\":[\"Rank\",\"Exp\"],\"values\":[\"2\",\"false\"]}"));

        var s = Start(x => { x.enableBreakField = true; });
        var seen = new List<bool>();
        s.RPEnableVibration.Subscribe(seen.Add);

        Assert.False(s.RPEnableVibration.Value);
        Assert.Equal(2, s.RPRenderQuality.Value);
        Assert.True(s.EnableBreakField);

        s.RPEnableVibration.Value = true;
        s.RPRenderQuality.Value = 1;
        // Subscribing delivers the current value at once, so the loaded false comes before the
        // change to true.
        Assert.Equal([false, true], seen);
        Assert.Equal("{\"keys\":[\"Rank\",\"Exp\"],\"values\":[\"1\",\"True\"]}", _f.ReadStoreJson("SnowballSetting"));

        // The statistics store uses the same key strings in a separate file.
        KeyValueStore.Get("DefaultKVS").Set("Exp", 500);
        _f.Restart();
        var again = Start();
        Assert.True(again.RPEnableVibration.Value);
        Assert.Equal(1, again.RPRenderQuality.Value);
    }

    /// <summary>
    /// Quality is held between 0 and 2, so 99 becomes 2 and -3 becomes 0, while text that is no
    /// number becomes 0. Vibration ignores case, and an unreadable value turns it off, unlike a
    /// missing file, which turns it on.
    /// </summary>
    [Theory]
    [InlineData("99", "abc", 2, false)]
    [InlineData("-3", "TRUE", 0, true)]
    [InlineData("x", "True", 0, true)]
    public void Stored_values_out_of_range_or_unreadable_are_pulled_back_and_rewritten(string quality, string vibration, int expectedQuality, bool expectedVibration)
    {
        _f.WriteStoreFile("SnowballSetting", ReferenceCipher.Encrypt(
            $"{{\"keys\":[\"Exp\",\"Rank\"],\"values\":[\"{vibration}\",\"{quality}\"]}}"));

        var s = Start();

        Assert.Equal(expectedQuality, s.RPRenderQuality.Value);
        Assert.Equal(expectedVibration, s.RPEnableVibration.Value);
        var stored = KeyValueStore.Get(SettingManager.StoreName);
        // The corrected values must be in the store as well, not just in the running settings.
        // Vibration is written back in the "True" or "False" spelling.
        Assert.Equal(expectedQuality.ToString(), stored.GetString("Rank", null));
        Assert.Equal(expectedVibration ? "True" : "False", stored.GetString("Exp", null));
    }

    [Fact]
    public void Delete_setting_wipes_the_store_file()
    {
        var s = Start();
        s.DeleteSetting();
        Assert.False(File.Exists(_f.StoreFile("SnowballSetting")));
        // The key has to be gone from the store as the game sees it, as well as from disk.
        Assert.False(KeyValueStore.Get("SnowballSetting").HasKey("Exp"));
    }
}
