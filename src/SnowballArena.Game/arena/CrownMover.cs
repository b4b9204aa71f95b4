/*
 * Hides the crown once at first activation, and leaves the later showing, spinning and hiding to
 * state subscriptions. A win starts it at zero scale and springs it to full size in one second;
 * physics steps of the win, result and roulette states turn it 90 degrees per second.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The winner's crown: pops up on a win and spins until the return to the title.</summary>
public sealed class CrownMover : Component
{
    protected override void OnFirstActivate()
    {
        sceneObject.SetActive(false);
        StateManager.Success.OnStart.Subscribe(this, static (_, c) =>
        {
            c.sceneObject.SetActive(true);
            c.transform.localScale = Vector3.Zero;
            c.transform.TweenScale(1f, 1f).SetEase(Ease.OutElastic).SetLink(c).SetRecyclable();
        }).AddTo(this);
        Observable.Merge(StateManager.Success.OnPhysicsStep, StateManager.Result.OnPhysicsStep, StateManager.RouletteUI.OnPhysicsStep)
            .Subscribe(this, static (_, c) => c.transform.Rotate(c.transform.up, c.Time.FixedDeltaTime * 90f, true)).AddTo(this);
        StateManager.Back.OnEnd.Subscribe(this, static (_, c) => c.sceneObject.SetActive(false)).AddTo(this);
    }
}
