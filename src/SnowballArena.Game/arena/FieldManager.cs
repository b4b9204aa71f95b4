/*
 * Prepares the stages at first activation and hides them, then shows one when matching starts.
 * While the game, lose-player or result state updates, it passes each update to the current stage,
 * so the floor keeps wearing down after the player is out. The break setting is read on each
 * update, and shrinking is used when it is off or there is no setting manager.
 */
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Owns the stages, picks one per match by play count and breaks or shrinks it during play.</summary>
public sealed class FieldManager : SceneSingleton<FieldManager>
{
    public Field[] stages = Array.Empty<Field>();
    public float timeOfOnePlay = 60f;
    public float TimeofOnePlay => timeOfOnePlay;
    public Field currentField { get; private set; }

    /// <summary>Where the play count comes from (the match statistics by default).</summary>
    public Func<int> playCount = static () => ScoreManager.Instance?.PlayCount ?? 0;

    protected override void OnFirstActivate()
    {
        foreach (var f in stages)
        {
            if (f == null) continue;
            f.timeOfOnePlay = timeOfOnePlay;
            f.Init();
            f.sceneObject.SetActive(false);
        }
        StateManager.Matching.OnStart.Subscribe(this, static (_, m) => m.ChooseStage()).AddTo(this);
        Observable.Merge(StateManager.Game.OnUpdate, StateManager.LosePlayer.OnUpdate, StateManager.Result.OnUpdate)
            .Subscribe(this, static (_, m) => m.UpdateStatus()).AddTo(this);
    }

    public void ChooseStage()
    {
        if (currentField != null) currentField.sceneObject.SetActive(false);
        if (stages.Length == 0) return;
        int count = Math.Max(0, playCount());
        // Stages take turns: with three stages, a play count of 7 picks index 1.
        var next = stages[count % stages.Length];
        next.sceneObject.SetActive(true);
        currentField = next;
        // Must precede Reset, which divides this time among the parts.
        next.timeOfOnePlay = timeOfOnePlay;
        next.Reset();
    }

    public void UpdateStatus()
    {
        var f = currentField;
        if (f == null) return;
        bool breakMode = SettingManager.Instance != null && SettingManager.Instance.EnableBreakField;
        if (breakMode) f.UpdateStatusForBreak();
        else f.UpdateStatus();
    }
}
