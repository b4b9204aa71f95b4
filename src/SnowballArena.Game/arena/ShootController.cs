using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Throws the player's ball when the touch is released during play.</summary>
public sealed class ShootController : Component
{
    public BallHolderController player;

    protected override void OnFirstActivate()
    {
        player = GetComponent<BallHolderController>();
        StateManager.Game.OnUpdate.Subscribe(this, static (_, s) =>
        {
            if (s.Scene.Input.PointerReleased) s.player?.Shoot();
        }).AddTo(this);
    }
}
