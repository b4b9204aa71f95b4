using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>
/// Walks the end of the match road until the result screens take it over: in a scene without the result
/// screens (headless), a win moves on to the result after 3 s and Enter leaves it. Headless, it plays on by itself.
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

    private double _continueShown = -1;

    private void AutoContinue(ResultUI result)
    {
        var button = result.ContinueButton;
        if (!headless || !StateManager.NowStateIs(StateManager.Result) || button == null || !button.sceneObject.activeInHierarchy) { _continueShown = -1; return; }
        if (_continueShown < 0) _continueShown = Time.Time;
        if (Time.Time - _continueShown >= autoContinueSeconds) button.Click();
    }

    protected override void OnFrame()
    {
        var input = Scene.Input;
        bool confirm = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);
        var cur = StateManager.current;
        // With the victory banner and the result screen in the scene, they move on by themselves;
        // headless, the continue button is pressed a while after it shows.
        if (ResultUI.Instance != null) AutoContinue(ResultUI.Instance);
        else if (cur == StateManager.Success && InState >= successSeconds) StateManager.ShiftTo(StateManager.Result);
        else if (cur == StateManager.Result && (confirm || (headless && InState >= autoContinueSeconds))) RequestContinue();
    }
}
