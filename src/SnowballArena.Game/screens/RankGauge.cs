using System.Collections;
using System.Globalization;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The rank icon, the experience gathered within the rank and a fill bar. On the result screen it fills up to the
/// new total and steps through every rank crossed on the way, telling character unlocking about each.
/// </summary>
public sealed class RankGauge : SceneSingleton<RankGauge>
{
    public UiImage rankIcon;
    public UiImage gauge;
    public UiText nowExpText;
    public UiText requreExpText;

    /// <summary>The rank shown now.</summary>
    public int rank;
    /// <summary>The experience total shown now; runs behind the statistics while the bar fills.</summary>
    public float currentExp;

    /// <summary>Raised with the new rank each time the bar crosses into it.</summary>
    public event Action<int> OnRankCrossed;

    private Routine _running;
    private int _shownNow = -1, _shownReq = -1;

    protected override void OnFirstActivate()
    {
        var score = ScoreManager.Instance;
        currentExp = score != null ? score.Exp : 0;
        // A saved rank from outside may lie beyond the table.
        rank = Math.Clamp(score != null ? score.Rank : 0, 0, ScoreManager.LastRank);
        Display();
        StateManager.CountDown.OnStart.Subscribe(this, static (_, g) => g.sceneObject.SetActive(false)).AddTo(this);
        StateManager.Result.OnStart.Subscribe(this, static (_, g) => g.sceneObject.SetActive(true)).AddTo(this);
    }

    /// <summary>Animates the gauge up to <paramref name="target"/>.</summary>
    public void OnUpdateView(int target) => StartGauge(target);

    /// <summary>
    /// Starts the fill towards <paramref name="target"/>. A fill already running is replaced: the new one goes on
    /// from the rank and experience shown, so no rank crossing is counted twice.
    /// </summary>
    public Routine StartGauge(int target)
    {
        _running.Stop();
        _running = StartRoutine(UpdateGauge(target));
        return _running;
    }

    public static int ReqOf(int r) => ScoreManager.totalRequireExp[Math.Clamp(r, 0, ScoreManager.LastRank)];
    public static int PrevReqOf(int r) => r <= 0 ? 0 : ScoreManager.totalRequireExp[Math.Min(r, ScoreManager.LastRank) - 1];

    /// <summary>The fill routine: a whole rank span every 2.5 seconds, one rank step each time the bar is full.</summary>
    public IEnumerator UpdateGauge(int target)
    {
        rank = Math.Clamp(rank, 0, ScoreManager.LastRank);
        int req = ReqOf(rank), prevReq = PrevReqOf(rank);
        while (true)
        {
            if (currentExp >= target)
            {
                currentExp = target;
                yield break;
            }
            currentExp += Time.DeltaTime * (req - prevReq) * 0.4f;
            // Clamped before it is drawn: at the last rank one frame's step is far beyond any target.
            if (currentExp > target) currentExp = target;
            if (currentExp >= req && rank < ScoreManager.LastRank)
            {
                rank++;
                req = ReqOf(rank);
                prevReq = PrevReqOf(rank);
                ScreenLinks.ReportRank(rank);
                OnRankCrossed?.Invoke(rank);
            }
            Display();
            yield return null;
        }
    }

    /// <summary>Draws the rank, the experience within it and the bar for the values shown now.</summary>
    public void Display()
    {
        int req = ReqOf(rank), prevReq = PrevReqOf(rank);
        int now = (int)currentExp - prevReq;
        int span = req - prevReq;
        if (nowExpText != null && now != _shownNow) { nowExpText.text = now.ToString(CultureInfo.InvariantCulture); _shownNow = now; }
        if (requreExpText != null && span != _shownReq) { requreExpText.text = span.ToString(CultureInfo.InvariantCulture); _shownReq = span; }
        if (gauge != null) gauge.fillAmount = span > 0 ? (currentExp - prevReq) / span : 0f;
        if (rankIcon != null) rankIcon.sprite = ScreenLinks.RankIcon(rank);
    }
}
