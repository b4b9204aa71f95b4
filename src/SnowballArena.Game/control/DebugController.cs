using SnowballArena.Engine;

namespace SnowballArena.Game;

/// <summary>Developer keys: Z asks for play, X for the title; the state machine's own rules decide.</summary>
public sealed class DebugController : Component
{
    protected override void OnFrame()
    {
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Z)) StateManager.ShiftTo(StateManager.Game);
        if (input.GetKeyDown(Key.X)) StateManager.ShiftTo(StateManager.Title);
    }
}

/// <summary>The debug panel of the development scene; it never shows.</summary>
public sealed class DebugUI : Component
{
    public SnowballArena.Engine.UI.UiButton SnowballMotionButton, StageShrinkModeButton, OpenRouletteButton;
    public SnowballArena.Engine.UI.UiText SnowballMotionText, StageShrinkText;

    protected override void OnFirstActivate() => sceneObject.Destroy();
}

/// <summary>Drives characters that no match rule drives (the debug walker) on every physics step.</summary>
public sealed class DebugCharacterDriver : Component
{
    public readonly List<BallHolderController> characters = new();

    protected override void OnPhysicsStep()
    {
        foreach (var c in characters) if (c.IsAlive && c.sceneObject.activeInHierarchy) c._PhysicsStep();
    }
}
