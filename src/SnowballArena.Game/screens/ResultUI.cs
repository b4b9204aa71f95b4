/*
 * Builds one row per place when first activated, then stays hidden while finishers reported by
 * ScoreManager fill those rows during the match. One frame after the result state starts, Show
 * writes the player's figures and starts two routines: one brings the buttons in, the other sends
 * the stars to the rank gauge. Leaving the state hides the screen and resets the rows, and the
 * next countdown resets them again. The rows and the confirmedTopOrder counter are shared by these
 * steps, so the counter must go back to the player count before a match's first finisher arrives.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The result screen: the finishing order (filled from the bottom as characters leave the match), the player's
/// place, experience and knockouts, who knocked the player out, the experience stars flying to the rank gauge,
/// and the roulette, double-experience and continue buttons.
/// </summary>
public sealed class ResultUI : SceneSingleton<ResultUI>
{
    public BallHolderController player;
    public SceneObject UIforTop;
    public SceneObject UIforUnder2;
    public Transform orderListBase;
    public Prefab orderItemTemplate;
    public UiImage OrderHeaderBase;
    public UiText OrderHeaderText;
    public UiText ExpText;
    public UiText KillCount;
    public UiText PlayerKillerName;
    public Sprite HeaderImageTop3;
    public Sprite HeaderImageUnder4;
    public Prefab ExpStarTemplate;
    public UiButton RewardRouletteButton;
    public UiButton DoubleExpButton;
    public UiButton ContinueButton;
    /// <summary>Plays the match just ended again; offered only while <see cref="CanWatchReplay"/> says there is one to play.</summary>
    public UiButton WatchReplayButton;
    public Func<bool> CanWatchReplay;
    public Action WatchReplay;
    public Transform RouletteButotnIcon;
    /// <summary>The row of the experience and knockout figures, and how far it moves down when there is no killer line.</summary>
    public UiRect summaryRow;
    public float summaryDrop;
    /// <summary>Place colours: entries 0 to 2 for places 1 to 3, entry 3 for the header of places 4 and below.</summary>
    public Vector4[] orderColor = { UiColor.White, UiColor.White, UiColor.White, UiColor.White };

    /// <summary>
    /// Rows in place order: index 0 is place 1. PlaceFinisher relies on this to turn its counter
    /// into a row.
    /// </summary>
    public readonly List<Order> orders = new();
    /// <summary>
    /// The row that carried the player's name in PlaceFinisher; while it is null the stars start
    /// from the experience text instead.
    /// </summary>
    public Order playersElement;
    /// <summary>
    /// Index of the row filled last. It starts one past the last row, at the player count, and
    /// steps down with each finisher.
    /// </summary>
    public int confirmedTopOrder;

    private bool _doubleExpGranted;
    /// <summary>
    /// Resting height of the summary row, read once before anything moves it, so that Show can
    /// always measure the drop from the same point.
    /// </summary>
    private float _summaryRowY;

    /// <summary>
    /// True only when the setting is on and the player did not win; it chooses between the two
    /// panels and where the stars start.
    /// </summary>
    public bool isKillCamMode =>
        SettingManager.Instance != null && SettingManager.Instance.EnableKillCameraResult
        && ScoreManager.Instance != null && ScoreManager.Instance.playerOrder > 1;

    public static string NumToOrderText(int place) => place switch
    {
        1 => "1st",
        2 => "2nd",
        3 => "3rd",
        _ => string.Format(CultureInfo.InvariantCulture, "{0}th", place),
    };

    private static int PlayerNum => GameRuleController.Instance != null ? GameRuleController.Instance.PlayerNum : 0;

    /// <summary>
    /// Clamps to the last colour when the array is shorter than expected: with two entries, index 3
    /// gives entry 1. An empty array gives white.
    /// </summary>
    private Vector4 ColorAt(int i) => orderColor.Length == 0 ? UiColor.White : orderColor[Math.Clamp(i, 0, orderColor.Length - 1)];

    protected override void OnFirstActivate()
    {
        Order.Prepare();
        sceneObject.SetActive(false);
        if (summaryRow != null) _summaryRowY = summaryRow.anchoredPosition.Y;
        confirmedTopOrder = PlayerNum;
        RewardRouletteButton?.sceneObject.SetActive(false);
        ContinueButton?.sceneObject.SetActive(false);
        WatchReplayButton?.sceneObject.SetActive(false);
        // The state may already have changed when the delayed call arrives, which is why Show
        // checks it again.
        StateManager.Result.OnStart.DelayFrame(1).Subscribe(this, static (_, r) => r.Show()).AddTo(this);
        StateManager.Result.OnEnd.Subscribe(this, static (_, r) => r.ResetScreen()).AddTo(this);
        // A bot that falls after the result screen (during the roulette) must not shift the next match's rows.
        StateManager.CountDown.OnStart.Subscribe(this, static (_, r) => r.ResetRows()).AddTo(this);
        var score = ScoreManager.Instance;
        // A plain event, not tied to this object's lifetime like the subscriptions above, so
        // OnDestroyed has to remove it.
        if (score != null) score.OnAddPlayerName += PlaceFinisher;

        for (int place = 1; place <= PlayerNum && orderItemTemplate != null; place++)
        {
            var row = orderItemTemplate.Instantiate<Order>(orderListBase);
            if (row == null) continue;
            orders.Add(row);
            // Places 4 and below share colour entry 3: place 7 gives min(6, 3) = 3.
            row.SetOrder(place, ColorAt(Math.Min(place - 1, 3)));
        }

        RewardRouletteButton?.onClick.AddListener(OnClickRouletteButton);
        DoubleExpButton?.onClick.AddListener(OnClickDoubleExpButton);
        ContinueButton?.onClick.AddListener(OnClickContinueButton);
        WatchReplayButton?.onClick.AddListener(OnClickWatchReplayButton);
        StateManager.Result.OnUpdate.Subscribe(this, static (_, r) =>
        {
            // Turns the icon by half a revolution per second, whatever the frame rate.
            if (r.RouletteButotnIcon != null)
                r.RouletteButotnIcon.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Time.DeltaTime * 180f * MathX.Deg2Rad);
            // Enter (or the gamepad's face button) presses the main button once it is there.
            var cont = r.ContinueButton;
            // The button is inactive until ButtonRoutine shows it, so a confirm press before then
            // does nothing.
            if (cont != null && cont.sceneObject.activeInHierarchy && MenuKeys.ConfirmPressed(r.Scene.Input)) cont.Click();
        }).AddTo(this);
        foreach (var row in orders) row.Reset();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        var score = ScoreManager.Instance;
        if (score != null) score.OnAddPlayerName -= PlaceFinisher;
    }

    /// <summary>
    /// Fills rows from the last place upwards. With 8 players the first to be reported gets index
    /// 7, place 8, and the eighth gets index 0, place 1. The counter steps down before the checks,
    /// so a null character or a place without a row still uses up its place and later finishers
    /// keep theirs.
    /// </summary>
    private void PlaceFinisher(BallHolderController c)
    {
        confirmedTopOrder--;
        if (confirmedTopOrder < 0 || confirmedTopOrder >= orders.Count || c == null) return;
        var row = orders[confirmedTopOrder];
        row.SetName(c.PlayerName);
        row.SetIcon(c.Rank);
        row.SetExp(ScoreManager.CalcExp(c.killCount, confirmedTopOrder + 1));
        // The player is recognised by name, not by reference.
        if (player != null && c.PlayerName == player.PlayerName)
        {
            playersElement = row;
            row.SetIsPlayer();
        }
    }

    private void Show()
    {
        // A match left for the title passes the result state within one frame: nothing to show then.
        if (!StateManager.NowStateIs(StateManager.Result)) return;
        var score = ScoreManager.Instance;
        bool killCam = isKillCamMode;
        UIforTop?.SetActive(!killCam);
        UIforUnder2?.SetActive(killCam);
        int p = score != null ? score.playerOrder : 0;
        if (OrderHeaderText != null) OrderHeaderText.text = NumToOrderText(p);
        if (OrderHeaderBase != null)
        {
            // An order of 0, used when there is no ScoreManager, clamps to the first colour.
            OrderHeaderBase.color = ColorAt(Math.Clamp(p - 1, 0, 3));
            OrderHeaderBase.sprite = p < 4 ? HeaderImageTop3 : HeaderImageUnder4;
        }
        _doubleExpGranted = false;
        if (DoubleExpButton != null)
        {
            DoubleExpButton.interactable = true;
            // Active but scaled to nothing: the button can't be seen until ButtonRoutine grows it,
            // and its active flag tells that routine the offer still stands.
            DoubleExpButton.transform.localScale = Vector3.Zero;
            DoubleExpButton.sceneObject.SetActive(true);
        }
        sceneObject.SetActive(true);
        StartRoutine(ButtonRoutine());
        StartRoutine(StarRoutine());
        int exp = score != null ? score.currentExp : 0;
        if (ExpText != null) ExpText.text = string.Format(CultureInfo.InvariantCulture, "+{0}", exp);
        if (KillCount != null) KillCount.text = string.Format(CultureInfo.InvariantCulture, "kill : {0}", score != null ? score.KillPerOneGame : 0);
        var killer = player != null ? player.lastBlowPlayer : null;
        if (PlayerKillerName != null) PlayerKillerName.text = Alive.Is(killer) ? string.Format(CultureInfo.InvariantCulture, "killed by {0}", killer.PlayerName) : "";
        // Without a killer line the figures take the middle of their card.
        float drop = PlayerKillerName != null && PlayerKillerName.text.Length == 0 ? summaryDrop : 0f;
        // Set from the stored resting height, not the current one, so showing the screen
        // repeatedly doesn't push the row further down each time.
        if (summaryRow != null) summaryRow.anchoredPosition = new Vector2(summaryRow.anchoredPosition.X, _summaryRowY - drop);
    }

    /// <summary>
    /// Reward buttons come in after 1.7 s, continue and replay 0.6 s later, at 2.3 s. Whether a
    /// replay exists is asked only at that moment.
    /// </summary>
    private IEnumerator ButtonRoutine()
    {
        yield return Wait.Seconds(1.7f);
        PopIn(RewardRouletteButton, Ease.OutBack);
        if (DoubleExpButton != null && DoubleExpButton.sceneObject.activeSelf) PopIn(DoubleExpButton, Ease.OutBack);
        yield return Wait.Seconds(0.6f);
        PopIn(ContinueButton, Easing.Default);
        if (WatchReplay != null && CanWatchReplay != null && CanWatchReplay()) PopIn(WatchReplayButton, Easing.Default);
    }

    private static void PopIn(UiButton b, Ease ease)
    {
        if (b == null) return;
        b.sceneObject.SetActive(true);
        // An earlier tween still running would go on writing the scale and fight the new one.
        b.transform.KillTweens();
        b.transform.localScale = Vector3.Zero;
        b.transform.TweenScale(1f, 0.4f).SetEase(ease);
    }

    private IEnumerator StarRoutine()
    {
        yield return Wait.Seconds(0.6f);
        var score = ScoreManager.Instance;
        var gauge = RankGauge.Instance;
        if (ExpStarTemplate == null || score == null) yield break;
        Vector3 start = isKillCamMode || playersElement == null
            ? (ExpText != null ? LocalIn(ExpText.transform) : Vector3.Zero)
            : playersElement.StarPos + (orderListBase != null ? orderListBase.localPosition : Vector3.Zero);
        Vector3 goal = gauge != null ? LocalIn(gauge.transform) : Vector3.Zero;
        // One star always flies, plus one for each further experience point up to 30: 12 points
        // give 12 stars, 50 give 31, and 0 still gives one.
        int extra = Math.Clamp(score.currentExp - 1, 0, 30);
        var first = ExpStarTemplate.Instantiate<StarAnimation>(transform);
        if (first != null)
        {
            first.PlayLocal(start, goal);
            // Only the first star starts the gauge, so it begins to fill once, on that landing.
            // The singletons are looked up again because they may be gone by then.
            first.OnComplete += () =>
            {
                var g = RankGauge.Instance;
                if (g != null && ScoreManager.Instance != null) g.StartGauge(ScoreManager.Instance.Exp);
            };
        }
        while (extra > 0)
        {
            extra--;
            ExpStarTemplate.Instantiate<StarAnimation>(transform)?.PlayLocal(start, goal);
            // Releases one star per frame, so they trail each other instead of overlapping.
            yield return null;
        }
    }

    /// <summary>A transform's position in this screen's local space (the gauge lives on another canvas).</summary>
    private Vector3 LocalIn(Transform t)
    {
        Matrix4x4.Invert(transform.localToWorld, out var inv);
        return Vector3.Transform(t.position, inv);
    }

    /// <summary>
    /// The roulette opens only if the video reports success; otherwise the result screen stays as
    /// it is.
    /// </summary>
    public void OnClickRouletteButton() => ScreenLinks.RequestVideo(true, static (success, _) =>
    {
        if (success) StateManager.ShiftTo(StateManager.RouletteUI);
    });

    public void OnClickContinueButton() => backToTitle();

    public void OnClickWatchReplayButton()
    {
        // Checked again on the click, since the state or the replay may have changed after the
        // button appeared.
        if (!StateManager.NowStateIs(StateManager.Result) || CanWatchReplay == null || !CanWatchReplay()) return;
        // Blocks a second click; ResetScreen makes the button usable again for the next result.
        WatchReplayButton.interactable = false;
        WatchReplay?.Invoke();
    }

    /// <summary>Shows the doubled figure at once, then grants the match's experience once more after a watched video.</summary>
    public void OnClickDoubleExpButton()
    {
        var score = ScoreManager.Instance;
        if (score == null || _doubleExpGranted) return;
        if (ExpText != null) ExpText.text = string.Format(CultureInfo.InvariantCulture, "+{0}exp", score.currentExp * 2);
        // Keeps a second video from being requested while this one is pending; a failed video
        // enables the button again.
        if (DoubleExpButton != null) DoubleExpButton.interactable = false;
        ScreenLinks.RequestVideo(true, (success, _) =>
        {
            if (!success)
            {
                if (DoubleExpButton != null) DoubleExpButton.interactable = true;
                return;
            }
            // One grant per result screen, however often the video reports back.
            if (_doubleExpGranted || !StateManager.NowStateIs(StateManager.Result)) return;
            _doubleExpGranted = true;
            ScoreManager.Instance?.AddExtExp(2);
            DoubleExpButton?.sceneObject.SetActive(false);
            // Comes after the grant so that the gauge is given the new total.
            if (ScoreManager.Instance != null) RankGauge.Instance?.OnUpdateView(ScoreManager.Instance.Exp);
        });
    }

    public void backToTitle()
    {
        StateManager.ShiftTo(StateManager.Back);
        ScreenLinks.RestoreTournamentPanel();
    }

    /// <summary>
    /// The double-experience button is missing here because Show restores it in full each time.
    /// </summary>
    private void ResetScreen()
    {
        sceneObject.SetActive(false);
        RewardRouletteButton?.sceneObject.SetActive(false);
        ContinueButton?.sceneObject.SetActive(false);
        if (WatchReplayButton != null)
        {
            WatchReplayButton.sceneObject.SetActive(false);
            WatchReplayButton.interactable = true;
        }
        ResetRows();
    }

    private void ResetRows()
    {
        // Reads the player count afresh, while the rows are built only once; a finisher whose
        // place has no row is dropped by the bounds check in PlaceFinisher.
        confirmedTopOrder = PlayerNum;
        foreach (var row in orders) row.Reset();
    }
}
