namespace SnowballArena.Game.Content;

/// <summary>Tuning values of the scene (60 frames and 50 physics steps per second).</summary>
public static class Tuning
{
    public const int BotsPerMatch = 9;

    // Characters: ~3.5 units/s with a ball, ~6 without; turning eases over a few steps.
    public const float MoveSensitivity = 0.058f;
    public const float RotateSensitivity = 0.2f;
    public const float DefScale = 1f;
    public const float CharacterRadius = 0.42f;
    public const float CharacterHeight = 1.3f;
    // Blows are fixed accelerations; drag and a firm gravity keep a knock to a few body lengths
    // and make falls off the edge quick.
    public const float CharacterDrag = 4f;
    public const float Gravity = -20f;
    public const float HoldDistance = 0.5f;

    public const float BallSpeed = 0.28f;
    public const float BallDrag = 0.2f;

    public const float TimeOfOnePlay = 60f;

    public const float CameraRatioBySize = 0.3f;
    public const float DeadAreaTop = -3.5f;
    public const float SeaLevel = -2.2f;
}
