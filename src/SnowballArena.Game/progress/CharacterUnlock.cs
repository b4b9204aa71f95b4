using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Kinds of unlock requirement, stored as their integer value.</summary>
public enum RequireUnlock { Coin = 0, Level = 1, KillEnemy = 2, Win = 3, CompleteTuornament = 4, Rank = 5 }

/// <summary>One entry of the character list.</summary>
[Serializable]
public sealed class CharacterUnlock
{
    public string Name;
    /// <summary>Template of the display model (its root holds a <see cref="Model"/>).</summary>
    public Prefab FBX;
    public RequireUnlock requireUnlock;
    public int Amount;
    public bool Unlocked;
}
