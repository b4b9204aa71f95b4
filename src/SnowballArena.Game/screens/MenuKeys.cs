using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>The keys and gamepad buttons that press a screen's main button or pause a match.</summary>
public static class MenuKeys
{
    /// <summary>Enter, or the gamepad's bottom face button.</summary>
    public static bool ConfirmPressed(InputState input) => input.GetKeyDown(Key.Enter) || input.GetButtonDown(PadButton.FaceDown);

    /// <summary>Escape, or the gamepad's start button.</summary>
    public static bool PausePressed(InputState input) => input.GetKeyDown(Key.Escape) || input.GetButtonDown(PadButton.Start);
}
