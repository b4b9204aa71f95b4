using R3;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>
/// Walks the match road until the title, lobby, countdown and result screens take it over:
/// Enter (or the start button) leaves the title, the lobby and countdown pass on timers, and
/// in a scene without the result screens (headless), a win moves on to the result after 3 s and Enter leaves it. Headless, it plays on by itself.
/// </summary>
public sealed class TemporaryFlow : Component
{
    public bool headless;
    public float lobbySeconds = 0.6f;
    public float countDownSeconds = 2f;
    public float autoStartSeconds = 0.3f;
    public float successSeconds = 3f;
    public float autoContinueSeconds = 1.5f;

    private double _entered;
    private long _enteredFrame;

    protected override void OnFirstActivate()
    {
        foreach (var s in StateManager.AllStates)
            s.OnStart.Subscribe(this, static (_, f) => { f._entered = f.Time.Time; f._enteredFrame = f.Time.FrameCount; }).AddTo(this);
    }

    private double InState => Time.Time - _entered;

    public void RequestStart()
    {
        if (StateManager.NowStateIs(StateManager.Title)) StateManager.ShiftTo(StateManager.Matching);
    }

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
        // Space is a letter of the name while the name field has the keys.
        bool typing = SnowballArena.Engine.UI.UiSystem.Of(Scene).FocusedField != null;
        // A press that moved the flow on this frame (continue, back to the title) is not pressed again on the new screen.
        bool confirm = !typing && Time.FrameCount > _enteredFrame && (MenuKeys.ConfirmPressed(input) || input.GetKeyDown(Key.Space));
        var cur = StateManager.current;
        if (cur == StateManager.Title && (confirm || (headless && InState >= autoStartSeconds))) RequestStart();
        else if (cur == StateManager.Matching && InState >= lobbySeconds) StateManager.ShiftTo(StateManager.CountDown);
        else if (cur == StateManager.CountDown && InState >= countDownSeconds) StateManager.ShiftTo(StateManager.Game);
        // With the victory banner and the result screen in the scene, they move on by themselves;
        // headless, the continue button is pressed a while after it shows.
        else if (ResultUI.Instance != null) AutoContinue(ResultUI.Instance);
        else if (cur == StateManager.Success && InState >= successSeconds) StateManager.ShiftTo(StateManager.Result);
        else if (cur == StateManager.Result && (confirm || (headless && InState >= autoContinueSeconds))) RequestContinue();
    }
}
