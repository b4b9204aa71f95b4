namespace SnowballArena.Game.Content;

/// <summary>Tuning values of the scene (60 frames and 50 physics steps per second).</summary>
public static class Tuning
{
    public const int BotsPerMatch = 9;

    // Characters: ~3.3 units/s with the first ball, ~5 without (the middle to the rim in two seconds);
    // turning eases over a few steps.
    public const float MoveSensitivity = 0.052f;
    public const float RotateSensitivity = 0.2f;
    public const float DefScale = 1f;
    public const float CharacterRadius = 0.42f;
    public const float CharacterHeight = 1.3f;
    // Blows are fixed accelerations: strong drag and a heavy gravity keep a knock short and quick
    // (a ball of the victim's size carries it about two and a half body lengths in half a second,
    // so one ordinary hit does not throw it from the middle into the sea); see the knock-back table test.
    public const float CharacterDrag = 12f;
    public const float Gravity = -55f;
    public const float HoldDistance = 0.5f;

    public const float BallSpeed = 0.28f;
    public const float BallDrag = 0.2f;

    public const float TimeOfOnePlay = 60f;

    public const float CameraRatioBySize = 0.45f;
    public const float DeadAreaTop = -3.5f;
    public const float SeaLevel = -2.2f;
}
