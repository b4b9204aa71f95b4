/*
 * Plays the victory banner each time the Success state starts, then asks for the result screen.
 * The object hides itself on first activation and from then on is driven by its state
 * subscriptions, with Open restarting the entrance.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>The victory banner: confetti and a banner that lands from large while <see cref="StateManager.Success"/> is current; after 3 seconds, the result screen.</summary>
public sealed class SuccessUI : Component
{
    public UiConfetti Confetti;
    public CanvasGroup HeaderCanvasGroup;
    public Transform HeaderTransform;

    protected override void OnFirstActivate()
    {
        sceneObject.SetActive(false);
        StateManager.Success.OnStart.Subscribe(this, static (_, s) => s.Open()).AddTo(this);
        // Runs beside Open from the same start signal, so the shift comes 3 seconds after Success
        // begins, not after the 0.4 second entrance.
        StateManager.Success.OnStart.Delay(TimeSpan.FromSeconds(3)).Subscribe(this, static (_, _) => StateManager.ShiftTo(StateManager.Result)).AddTo(this);
        StateManager.Success.OnEnd.Subscribe(this, static (_, s) => s.sceneObject.SetActive(false)).AddTo(this);
        // The end of Success only hides this object; the confetti is told to stop when Title
        // starts.
        StateManager.Title.OnStart.Subscribe(this, static (_, s) => s.Confetti?.Stop()).AddTo(this);
    }

    private void Open()
    {
        Confetti?.Play();
        sceneObject.SetActive(true);
        var group = HeaderCanvasGroup;
        if (group != null)
        {
            // Ends any earlier fade, so two tweens never write alpha at once.
            group.KillTweens();
            group.alpha = 0f;
            group.TweenTo(() => group.alpha, a => group.alpha = a, 1f, 0.4f).SetEase(Ease.OutCubic);
        }
        if (HeaderTransform != null)
        {
            HeaderTransform.KillTweens();
            HeaderTransform.localScale = new Vector3(3f);
            HeaderTransform.TweenScale(1f, 0.4f).SetEase(Ease.OutQuad);
        }
    }
}
