using System.Collections;
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// Shown on the return to the title after a match that raised the rank: the old icon slides away, the ranks in
/// between sweep across, and the new icon lands with a bounce.
/// </summary>
public sealed class RankUpPopup : SceneSingleton<RankUpPopup>
{
    public CanvasGroup BlindForRankUpView;
    public UiImage RankIconOfRankUp;
    /// <summary>The tier name under the icon (optional).</summary>
    public UiText RankNameText;
    /// <summary>Holds the blind and the popup: it steps aside while a new-character dialog is open.</summary>
    public CanvasGroup group;
    /// <summary>How far the icons slide, in canvas units.</summary>
    public float slideDistance = 250f;

    /// <summary>0 = no rank-up pending, otherwise the new rank to present.</summary>
    public int rankUpFlag;

    private Routine _routine;
    private bool _closing;

    protected override void OnFirstActivate()
    {
        sceneObject.SetActive(false);
        if (BlindForRankUpView != null) BlindForRankUpView.sceneObject.SetActive(false);
        StateManager.Title.OnStart.Subscribe(this, static (_, p) =>
        {
            if (p.rankUpFlag <= 0) return;
            p.sceneObject.SetActive(true);
            p._closing = false;
            p._routine.Stop();
            p._routine = p.StartRoutine(p.RankUp(p.rankUpFlag));
            p.rankUpFlag = 0;
        }).AddTo(this);
        StateManager.Title.OnUpdate.Subscribe(this, static (_, p) => p.StepAsideForUnlockDialog()).AddTo(this);
        // Leaving the title some other way (Enter starts a match) takes the popup with it.
        StateManager.Matching.OnStart.Subscribe(this, static (_, p) => p.Hide()).AddTo(this);
        var score = ScoreManager.Instance;
        if (score != null) score.OnUpdateRank.Subscribe(this, static (r, p) => p.SetRankUpView(r)).AddTo(this);
        // After the subscription: the rank it delivers at once is no rank-up; only a change while the game runs is.
        rankUpFlag = 0;
    }

    public void SetRankUpView(int newRank) => rankUpFlag = newRank;

    private void ShowRank(int r)
    {
        if (RankIconOfRankUp != null) RankIconOfRankUp.sprite = ScreenLinks.RankIcon(r);
        if (RankNameText != null) RankNameText.text = ScoreManager.RankNames[ScoreManager.TierOf(r)];
    }

    private IEnumerator RankUp(int newRank)
    {
        int prev = ScoreManager.Instance != null ? ScoreManager.Instance.prevRank : 0;
        var blind = BlindForRankUpView;
        if (blind != null)
        {
            blind.sceneObject.SetActive(true);
            blind.KillTweens();
            blind.alpha = 0f;
            blind.TweenTo(() => blind.alpha, a => blind.alpha = a, 1f, 0.5f);
        }
        transform.KillTweens();
        transform.localScale = new Vector3(0.2f);
        transform.TweenScale(1f, 0.6f).SetEase(Ease.OutBack);
        if (transform.parent != null) transform.position = transform.parent.position;
        ShowRank(prev);
        var icon = RankIconOfRankUp != null ? RankIconOfRankUp.transform : null;
        if (icon == null) yield break;
        icon.KillTweens();
        icon.localScale = Vector3.One;
        yield return Wait.Seconds(0.5f);

        var home = icon.localPosition;
        icon.TweenLocalMoveX(-slideDistance, 0.25f).SetRelative().SetEase(Ease.InExpo);
        yield return Wait.Seconds(0.5f);

        for (int i = 1; i < newRank - prev; i++)
        {
            float moveTime = MathF.Max(0.32f - 0.03f * i, 0.1f);
            ShowRank(prev + i);
            icon.KillTweens();
            icon.localPosition += new Vector3(slideDistance * 2f, 0, 0);
            icon.TweenLocalMoveX(-slideDistance * 2f, moveTime).SetRelative();
            yield return Wait.Seconds(0.32f);
        }

        yield return Wait.Seconds(0.2f);
        ShowRank(newRank);
        icon.KillTweens();
        icon.localPosition = home;
        icon.localScale = new Vector3(1.5f);
        icon.TweenScale(1f, 1f).SetEase(Ease.OutBounce);
    }

    /// <summary>Shrinks the popup into the rank gauge and lifts the blind.</summary>
    public void OnClickCloseRankUp()
    {
        // Further presses while it closes would restart the shrink from its overshoot, again and again.
        if (!sceneObject.activeSelf || _closing) return;
        _closing = true;
        transform.KillTweens();
        transform.TweenScale(0.2f, 0.5f).SetEase(Ease.InBack);
        var gaugeAt = RankGauge.Instance != null ? RankGauge.Instance.transform.position : transform.position;
        transform.TweenPosition(gaugeAt, 0.5f).SetEase(Ease.InQuint);
        var blind = BlindForRankUpView;
        if (blind == null) { Hide(); return; }
        blind.KillTweens();
        // The blind fades out (not to full dark) before the popup goes, so nothing pops.
        blind.TweenTo(() => blind.alpha, a => blind.alpha = a, 0f, 0.5f).OnComplete(Hide);
    }

    private void Hide()
    {
        BlindForRankUpView?.sceneObject.SetActive(false);
        _routine.Stop();
        sceneObject.SetActive(false);
    }

    /// <summary>A new-character dialog from the same match opens under this popup: let it be seen and closed first.</summary>
    private void StepAsideForUnlockDialog()
    {
        if (group == null) return;
        var unlocking = CharacterUnlocking.Instance;
        bool aside = sceneObject.activeSelf && unlocking != null && unlocking.isOpenUnlock;
        group.alpha = aside ? 0f : 1f;
        group.interactable = group.blocksRaycasts = !aside;
    }
}
