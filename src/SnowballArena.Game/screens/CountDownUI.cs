/*
 * Runs on state signals subscribed once at first activation, so the same sequence replays each
 * match until this component is destroyed. Entering CountDown shows the widgets and pops the ready
 * banner; a delayed echo of that signal shifts to Game. The start of Game swaps in the go banner,
 * and its own delayed echo hides everything.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>
/// The countdown: a ready banner and the steering hint for two seconds, then the match starts and a go
/// banner stays for one second into it.
/// </summary>
public sealed class CountDownUI : Component
{
    public Transform ReadyText;
    public Transform GoText;
    public SceneObject TutorialViewer;
    /// <summary>The countdown's own widgets.</summary>
    public SceneObject screen;
    public int flagcount;

    public float readySeconds = 2f;
    public float goSeconds = 1f;

    protected override void OnFirstActivate()
    {
        screen?.SetActive(false);
        StateManager.CountDown.OnStart.Subscribe(this, static (_, c) => c.OnCountDownStart()).AddTo(this);
        // The delay is read once, here: changing readySeconds after activation has no effect, and
        // the same holds for goSeconds below.
        StateManager.CountDown.OnStart.Delay(TimeSpan.FromSeconds(readySeconds))
            .Subscribe(this, static (_, _) => StateManager.ShiftTo(StateManager.Game)).AddTo(this);
        StateManager.Game.OnStart.Subscribe(this, static (_, c) => c.OnGameStart()).AddTo(this);
        StateManager.Game.OnStart.Delay(TimeSpan.FromSeconds(goSeconds)).Subscribe(this, static (_, c) =>
        {
            c.GoText?.Owner.SetActive(false);
            c.screen?.SetActive(false);
        }).AddTo(this);
    }

    private void OnCountDownStart()
    {
        flagcount = 0;
        screen?.SetActive(true);
        TutorialViewer?.SetActive(true);
        GoText?.Owner.SetActive(false);
        Pop(ReadyText, 0.7f);
    }

    private void OnGameStart()
    {
        ReadyText?.Owner.SetActive(false);
        Pop(GoText, 0.3f);
    }

    private static void Pop(Transform banner, float seconds)
    {
        if (banner == null) return;
        banner.Owner.SetActive(true);
        // A tween still running from an earlier pop would fight this one over the scale, so it
        // ends before the banner shrinks to a tenth.
        banner.KillTweens();
        banner.localScale = new Vector3(0.1f);
        banner.TweenScale(1f, seconds).SetEase(Ease.OutBack);
    }
}
