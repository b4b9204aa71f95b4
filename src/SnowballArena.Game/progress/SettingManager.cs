using Plinth.Storages;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// The player's persisted settings (vibration, render quality) in the store "SnowballSetting", and the
/// feature switches the rest of the game consults. Loads once when created; afterwards every change of
/// a setting is written at once.
/// </summary>
public sealed partial class SettingManager : SceneSingleton<SettingManager>
{
    public const string StoreName = "SnowballSetting";

    /// <summary>The stored keys. They are the same strings as two statistics keys, in a different store file.</summary>
    public static class Keys
    {
        public const string vibration = "Exp";
        public const string renderQuality = "Rank";
    }

    public ReactiveProperty<bool> RPEnableVibration { get; } = new(true);
    public ReactiveProperty<int> RPRenderQuality { get; } = new(0);

    // Scene values.
    public bool enableSnowballBounce;
    public bool enableBreakField;

    /// <summary>Highest render-quality index the settings screen offers; a stored index outside 0..this is pulled back in.</summary>
    public int maxRenderQuality = 2;

    private const bool enablePrevLifeSaverReward = true;
    private const bool enableMatchingUI = true;
    // Always on in the game; tests switch it off to see the camera without the kill cam.
    internal bool enableKillCameraResult = true;

    private KeyValueStore store;

    public bool EnableSnowballBounce => enableSnowballBounce;
    public bool EnableBreakField => enableBreakField;
    public bool EnablePrevLifeSaverReward => enablePrevLifeSaverReward;
    public bool EnableMatchingUI => enableMatchingUI;
    public bool EnableKillCameraResult => enableKillCameraResult;

    protected override void OnCreate()
    {
        store = KeyValueStore.Get(StoreName);

        RPEnableVibration.Value = !store.HasKey(Keys.vibration) || store.GetBool(Keys.vibration, false);
        RPRenderQuality.Value = store.HasKey(Keys.renderQuality)
            ? Math.Clamp(store.GetInt(Keys.renderQuality, 0), 0, Math.Max(0, maxRenderQuality))
            : 0;

        // Both subscriptions run at once with the loaded values, so the first start writes the file.
        RPEnableVibration.Subscribe(this, static (value, self) =>
        {
            self.store.Set(Keys.vibration, value);
            self.ApplyVibrationSetting(value);
        }).AddTo(this);
        RPRenderQuality.Subscribe(this, static (value, self) => self.store.Set(Keys.renderQuality, value)).AddTo(this);
    }

    protected override void OnFirstActivate()
    {
        // The haptics component may be created after this one; by now every creation step has run.
        ApplyVibrationSetting(RPEnableVibration.Value);
    }

    /// <summary>Developer command: wipes the settings store and its file.</summary>
    public void DeleteSetting() => (store ?? KeyValueStore.Get(StoreName)).RemoveAll();

    /// <summary>Hands the vibration switch to the haptics component (its flag <c>usingVibarte</c>), when there is one.</summary>
    partial void ApplyVibrationSetting(bool value);

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        RPEnableVibration.Dispose();
        RPRenderQuality.Dispose();
    }
}
