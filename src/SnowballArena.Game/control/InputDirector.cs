/*
 * Turns its transform to the steering direction on each update of the countdown and of play, and
 * sets it to a yaw of 135 degrees when the title starts.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>A world-space pointer that turns to face the steering direction.</summary>
public sealed class InputDirector : Component
{
    public ISnowBallInput input;

    protected override void OnFirstActivate()
    {
        StateManager.Title.OnStart.Subscribe(this, static (_, d) => d.transform.rotation = MathX.Yaw(135f)).AddTo(this);
        Observable.Merge(StateManager.CountDown.OnUpdate, StateManager.Game.OnUpdate)
            .Subscribe(this, static (_, d) => d.Face()).AddTo(this);
    }

    private void Face()
    {
        if (input == null) return;
        var dir = input.Direction;
        // A zero vector has no heading, so the last rotation stays.
        if (dir.LengthSquared() == 0) return;
        transform.rotation = MathX.LookRotation(dir, Vector3.UnitY);
    }
}
