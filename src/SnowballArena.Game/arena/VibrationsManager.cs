using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>
/// Plays the feedback patterns while vibration is switched on. The desktop has no motor: its haptics
/// service turns each pattern into a short camera shake scaled by the pattern's strength.
/// </summary>
public sealed class VibrationsManager : SceneSingleton<VibrationsManager>
{
    public bool usingVibarte = true;
    public IHaptics haptics;

    protected override void OnCreate()
    {
        haptics ??= GameServices.Current?.Haptics;
        haptics?.Initialise();
    }

    protected override void OnDisable() => haptics?.Release();

    protected override void OnEnable()
    {
        if (haptics != null && !haptics.IsInitialised) haptics.Initialise();
    }

    public void Vibrations(bool on) => usingVibarte = on;

    private void Play(HapticPattern p)
    {
        if (usingVibarte) haptics?.Play(p);
    }

    public void TriggerDefault() { if (usingVibarte) haptics?.Vibrate(); }
    public void TriggerVibrate() { if (usingVibarte) haptics?.Vibrate(); }
    public void TriggerSelection() => Play(HapticPattern.Selection);
    public void TriggerSuccess() => Play(HapticPattern.Success);
    public void TriggerWarning() => Play(HapticPattern.Warning);
    public void TriggerFailure() => Play(HapticPattern.Failure);
    public void TriggerLightImpact() => Play(HapticPattern.LightImpact);
    public void TriggerMediumImpact() => Play(HapticPattern.MediumImpact);
    public void TriggerHeavyImpact() => Play(HapticPattern.HeavyImpact);
}
