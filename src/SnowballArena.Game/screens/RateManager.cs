using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

public enum RateState { Unrated = 0, Rated = 1, Refusal = 2 }

/// <summary>Decides when the rating prompt is due and shows it.</summary>
public sealed class RateManager : SettingsObject<RateManager>
{
    public const string RatedKey = "rated";

    public IPreferences preferences;
    public string titleLabelText = "Like our game?";
    public string emailAdress = "feedback@snowballarena.example";

    /// <summary>The dialog object made for the current prompt, or none.</summary>
    public SceneObject dialog;

    /// <summary>How many times the prompt came due (for the screen that shows it).</summary>
    public int TimesDue { get; private set; }

    public bool IsDue()
    {
        if (preferences == null) return false;
        if (preferences.GetString(RatedKey, nameof(RateState.Unrated)) == nameof(RateState.Rated)) return false;
        int count = preferences.GetInt(StateManager.CountRateKey, 0);
        return count >= 1 && count % 5 == 0;
    }

    public void ShowRateDialog()
    {
        if (!IsDue()) return;
        TimesDue++;
        var template = StateManager.Instance?.rateDialog;
        if (template != null) dialog = template.Instantiate();
    }

    public void SetState(RateState state)
    {
        if (preferences == null) return;
        preferences.SetString(RatedKey, state.ToString());
        preferences.Save();
    }

    public void Postpone() => SetState(RateState.Unrated);
}
