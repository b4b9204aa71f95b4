using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The tournament ladder; until its screen exists it only counts the wins reported to it.</summary>
public sealed class TournamentUI : SceneSingleton<TournamentUI>
{
    public int WinsReported { get; private set; }

    /// <summary>A match of the ladder was won.</summary>
    public void Success() => WinsReported++;
}
