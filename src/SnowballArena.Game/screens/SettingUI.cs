using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>The settings screen: back to the title, the vibration switch and the render-quality tabs.</summary>
public sealed class SettingUI : Component
{
    public UiButton BackButton;
    public EffectButtonToggle VibrationButton;
    public ButtonTabController QualityTab;
    /// <summary>The sound switch and volume, beside the settings of the phone game.</summary>
    public EffectButtonToggle SoundButton;
    public ButtonTabController VolumeTab;

    protected override void OnFirstActivate()
    {
        sceneObject.SetActive(false);
        StateManager.SettingUI.OnStart.Subscribe(this, static (_, s) => s.sceneObject.SetActive(true)).AddTo(this);
        StateManager.SettingUI.OnEnd.Subscribe(this, static (_, s) => s.sceneObject.SetActive(false)).AddTo(this);
        BackButton?.onClick.AddListener(static () => StateManager.ShiftTo(StateManager.Title));
        var sound = SoundManager.Instance;
        if (sound != null)
        {
            SoundButton?.Init(sound.RPEnableSound);
            VolumeTab?.Init(sound.RPVolume);
        }
        var settings = SettingManager.Instance;
        if (settings == null) return;
        QualityTab?.Init(settings.RPRenderQuality);
        VibrationButton?.Init(settings.RPEnableVibration);
    }
}
