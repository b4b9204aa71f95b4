using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Throws the player's ball when the touch is released during play (or Space, or the gamepad's throw button).</summary>
public sealed class ShootController : Component
{
    public BallHolderController player;

    protected override void OnFirstActivate()
    {
        player = GetComponent<BallHolderController>();
        StateManager.Game.OnUpdate.Subscribe(this, static (_, s) =>
        {
            bool release = s.player?.input switch
            {
                SwipeController swipe => swipe.ThrowRequested,
                Tools.ReplayInput replay => replay.ThrowRequested,
                _ => s.Scene.Input.PointerReleased,
            };
            if (release) s.player?.Shoot();
        }).AddTo(this);
    }
}
