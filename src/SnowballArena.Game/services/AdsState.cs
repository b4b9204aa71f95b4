namespace SnowballArena.Game;

/// <summary>Load state of the rewarded video.</summary>
public enum AdsState
{
    None = 0,
    /// <summary>Declared for the service's other formats; the rewarded flow never enters it.</summary>
    Created = 1,
    Loading = 2,
    Loaded = 3,
    Error = 4,
}
