using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>
/// Walks the end of the match road until the result screens take it over: a win moves on to the result
/// screen after 3 s, and Enter (or the continue button) leaves it. Headless, it continues by itself.
/// </summary>
public sealed class TemporaryFlow : Component
{
    public bool headless;
    public float successSeconds = 3f;
    public float autoContinueSeconds = 1.5f;

    private double _entered;

    protected override void OnFirstActivate()
    {
        foreach (var s in StateManager.AllStates)
            s.OnStart.Subscribe(this, static (_, f) => f._entered = f.Time.Time).AddTo(this);
    }

    private double InState => Time.Time - _entered;

    public void RequestContinue()
    {
        if (StateManager.NowStateIs(StateManager.Result)) StateManager.ShiftTo(StateManager.Back);
    }

    protected override void OnFrame()
    {
        var input = Scene.Input;
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        var cur = StateManager.current;
        if (cur == StateManager.Success && InState >= successSeconds) StateManager.ShiftTo(StateManager.Result);
        else if (cur == StateManager.Result && (confirm || (headless && InState >= autoContinueSeconds))) RequestContinue();
    }
}
