using System.Globalization;
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The display over the match: a name tag above every character, an arrow at the screen border for every
/// bot off screen, the player's knockout counter and the "+n" pop-up of a knockout. Shown from the
/// countdown until the player is out or wins. Tags and arrows are made once and reused every match.
/// </summary>
public sealed class InGameUI : SceneSingleton<InGameUI>
{
    public Prefab nameAnchorTemplate;
    public Prefab directionGuideTemplate;
    public BallHolderController player;
    public Camera Camera;
    public UiText scaleUpText;
    public UiText killCountText;
    /// <summary>What hides and shows; the tags and arrows are made under it.</summary>
    public SceneObject display;
    public readonly List<NameAnchor> enemyNameList = new();
    public readonly List<DirectionGuide> dirGuideList = new();
    /// <summary>The pop-up's resting place, measured from its anchor so it holds when the window is resized.</summary>
    public Vector3 scaleupTextDefPos;

    public const float PopupRise = 30f, PopupRiseSeconds = 0.2f, PopupHoldSeconds = 1f;

    private int _shownKills;
    private bool _killsSeen;

    protected override void OnFirstActivate()
    {
        Show(false);
        if (scaleUpText != null)
        {
            var rest = scaleUpText.rect.anchoredPosition;
            scaleupTextDefPos = new Vector3(rest.X, rest.Y, 0);
            scaleUpText.sceneObject.SetActive(false);
        }

        StateManager.Title.OnStart.Subscribe(this, static (_, ui) => ui.Show(false)).AddTo(this);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, ui) => ui.Show(true)).AddTo(this);
        // One frame later the match's bots exist and stand in their places.
        StateManager.CountDown.OnStart.DelayFrame(1).Subscribe(this, static (_, ui) => ui.AssignTags()).AddTo(this);
        Observable.Merge(StateManager.CountDown.OnPhysicsStep, StateManager.Game.OnPhysicsStep)
            .Subscribe(this, static (_, ui) => ui.UpdateGuides()).AddTo(this);
        StateManager.LosePlayer.OnStart.Subscribe(this, static (_, ui) => ui.Show(false)).AddTo(this);
        StateManager.Success.OnStart.Subscribe(this, static (_, ui) => ui.Show(false)).AddTo(this);

        int count = GameRuleController.Instance != null ? GameRuleController.Instance.PlayerNum : 1;
        var parent = (display ?? sceneObject).transform;
        for (int i = 0; i < count; i++)
        {
            var tag = nameAnchorTemplate?.Instantiate<NameAnchor>(parent);
            if (tag == null) break;
            tag.Camera = Camera;
            tag.transform.position = NameAnchor.Parked;
            enemyNameList.Add(tag);
        }
        for (int i = 0; i < count - 1; i++)
        {
            var guide = directionGuideTemplate?.Instantiate<DirectionGuide>(parent);
            if (guide == null) break;
            guide.camera = Camera;
            guide.transform.position = DirectionGuide.Parked;
            dirGuideList.Add(guide);
        }

        // Pop-ups overlap when knockouts come quickly: their hides are made now, not in play.
        Scene.ReserveSpares<PopupHide>(4);
        if (player != null) player.OnKillPlayer += ShowScaleUp;
        ScoreManager.Instance?.OnUpdateKillPerOneGame.Subscribe(this, static (n, ui) => ui.UpdateKillCount(n)).AddTo(this);
    }

    protected override void OnDestroyed()
    {
        if (player != null) player.OnKillPlayer -= ShowScaleUp;
        base.OnDestroyed();
    }

    private void Show(bool on)
    {
        if (display != null && display.IsAlive) display.SetActive(on);
    }

    /// <summary>Gives tag 0 to the player and the others, with the arrows, to the bots in match order.</summary>
    public void AssignTags()
    {
        if (enemyNameList.Count > 0)
        {
            enemyNameList[0].Camera = Camera;
            enemyNameList[0].SetPlayer(player, true);
        }
        var bots = GameRuleController.Instance?.ActiveEnemies;
        var random = Scene.Random;
        int i = 1;
        for (; bots != null && i - 1 < bots.Count && i < enemyNameList.Count; i++)
        {
            var bot = bots[i - 1];
            enemyNameList[i].SetPlayer(bot, false);
            if (i - 1 < dirGuideList.Count)
                dirGuideList[i - 1].Init(bot, HsvToRgb(random.Value, random.Value, random.Value));
        }
        // A smaller field than the tags were made for leaves the rest with nobody.
        for (; i < enemyNameList.Count; i++)
        {
            enemyNameList[i].SetPlayer(null, false);
            if (i - 1 < dirGuideList.Count) dirGuideList[i - 1].Init(null, Vector4.One);
        }
    }

    private void UpdateGuides()
    {
        for (int i = 0; i < dirGuideList.Count; i++) dirGuideList[i].UpdatePosition();
    }

    private void UpdateKillCount(int n)
    {
        if (killCountText != null) killCountText.text = KillText(n);
        // Only rises reach the unlocking total, so it counts the player's knockouts: not the value
        // delivered on subscribing, nor the reset to 0 at each countdown.
        int from = _killsSeen ? _shownKills : n;
        _killsSeen = true;
        _shownKills = n;
        if (n > from && killCountText != null) Punch(killCountText.transform, 1.35f, 0.35f);
        var unlocking = CharacterUnlocking.Instance;
        for (int k = from; k < n && unlocking != null; k++) unlocking.UpdateUnlockingState(RequireUnlock.KillEnemy, -1);
    }

    private void ShowScaleUp(int victimKills)
    {
        var t = scaleUpText;
        if (t == null || !t.IsAlive) return;
        var tr = t.transform;
        tr.KillTweens();
        PutScaleUpAtRest();
        t.sceneObject.SetActive(true);
        t.text = PlusText(victimKills + 1);
        Punch(tr, 0.6f, 0.25f);
        tr.TweenLocalMoveY(tr.localPosition.Y + PopupRise, PopupRiseSeconds).SetEase(Ease.OutExpo).SetLink(this).SetRecyclable()
            .OnComplete(static s => ((InGameUI)s).StartPopupHide(), this);
    }

    // A change the eye should catch grows or shrinks in and settles with a little overshoot.
    private void Punch(Transform t, float from, float seconds)
    {
        t.KillTweens();
        t.localScale = new Vector3(from, from, 1);
        t.TweenScale(Vector3.One, seconds).SetEase(Ease.OutBack).SetLink(this).SetRecyclable();
    }

    private void StartPopupHide() => StartRoutine(PopupHide.Take(Scene).Begin(this));

    private void HideScaleUp()
    {
        if (scaleUpText == null || !scaleUpText.IsAlive) return;
        PutScaleUpAtRest();
        scaleUpText.sceneObject.SetActive(false);
    }

    private void PutScaleUpAtRest() => scaleUpText.rect.anchoredPosition = new Vector2(scaleupTextDefPos.X, scaleupTextDefPos.Y);

    // Waits in real time, so a slowed or paused game still clears the pop-up.
    private sealed class PopupHide : SpareRoutine<PopupHide>
    {
        private InGameUI _ui;
        private int _step;

        public PopupHide Begin(InGameUI ui) { _ui = ui; _step = 0; Current = null; return this; }

        public override bool MoveNext()
        {
            if (_step == 0)
            {
                _step = 1;
                Current = Wait.RealSeconds(PopupHoldSeconds);
                return true;
            }
            if (_step == 1) _ui.HideScaleUp();
            _step = 2;
            Current = null;
            return false;
        }

        public override void Reset() => _step = 0;

        protected override void Forget()
        {
            _ui = null;
            _step = 2;
        }
    }

    // Counts a match reaches are written out once, so a knockout makes no new text.
    private const string KillFormat = "Kill:{0}", PlusFormat = "+{0}";
    private static readonly string[] KillTexts = Table(KillFormat), PlusTexts = Table(PlusFormat);

    public static string KillText(int n) => (uint)n < KillTexts.Length ? KillTexts[n] : string.Format(CultureInfo.InvariantCulture, KillFormat, n);
    public static string PlusText(int n) => (uint)n < PlusTexts.Length ? PlusTexts[n] : string.Format(CultureInfo.InvariantCulture, PlusFormat, n);

    private static string[] Table(string format)
    {
        var t = new string[100];
        for (int i = 0; i < t.Length; i++) t[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        return t;
    }

    /// <summary>A colour from hue, saturation and value, each 0 to 1; alpha 1.</summary>
    public static Vector4 HsvToRgb(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int sector = (int)h % 6;
        float f = h - MathF.Floor(h);
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => new Vector4(v, t, p, 1),
            1 => new Vector4(q, v, p, 1),
            2 => new Vector4(p, v, t, 1),
            3 => new Vector4(p, q, v, 1),
            4 => new Vector4(t, p, v, 1),
            _ => new Vector4(v, p, q, 1),
        };
    }
}
