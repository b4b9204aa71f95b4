using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// Escape or the gamepad's start button pauses a match: game time stops under a small overlay that
/// resumes it or leaves the match for the title. Leaving counts the player out, so the match ends
/// as a defeat at the place the player had and the flow passes the result on its way to the title.
/// </summary>
public sealed class PauseUI : SceneSingleton<PauseUI>
{
    /// <summary>The overlay, shown only while paused.</summary>
    public SceneObject overlay;
    public UiButton ResumeButton;
    public UiButton TitleButton;
    public BallHolderController player;

    public bool IsPaused { get; private set; }

    protected override void OnFirstActivate()
    {
        overlay?.SetActive(false);
        ResumeButton?.onClick.AddListener(Resume);
        TitleButton?.onClick.AddListener(BackToTitle);
        StateManager.Game.OnUpdate.Subscribe(this, static (_, p) => p.WatchKeys()).AddTo(this);
        // Whatever ends play (a debug key) takes the pause with it.
        StateManager.Game.OnEnd.Subscribe(this, static (_, p) => p.Resume()).AddTo(this);
    }

    private void WatchKeys()
    {
        var input = Scene.Input;
        if (!IsPaused)
        {
            // The pause key while typing belongs to the text field.
            if (MenuKeys.PausePressed(input) && UiSystem.Of(Scene).FocusedField == null) Pause();
            return;
        }
        if (MenuKeys.PausePressed(input) || MenuKeys.ConfirmPressed(input)) Resume();
    }

    public void Pause()
    {
        if (IsPaused || !StateManager.NowStateIs(StateManager.Game)) return;
        IsPaused = true;
        Time.TimeScale = 0f;
        overlay?.SetActive(true);
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        Time.TimeScale = 1f;
        overlay?.SetActive(false);
    }

    /// <summary>Ends the match as the player's defeat and goes on to the title at once.</summary>
    public void BackToTitle()
    {
        if (!IsPaused) return;
        Resume();
        if (player == null || !StateManager.NowStateIs(StateManager.Game)) return;
        player.CountOut();
        StateManager.ShiftTo(StateManager.Result);
        StateManager.ShiftTo(StateManager.Back);
    }
}
