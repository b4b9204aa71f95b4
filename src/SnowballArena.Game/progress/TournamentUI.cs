using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The tournament ladder; until its screen exists it only counts the wins reported to it.</summary>
public sealed class TournamentUI : Component
{
    public static TournamentUI Instance { get; private set; }

    public int WinsReported { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A match of the ladder was won.</summary>
    public void Success() => WinsReported++;
}
