using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game;

/// <summary>
/// The open and close animation of a dialog, driven by the triggers "Open" and "Close": the panel pops in
/// with a springy scale and a fade, and shrinks and fades out before it hides.
/// </summary>
public sealed class UiAnimator : Component
{
    /// <summary>The object shown while open; its group fades.</summary>
    public SceneObject target;
    public CanvasGroup group;
    public float openSeconds = 0.35f, closeSeconds = 0.22f;

    public bool IsOpen { get; private set; }

    public void SetTrigger(string trigger)
    {
        if (target == null || !target.IsAlive) return;
        var t = target.transform;
        t.KillTweens();
        if (group != null) this.KillTweens();
        switch (trigger)
        {
            case "Open":
                IsOpen = true;
                target.SetActive(true);
                t.localScale = new Vector3(0.6f, 0.6f, 1f);
                t.TweenScale(new Vector3(1f, 1f, 1f), openSeconds).SetEase(Ease.OutBack).SetLink(this);
                if (group != null)
                {
                    group.alpha = 0f;
                    this.TweenTo(() => group.alpha, a => group.alpha = a, 1f, openSeconds * 0.6f).SetLink(this);
                }
                break;
            case "Close":
                IsOpen = false;
                t.TweenScale(new Vector3(0.8f, 0.8f, 1f), closeSeconds).SetEase(Ease.InBack).SetLink(this)
                    .OnComplete(static s => ((UiAnimator)s).HideIfClosed(), this);
                if (group != null) this.TweenTo(() => group.alpha, a => group.alpha = a, 0f, closeSeconds).SetLink(this);
                break;
        }
    }

    private void HideIfClosed()
    {
        if (!IsOpen && target != null && target.IsAlive) target.SetActive(false);
    }
}
