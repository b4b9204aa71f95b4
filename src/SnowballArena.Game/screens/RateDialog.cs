/*
 * Lets the player pick a score by pressing, dragging across and releasing over a row of stars.
 * Show sets isAvailable, which the press, enter and release handlers and PostponeToRate check
 * before acting. A press begins the selection, entering another star moves the score, and the
 * release hands it to RateManager. Both ways out end in Hide, which destroys the scene object, so
 * one instance serves one showing.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>The rating dialog: a title and five stars; the score is taken when the finger lifts.</summary>
public sealed class RateDialog : Component
{
    public const int MinRateScore = 1, MaxRateScore = 5;

    public static RateDialog Instance { get; private set; }

    public int RateScore { get; private set; } = MinRateScore;
    public Sprite activeSprite, inactiveSprite;
    public Color activeColor = Color.FromHex("#FFC83D"), inactiveColor = Color.FromHex("#8FA3C0");
    public Canvas canvas;
    public UiText titleLabel;
    public List<RateStar> stars = new();
    public bool isAvailable, isSelecting;

    protected override void OnCreate()
    {
        Instance = this;
        SetRateScore(1, false);
        if (canvas != null)
        {
            var input = Scene.Input;
            // A square window counts as landscape, and the choice is made once, at creation.
            canvas.referenceResolution = input.ScreenWidth < input.ScreenHeight ? new Vector2(900, 1600) : new Vector2(1600, 900);
        }
        if (Scene.Find("EventSystem") == null) new SceneObject("EventSystem").AddComponent<UiEventSystem>();
        // Stars must be in the list by now: one added later would be painted but get no listeners.
        foreach (var s in stars)
        {
            s.onPointerDown.AddListener(OnPointerDownAtStar);
            s.onPointerEnter.AddListener(OnPointerEnterAtStar);
            s.onPointerExit.AddListener(OnPointerExitAtStar);
            s.onPointerUp.AddListener(OnPointerUpAtStar);
        }
    }

    protected override void OnDestroyed()
    {
        // A newer dialog may already hold Instance, and its reference must survive this one's end.
        if (Instance == this) Instance = null;
    }

    public void Show(string title)
    {
        isAvailable = true;
        sceneObject.SetActive(true);
        if (titleLabel != null) titleLabel.text = title;
    }

    public void Hide()
    {
        // Cleared first, so later pointer events cannot send a second answer.
        isAvailable = false;
        sceneObject.Destroy();
    }

    public void SetRateScore(int score, bool animate)
    {
        RateScore = Math.Clamp(score, MinRateScore, MaxRateScore);
        // k counts from 1 like the score: at 3, stars 1 to 3 light up and 4 and 5 go inactive.
        for (int k = 1; k <= stars.Count; k++)
        {
            var star = stars[k - 1];
            if (k > RateScore) star.Deactivate(inactiveSprite, inactiveColor);
            else star.Activate(activeSprite, activeColor, animate);
        }
    }

    public void OnPointerDownAtStar(int i)
    {
        if (!isAvailable) return;
        isSelecting = true;
        // Star indices start at 0, so index 2 gives a score of 3.
        SetRateScore(i + 1, true);
    }

    public void OnPointerEnterAtStar(int i)
    {
        // Without a press first, merely hovering leaves the score alone.
        if (isAvailable && isSelecting) SetRateScore(i + 1, true);
    }

    public void OnPointerUpAtStar(int i)
    {
        if (!isAvailable) return;
        isSelecting = false;
        // Sends the score last set by a press or enter; i is not consulted.
        RateManager.Instance?.Rate(RateScore);
        Hide();
    }

    public void OnPointerExitAtStar(int i) { }

    public void PostponeToRate()
    {
        if (!isAvailable) return;
        RateManager.Instance?.Postpone();
        Hide();
    }
}
