using System.Collections;
using System.Globalization;
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The reward roulette after a rewarded video: a wheel of sectors sized by their chances, a spin of about
/// 8.4 seconds that stops inside the sector drawn beforehand, the reward, a re-spin for another video, the end.
/// </summary>
public sealed class RouletteUI : Component
{
    /// <summary>One sector of the wheel.</summary>
    [Serializable]
    public sealed class RewardData
    {
        public float probability;
        public string text = "";
        public string subText = "";
        public Sprite icon;
        public Vector4 baseColor = UiColor.White;
        public Vector4 textColor = UiColor.Black;
        public Prefab PartBaseTemplate;
        /// <summary>What winning this sector does; invoked when the wheel stops.</summary>
        public readonly UiEvent action = new();
        /// <summary>Sum of the chances of the sectors before this one; the sector spans from here to here + probability.</summary>
        public float accumulationProb;
    }

    public BallHolderController player;
    public UiButton StartSpinButton;
    public UiButton ReSpinButton;
    public UiButton EndButton;
    public UiRect rouletteRotaterBase;
    public Prefab roulettePartitionTemplate;
    public Transform RewardViewBase;
    public Transform RewardViewLight;
    public UiImage RewardViewIcon;
    public UiText RewardViewName;
    public RewardData[] rewards = Array.Empty<RewardData>();

    public Routine buttonAnimationRoutine;

    /// <summary>The sector of the last spin, or -1.</summary>
    public int lastRewardIndex { get; private set; } = -1;
    /// <summary>A spin is under way (from the start click until the reward is granted).</summary>
    public bool isSpinning { get; private set; }

    private Vector3 _startRest;
    private float _angle;

    protected override void OnFirstActivate()
    {
        sceneObject.SetActive(false);
        if (StartSpinButton != null) _startRest = StartSpinButton.transform.localPosition;
        StateManager.RouletteUI.OnStart.Subscribe(this, static (_, r) => r.Open()).AddTo(this);
        StateManager.RouletteUI.OnEnd.Subscribe(this, static (_, r) => r.sceneObject.SetActive(false)).AddTo(this);
        StateManager.RouletteUI.OnPhysicsStep.Subscribe(this, static (_, r) =>
        {
            if (r.RewardViewLight != null)
                r.RewardViewLight.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Time.DeltaTime * 100f * MathX.Deg2Rad);
        }).AddTo(this);
        StateManager.RouletteUI.OnUpdate.Subscribe(this, static (_, r) => r.PressMainButtonOnEnter()).AddTo(this);

        StartSpinButton?.onClick.AddListener(StartSpinRoulette);
        EndButton?.onClick.AddListener(static () => StateManager.ShiftTo(StateManager.Back));
        ReSpinButton?.onClick.AddListener(OnClickReSpin);

        Accumulate(rewards);
        if (rouletteRotaterBase == null) return;
        foreach (var e in rewards)
        {
            var part = e?.PartBaseTemplate?.Instantiate<RoulettePart>(rouletteRotaterBase.transform);
            if (part == null) continue;
            part.sceneObject.SetActive(true);
            part.Set(e);
        }
        foreach (var e in rewards)
        {
            var divider = roulettePartitionTemplate?.Instantiate(rouletteRotaterBase.transform);
            if (divider == null || e == null) continue;
            divider.SetActive(true);
            divider.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -e.accumulationProb * 360f * MathX.Deg2Rad);
        }
    }

    /// <summary>Each sector starts where the ones before it end.</summary>
    public static void Accumulate(RewardData[] entries)
    {
        float sum = 0;
        foreach (var e in entries)
        {
            if (e == null) continue;
            e.accumulationProb = sum;
            sum += e.probability;
        }
    }

    /// <summary>The sector a draw lands in: the first whose upper bound is not below it (the first when none is).</summary>
    public static int PickReward(RewardData[] entries, float p)
    {
        for (int i = 0; i < entries.Length; i++)
        {
            var e = entries[i];
            if (e != null && p <= e.accumulationProb + e.probability) return i;
        }
        return 0;
    }

    /// <summary>The wheel's angle within a sector, never in the outer tenth on either side.</summary>
    public static float StopAngle(RewardData e, float u) =>
        MathX.Lerp(e.accumulationProb * 360f, (e.accumulationProb + e.probability) * 360f, 0.1f + 0.8f * u);

    private void Open()
    {
        sceneObject.SetActive(true);
        EndButton?.sceneObject.SetActive(false);
        ReSpinButton?.sceneObject.SetActive(false);
        StartSpinButton?.sceneObject.SetActive(false);
        RewardViewBase?.Owner.SetActive(false);
        isSpinning = false;
        StartRoutine(RaiseStartButton());
    }

    private IEnumerator RaiseStartButton()
    {
        yield return Wait.Seconds(0.4f);
        var b = StartSpinButton;
        if (b == null || isSpinning) yield break;
        b.interactable = true;
        b.sceneObject.SetActive(true);
        b.transform.KillTweens();
        b.transform.localPosition = _startRest - new Vector3(0, 80, 0);
        b.transform.TweenLocalMoveY(80, 0.8f).SetRelative().SetEase(Ease.OutBack);
    }

    public void StartSpinRoulette()
    {
        // A second press while the button sinks, or a late video callback during a spin, starts nothing more.
        if (isSpinning || rewards.Length == 0) return;
        isSpinning = true;
        buttonAnimationRoutine.Stop();
        ReSpinButton?.sceneObject.SetActive(false);
        EndButton?.sceneObject.SetActive(false);
        RewardViewBase?.Owner.SetActive(false);
        var b = StartSpinButton;
        if (b != null && b.sceneObject.activeSelf)
        {
            b.interactable = false;
            b.transform.KillTweens();
            b.transform.TweenLocalMoveY(-600, 0.8f).SetRelative().SetEase(Ease.InBack)
                .OnComplete(static o => ((UiButton)o).sceneObject.SetActive(false), b);
        }
        SpinRoulette();
    }

    public void SpinRoulette()
    {
        var rnd = Scene.Random;
        int index = PickReward(rewards, rnd.Value);
        var reward = rewards[index];
        int turns = rnd.Range(12, 18);
        float a = reward != null ? StopAngle(reward, rnd.Value) : 0f;
        float end = turns * 360f + a;
        _angle = rouletteRotaterBase != null ? rouletteRotaterBase.rotation : 0f;
        this.TweenTo(() => _angle, SetAngle, 0.4f * end, 1.4f).SetEase(Ease.InQuad);
        this.TweenTo(() => _angle, SetAngle, end, 7f).SetEase(Ease.OutExpo).SetDelay(1.4f)
            .OnComplete(() => Stopped(index));
    }

    private void SetAngle(float angle)
    {
        _angle = angle;
        if (rouletteRotaterBase != null) rouletteRotaterBase.rotation = angle;
    }

    private void Stopped(int index)
    {
        isSpinning = false;
        lastRewardIndex = index;
        var reward = rewards[index];
        if (reward == null) return;
        buttonAnimationRoutine = StartRoutine(RewardPanel(reward));
        reward.action.Invoke();
    }

    private IEnumerator RewardPanel(RewardData r)
    {
        if (RewardViewIcon != null)
        {
            RewardViewIcon.sprite = r.icon;
            RewardViewIcon.sceneObject.SetActive(false);
        }
        if (RewardViewName != null) RewardViewName.text = string.IsNullOrEmpty(r.subText) ? r.text : r.subText + " " + r.text;
        if (RewardViewBase != null)
        {
            RewardViewBase.Owner.SetActive(true);
            RewardViewBase.KillTweens();
            RewardViewBase.localScale = Vector3.Zero;
            RewardViewBase.TweenScale(1f, 0.7f).SetEase(Ease.OutBack);
        }
        if (RewardViewIcon != null)
        {
            var icon = RewardViewIcon.transform;
            RewardViewIcon.sceneObject.SetActive(true);
            icon.KillTweens();
            icon.localScale = Vector3.Zero;
            icon.TweenScale(1f, 0.7f).SetEase(Ease.OutBack).SetDelay(0.45f);
        }
        yield return Wait.Seconds(2.2f);
        PopIn(ReSpinButton);
        yield return Wait.Seconds(1f);
        PopIn(EndButton);
        buttonAnimationRoutine = default;
    }

    private static void PopIn(UiButton b)
    {
        if (b == null) return;
        b.transform.KillTweens();
        b.transform.localScale = Vector3.Zero;
        b.transform.TweenScale(1f, 0.4f);
        b.interactable = true;
        b.sceneObject.SetActive(true);
    }

    private void OnClickReSpin() => ScreenLinks.RequestVideo(true, (_, _) =>
    {
        // The spin comes whatever the video's outcome; only while the roulette is still on screen.
        if (StateManager.NowStateIs(StateManager.RouletteUI)) StartSpinRoulette();
    });

    private void PressMainButtonOnEnter()
    {
        if (!MenuKeys.ConfirmPressed(Scene.Input)) return;
        if (StartSpinButton != null && StartSpinButton.sceneObject.activeSelf && StartSpinButton.interactable) StartSpinButton.Click();
        else if (EndButton != null && EndButton.sceneObject.activeSelf) EndButton.Click();
    }

    /// <summary>Reward: one more spare life for the player.</summary>
    public void RewardOfAddLife()
    {
        if (player == null) return;
        player.LifeCount += 1;
        GameServices.Current?.Log.Debug("roulette add life : " + player.LifeCount.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Reward: the match's experience (multiplier − 1) times more; the gauge fills to the new total in any case.</summary>
    public void RewardOfAddExp(float multiplier)
    {
        var score = ScoreManager.Instance;
        if (score == null) return;
        float m = multiplier - 1f;
        if (m >= 1f) score.AddExp((int)(m * score.currentExp));
        RankGauge.Instance?.OnUpdateView(score.Exp);
        GameServices.Current?.Log.Debug("roulette add exp : " + score.currentExp.ToString(CultureInfo.InvariantCulture) + "x" + multiplier.ToString(CultureInfo.InvariantCulture));
    }
}
