using System.Collections;
using System.Globalization;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The tournament ladder: a won tournament match completes the next step, a started one that is not won
/// blocks the ladder for five hours unless a video is watched, and the last step unlocks the prize character.
/// </summary>
public sealed class TournamentUI : SceneSingleton<TournamentUI>
{
    public const string LastStartKey = "lastStarTime", StateKey = "tourState";
    public const double BlockSeconds = 18000;
    public const int PrizeCharacter = 24;

    /// <summary>The ladder's steps in order; each has a child "Image".</summary>
    public SceneObject[] tourStep = Array.Empty<SceneObject>();
    /// <summary>0: a completed step, 1: an open step.</summary>
    public Sprite[] state = Array.Empty<Sprite>();
    /// <summary>0: the countdown after "Next: ", 1: the countdown alone.</summary>
    public UiText[] times = Array.Empty<UiText>();
    /// <summary>0: ready to play, 1: shown while the block runs, 2: shown while a step is open.</summary>
    public UiButton[] buttons = Array.Empty<UiButton>();
    public SceneObject tourUI;
    /// <summary>Shown once every step is complete.</summary>
    public SceneObject completeLabel;
    public IPreferences preferences;
    public IClock clock;

    public int[] tourState = Array.Empty<int>();
    public int nextTour;
    public double totalTime;
    public bool lastTourament;
    private Routine countdownRoutine;

    protected override void OnCreate()
    {
        preferences ??= GameServices.Current?.Preferences;
        clock ??= GameServices.Current?.Clock ?? SystemClock.Instance;
        tourState = new int[tourStep.Length];
    }

    protected override void OnFirstActivate()
    {
        // Every start goes through the lobby; a tournament start marks itself again right after.
        StateManager.Matching.OnStart.Subscribe(this, static (_, t) => t.lastTourament = false).AddTo(this);
        UpdateTournament();
    }

    public int Steps => tourStep.Length;

    public void UpdateTournament()
    {
        nextTour = 0;
        totalTime = RemainingBlock(preferences?.GetString(LastStartKey, "0") ?? "0", clock.Now);
        countdownRoutine.Stop();
        if (isActiveAndEnabled) countdownRoutine = StartRoutine(Countdown());
        else ShowReady(totalTime <= 0);
        SetShown(2, false);

        var stored = preferences?.GetString(StateKey, "") ?? "";
        if (stored.Length == 0) Store(tourState);
        else
        {
            tourState = Repair(JsonHelper.IntsFromJson(stored), Steps, out bool repaired);
            if (repaired) Store(tourState);
        }

        bool open = false;
        for (int i = 0; i < tourStep.Length; i++)
        {
            bool done = tourState[i] == 1;
            var img = tourStep[i]?.transform.Find("Image")?.Owner.GetComponent<UiImage>();
            if (img != null) img.sprite = SpriteAt(done ? 0 : 1);
            if (done) nextTour = i + 1;
            else open = true;
        }
        SetShown(2, open);
        completeLabel?.SetActive(!open);
        if (!open) CharacterUnlocking.Instance?.UnlockCharacter(PrizeCharacter);
    }

    /// <summary>
    /// Seconds left of the block started at the stored instant; 0 when nothing is stored or it does not decode.
    /// A clock moved back (a start in the future) never blocks for more than the block itself.
    /// </summary>
    public static double RemainingBlock(string stored, DateTime now)
    {
        if (!long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out long ticks)) return 0;
        if (ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return 0;
        double elapsed = (now - new DateTime(ticks, DateTimeKind.Local)).TotalSeconds;
        return Math.Clamp(BlockSeconds - elapsed, 0, BlockSeconds);
    }

    public static string Encode(DateTime t) => t.Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>A stored ladder of the wrong length or with odd values becomes one entry per step, 0 or 1.</summary>
    private static int[] Repair(int[] stored, int steps, out bool repaired)
    {
        var r = new int[steps];
        repaired = stored == null || stored.Length != steps;
        for (int i = 0; i < steps && stored != null && i < stored.Length; i++)
        {
            r[i] = stored[i] == 1 ? 1 : 0;
            if (r[i] != stored[i]) repaired = true;
        }
        return r;
    }

    private int[] Store(int[] s)
    {
        if (s.Length > 0 && preferences != null)
        {
            preferences.SetString(StateKey, JsonHelper.ToJson(s));
            preferences.Save();
        }
        return s;
    }

    private IEnumerator Countdown()
    {
        SetShown(0, false);
        SetShown(1, true);
        while (totalTime > 0)
        {
            var t = TimeSpan.FromSeconds(Math.Floor(totalTime)).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture);
            SetText(0, "Next: " + t);
            SetText(1, t);
            totalTime -= 1;
            yield return Wait.Seconds(1f);
        }
        ShowReady(true);
    }

    private void ShowReady(bool ready)
    {
        SetShown(0, ready);
        SetShown(1, !ready);
        if (ready)
        {
            SetText(0, "Ready");
            SetText(1, "Ready");
        }
    }

    /// <summary>Starts a tournament match from the panel.</summary>
    public void StartTourament()
    {
        StateManager.ShiftTo(StateManager.Matching);
        // A refused shift starts nothing and must not start the block either.
        if (!StateManager.NowStateIs(StateManager.Matching)) return;
        tourUI?.SetActive(false);
        lastTourament = true;
        preferences?.SetString(LastStartKey, Encode(clock.Now));
        preferences?.Save();
        UpdateTournament();
    }

    /// <summary>Skips the block for a watched video.</summary>
    public void RestartTourament() =>
        ADSController.Instance?.RequestRewardBasedVideo(true, (ok, _) => { if (ok) StartTourament(); });

    /// <summary>The player won a match.</summary>
    public void Success()
    {
        CharacterUnlocking.Instance?.UpdateUnlockingState(RequireUnlock.Win, -1);
        if (!lastTourament) return;
        if (nextTour < Steps)
        {
            tourState[nextTour] = 1;
            Store(tourState);
        }
        else CharacterUnlocking.Instance?.UnlockCharacter(PrizeCharacter);
        preferences?.SetString(LastStartKey, "0");
        preferences?.Save();
        UpdateTournament();
    }

    private Sprite SpriteAt(int i) => i < state.Length ? state[i] : null;
    private void SetShown(int i, bool shown) { if (i < buttons.Length && buttons[i] != null) buttons[i].sceneObject.SetActive(shown); }
    private void SetText(int i, string s) { if (i < times.Length && times[i] != null) times[i].text = s; }
}
