using System.Numerics;

namespace SnowballArena.Game.Tools;

/// <summary>The player's input source during a replay: the recorded steering and throws, frame by frame.</summary>
public sealed class ReplayInput : ISnowBallInput
{
    /// <summary>The recorded frame asked for a throw (the shoot control applies the same rules as in play).</summary>
    public bool ThrowRequested { get; private set; }

    public void Feed(Vector3 direction, bool throwRequested)
    {
        SetDirectionExactly(direction);
        ThrowRequested = throwRequested;
    }
}
