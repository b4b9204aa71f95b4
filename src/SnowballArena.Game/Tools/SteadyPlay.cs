namespace SnowballArena.Game.Tools;

/// <summary>
/// Which frames count as steady play, for the benchmark and the window's frame-time report alike: frames
/// of a match in progress, past its first second (balls made) and once the pools hold their start-up
/// stock, that stay in one game state. A frame that changes state sets up the next screen: the player
/// going out switches to the defeat view, and the end of the match moves on to the result screen, which
/// saves the statistics. Call <see cref="BeginFrame"/> before a frame's tick and <see cref="EndFrame"/> after it.
/// </summary>
public struct SteadyPlay
{
    private long _framesInPlay;
    private bool _before, _filled;
    private StateManager.State _state;

    public void BeginFrame()
    {
        _before = InPlay();
        _framesInPlay = _before ? _framesInPlay + 1 : 0;
        _filled = PoolManager.Instance == null || PoolManager.Instance.IsFilled;
        _state = StateManager.current;
    }

    /// <summary>Whether the frame just ticked counts.</summary>
    public readonly bool EndFrame() => _before && InPlay() && _framesInPlay > 60 && _filled && _state == StateManager.current;

    // The match runs while the player plays and, after a defeat, while the bots fight it out.
    public static bool InPlay() => StateManager.NowStateIs(StateManager.Game) || StateManager.NowStateIs(StateManager.LosePlayer);
}
