/*
 * Shows a modal break over the game and reports through a callback whether the player sat it out.
 * Build makes the hidden interface and hands its parts to the component; Open stores the callback,
 * stops game time and starts the countdown, which OnFrame advances on unscaled time. Reaching zero
 * starts a short hold, after which Finish reports true; the close button reports false while the
 * countdown still runs. Both endings pass through Finish, which hides the view and restores the
 * time scale before calling back.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;
using GameUi = SnowballArena.Game.Content.Ui;
using SnowballArena.Game.Content;

namespace SnowballArena.Desktop.Platform;

/// <summary>
/// The full-window sponsor card: the game's own art, a tip and a five-second countdown, with a close button
/// that ends it early (no reward). The game is paused while it shows; the countdown runs in real time.
/// </summary>
public sealed class SponsorBreakCard : Component, ISponsorCard
{
    /// <summary>
    /// Countdown length; at zero or less the reward is earned on the first frame after opening.
    /// </summary>
    public float seconds = 5f;
    /// <summary>How long "reward earned" stays before the card closes by itself.</summary>
    public float earnedHold = 0.8f;
    /// <summary>
    /// Open refuses to start without the view; the parts below are optional and are skipped when
    /// null.
    /// </summary>
    public SceneObject view;
    public Transform panel;
    public UiImage ring, bar;
    public UiText count, tip, status;
    public UiButton close;
    public string[] tips = Array.Empty<string>();

    /// <summary>
    /// Ready-made strings, so Show formats no number each frame; they limit the display to one
    /// digit.
    /// </summary>
    private static readonly string[] Digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private Action<bool> _finished;
    /// <summary>
    /// _hold doubles as the phase: negative while counting down, zero or more once the reward is
    /// earned.
    /// </summary>
    private float _left, _hold;
    private float _savedScale = 1f;
    private int _tip;

    /// <summary>
    /// The stored callback is the open flag, so it must be non-null for as long as the card shows.
    /// </summary>
    public bool IsOpen => _finished != null;

    public void Open(Action<bool> finished)
    {
        // A refused call still answers, with false. Refusing while open also keeps _savedScale
        // from being overwritten with the card's own zero.
        if (IsOpen || view == null) { finished?.Invoke(false); return; }
        // A null callback becomes an empty one, because null would mean closed.
        _finished = finished ?? (_ => { });
        _left = seconds;
        _hold = -1f;
        _savedScale = Time.TimeScale;
        Time.TimeScale = 0f;
        // Tips rotate from one opening to the next: with five tips, the sixth opening shows the
        // first again.
        if (tip != null && tips.Length > 0) tip.text = tips[_tip++ % tips.Length];
        if (status != null) status.text = "Your reward is on its way";
        if (close != null) close.sceneObject.SetActive(true);
        view.SetActive(true);
        if (panel != null)
        {
            panel.KillTweens();
            panel.localScale = new Vector3(0.6f);
            panel.TweenScale(1f, 0.35f).SetEase(Ease.OutBack).SetUpdate(true);
        }
        Show();
    }

    /// <summary>Ends the break before the countdown is over: no reward.</summary>
    public void CloseEarly()
    {
        // Once the hold has begun the reward is earned, so a late close is ignored.
        if (IsOpen && _hold < 0) Finish(false);
    }

    protected override void OnFirstActivate()
    {
        close?.onClick.AddListener(CloseEarly);
    }

    protected override void OnFrame()
    {
        if (!IsOpen) return;
        // Scaled time stands still while the card is open, so the countdown needs the unscaled
        // step.
        float dt = Time.UnscaledDeltaTime;
        if (_hold >= 0)
        {
            _hold += dt;
            if (_hold >= earnedHold) Finish(true);
            return;
        }
        _left = MathF.Max(0, _left - dt);
        Show();
        if (_left <= 0)
        {
            // Runs after Show, which has just written "0", so that the check mark replaces it. The
            // hold starts adding time on the next frame.
            _hold = 0;
            if (status != null) status.text = "Reward earned!";
            if (count != null) count.text = "\u2713";
            if (close != null) close.sceneObject.SetActive(false);
        }
    }

    private void Show()
    {
        // With 2 of 5 seconds left, f is 0.4: the ring is 40% full and the bar 60%.
        float f = seconds > 0 ? _left / seconds : 0;
        if (ring != null) ring.fillAmount = f;
        if (bar != null) bar.fillAmount = 1f - f;
        // Rounding up shows "5" for 4.2 seconds and "0" only at the very end; more than 9 seconds
        // shows as "9".
        if (count != null) count.text = Digits[Math.Clamp((int)MathF.Ceiling(_left), 0, 9)];
    }

    private void Finish(bool watched)
    {
        // The callback is cleared first and called last, so it runs with the card closed and game
        // time restored, and may open the card again.
        var done = _finished;
        _finished = null;
        view.SetActive(false);
        Time.TimeScale = _savedScale;
        done(watched);
    }

    private static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>Builds the card, hidden, over every other screen of the scene.</summary>
    public static SponsorBreakCard Build()
    {
        var canvas = GameUi.Canvas("SponsorBreak", 1000);
        var root = canvas.transform;
        var dim = GameUi.Rect("Backdrop", root, Centre, Vector2.Zero, Vector2.Zero).Stretch();
        dim.sceneObject.AddComponent<UiImage>().color = Palette.SponsorBackdrop;

        var panel = GameUi.Panel("Card", root, Centre, new Vector2(0, 10), new Vector2(620, 900), Palette.SponsorCard, 48);
        var p = panel.transform;
        GameUi.Panel("Header", p, Top, new Vector2(0, -70), new Vector2(360, 64), Palette.Accent, 32);
        GameUi.Label("HeaderText", p, Top, new Vector2(0, -70), new Vector2(360, 64), "SPONSOR BREAK", 32, Palette.TextLight);
        GameUi.Label("Logo", p, Top, new Vector2(0, -190), new Vector2(560, 140), "SNOWBALL\nARENA", 66, Palette.TextLight).lineSpacing = 0.95f;

        // The game's art: a big shaded snowball with sparkles about it.
        var art = GameUi.Rect("Art", p, Centre, new Vector2(0, 60), new Vector2(300, 300));
        GameUi.Image("Shadow", art.transform, Centre, new Vector2(0, -128), new Vector2(230, 40), Sprites.Circle(64, "ui.blob"), new Color(0, 0, 0, 0.25f)).raycastTarget = false;
        GameUi.Image("Ball", art.transform, Centre, Vector2.Zero, new Vector2(240, 240), SnowballSprite(), Color.White).raycastTarget = false;
        foreach (var (x, y, s) in new[] { (-140f, 90f, 50f), (130f, 120f, 36f), (150f, -40f, 28f), (-120f, -80f, 30f) })
            GameUi.Image("Sparkle", art.transform, Centre, new Vector2(x, y), new Vector2(s, s), Sprites.Star(64, 4, 0.35f, "ui.sparkle"), Palette.Pointer).raycastTarget = false;

        var tipPanel = GameUi.Panel("TipPanel", p, Centre, new Vector2(0, -140), new Vector2(540, 110), Palette.PanelDark, 28);
        // Starts empty, like the status label: Open fills both in.
        var tip = GameUi.Label("Tip", tipPanel.transform, Centre, Vector2.Zero, new Vector2(500, 96), "", 27, Palette.TextLight);
        tip.wrap = true;
        tip.autoShrink = true;

        // The countdown: a ring that empties with the number inside, and a bar that fills.
        var timer = GameUi.Rect("Timer", p, Bottom, new Vector2(0, 175), new Vector2(130, 130));
        // Same sprite and size as the ring above it, but not handed to the card, so it stays full
        // and shows the part already emptied.
        GameUi.Image("RingBack", timer.transform, Centre, Vector2.Zero, new Vector2(130, 130), Sprites.Ring(128, 14, "ui.timer-ring"), new Color(1, 1, 1, 0.25f)).raycastTarget = false;
        var ring = GameUi.Image("Ring", timer.transform, Centre, Vector2.Zero, new Vector2(130, 130), Sprites.Ring(128, 14, "ui.timer-ring"), Palette.Pointer);
        ring.raycastTarget = false;
        ring.fillMethod = UiFillMethod.Radial360;
        ring.fillOrigin = UiFillOrigin.Top;
        var count = GameUi.Label("Count", timer.transform, Centre, Vector2.Zero, new Vector2(120, 120), "5", 64, Palette.TextLight);
        GameUi.Panel("BarBack", p, Bottom, new Vector2(0, 70), new Vector2(500, 26), new Color(1, 1, 1, 0.2f), 13);
        var bar = GameUi.Panel("Bar", p, Bottom, new Vector2(0, 70), new Vector2(500, 26), Palette.Accent, 13);
        bar.fillMethod = UiFillMethod.Horizontal;
        bar.fillOrigin = UiFillOrigin.Left;
        var status = GameUi.Label("Status", p, Bottom, new Vector2(0, 30), new Vector2(560, 40), "", 26, Palette.TextLight);

        var close = GameUi.Button("CloseVideo", p, new Vector2(1, 1), new Vector2(-56, -56), new Vector2(76, 76), "\u2715", Palette.CloseButton);
        // Half of the button's 76, which makes it round.
        close.targetGraphic.GetComponent<UiImage>().cornerRadius = 38;

        canvas.sceneObject.SetActive(false);
        // The card sits on an object of its own, so hiding the canvas does not deactivate the
        // object that runs the countdown. The initializer sets close before the component is
        // attached, ready for OnFirstActivate.
        var card = new SceneObject("SponsorBreakService").AddComponent(new SponsorBreakCard
        {
            view = canvas.sceneObject,
            panel = panel.transform,
            ring = ring,
            bar = bar,
            count = count,
            tip = tip,
            status = status,
            close = close,
            tips = Tips,
        });
        return card;
    }

    private static readonly string[] Tips =
    {
        "Tip: the longer you roll, the bigger your snowball, and the harder it knocks.",
        "Tip: stay near the middle: the rim of the arena breaks away first.",
        "Tip: every knockout makes you bigger and heavier.",
        "Tip: two balls that meet shatter; the bigger one wins the duel.",
        "Tip: an extra life carries you back once when you fall.",
    };

    private static Sprite SnowballSprite()
    {
        // The white circle is smaller and off-centre, leaving a crescent of shade: the edges lie
        // at x 222 and 248 on one side, but at 10 and 8 on the other.
        var white = new Vector4(1, 1, 1, 1);
        var shade = Palette.SnowSeam;
        return new SpritePainter(256, 256)
            .Circle(128, 128, 120, shade)
            .Circle(116, 114, 106, white)
            .Circle(88, 80, 30, new Vector4(1, 1, 1, 0.9f))
            .ToSprite("ui.sponsor-snowball");
    }
}
