namespace SnowballArena.Game;

/// <summary>Tags and layers the game logic recognises objects by.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string SnowBall = "SnowBall";
    public const string DeadArea = "DeadArea";
    public const string FieldColliderLayer = "FieldCollider";
}
