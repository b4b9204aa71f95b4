/*
 * Forwards the vibration switch to the haptics component; without one, nothing happens.
 */
namespace SnowballArena.Game;

public sealed partial class SettingManager
{
    partial void ApplyVibrationSetting(bool value)
    {
        VibrationsManager.Instance?.Vibrations(value);
    }
}
