namespace SnowballArena.Game;

public sealed partial class SettingManager
{
    partial void ApplyVibrationSetting(bool value)
    {
        if (VibrationsManager.Instance != null) VibrationsManager.Instance.usingVibarte = value;
    }
}
