/*
 * Runs the game as one current state that may move only along the transitions declared in
 * OnCreate. Each frame and physics step goes to the current state's streams, so a subscriber to
 * Game.OnUpdate hears nothing while another state is current. Callers ask through the static
 * ShiftTo, which passes the request to the current state and holds the extra work for play and
 * title. The states are static and outlive a scene, so subscribers must tie their subscriptions to
 * their own lifetime, as AddTo(this) does.
 */
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game;

/// <summary>
/// The one global game flow. States are shared class-level objects; components subscribe to their
/// streams once and ask for shifts, which succeed only along the declared transitions.
/// </summary>
public sealed class StateManager : SceneSingleton<StateManager>
{
    /// <summary>A phase of the game with its four streams and the states it may shift to.</summary>
    public sealed class State
    {
        public string Name { get; set; }
        public readonly Subject<Unit> StartSubject = new();
        public readonly Subject<Unit> EndSubject = new();
        public readonly Subject<Unit> UpdateSubject = new();
        public readonly Subject<Unit> PhysicsStepSubject = new();
        public readonly HashSet<State> nextStates = new();

        public State(string name) { Name = name; }

        public Observable<Unit> OnStart => StartSubject;
        public Observable<Unit> OnEnd => EndSubject;
        public Observable<Unit> OnUpdate => UpdateSubject;
        public Observable<Unit> OnPhysicsStep => PhysicsStepSubject;

        public bool CanShiftTo(State next) => next != null && nextStates.Contains(next);

        public void ShiftTo(State next)
        {
            // A null or undeclared target is ignored without an error: Success asked for during
            // CountDown leaves the countdown current.
            if (!CanShiftTo(next)) return;
            EndSubject.OnNext(Unit.Default);
            // The assignment sits between the two streams, so end handlers still see the old state
            // and start handlers the new one. That lets a start handler shift on at once, as Back
            // does to Title.
            current = next;
            next.StartSubject.OnNext(Unit.Default);
        }

        public void Update() => UpdateSubject.OnNext(Unit.Default);
        public void PhysicsStep() => PhysicsStepSubject.OnNext(Unit.Default);

        // Declares a > b: a may shift to b. The result is never used.
        public static bool operator >(State a, State b) { a.nextStates.Add(b); return true; }
        // b < a declares the same transition a > b.
        public static bool operator <(State b, State a) { a.nextStates.Add(b); return true; }

        public override string ToString() => Name;
    }

    public static readonly State Init = new("Init");
    public static readonly State Title = new("Title");
    public static readonly State SkinUI = new("Skin");
    public static readonly State SettingUI = new("Setting");
    public static readonly State Matching = new("Matching");
    public static readonly State CountDown = new("CountDown");
    public static readonly State Game = new("Game");
    public static readonly State LosePlayer = new("Lose");
    public static readonly State Success = new("Success");
    public static readonly State Result = new("Result");
    public static readonly State RouletteUI = new("Roulette");
    public static readonly State Back = new("Back");

    public static State current { get; private set; } = Init;

    /// <summary>
    /// Static initialisers run from top to bottom, so this list and current must stay below the
    /// states, or they would hold null.
    /// </summary>
    public static IReadOnlyList<State> AllStates { get; } = new[]
    {
        Init, Title, SkinUI, SettingUI, Matching, CountDown, Game, LosePlayer, Success, Result, RouletteUI, Back,
    };

    /// <summary>Template of the rating dialog, copied each time the rating prompt shows.</summary>
    public Prefab rateDialog;

    /// <summary>Where "countRate" lives.</summary>
    public IPreferences preferences;

    public const string CountRateKey = "countRate";

    protected override void OnCreate()
    {
        Time.TargetFrameRate = 60;
        // The static current may still hold the state an earlier scene ended in, so a new scene
        // sets it back. Declaring the transitions again changes nothing, because nextStates is a
        // set.
        current = Init;
        _ = Init > Title;
        _ = Title > SkinUI;
        _ = SkinUI > Title;
        _ = Title > SettingUI;
        _ = SettingUI > Title;
        _ = Title > Matching;
        _ = Matching > CountDown;
        _ = CountDown > Game;
        _ = Game > LosePlayer;
        _ = Game > Success;
        _ = LosePlayer > Result;
        _ = Success > Result;
        _ = Result > RouletteUI;
        _ = Result > Back;
        _ = RouletteUI > Back;
        _ = Back > Title;
    }

    protected override void OnFirstActivate()
    {
        // A Subject does not replay, so the two frames give components time to subscribe before
        // the first Title.OnStart.
        Observable.TimerFrame(2).Subscribe(_ => ShiftTo(Title)).AddTo(this);
        // Result is the only way out of LosePlayer, so the shift is still allowed when the second
        // has passed.
        LosePlayer.OnStart.Delay(TimeSpan.FromSeconds(1)).Subscribe(_ => ShiftTo(Result)).AddTo(this);
        Back.OnStart.Subscribe(_ => ShiftTo(Title)).AddTo(this);
    }

    protected override void OnFrame() => current.Update();

    protected override void OnPhysicsStep() => current.PhysicsStep();

    public static bool NowStateIs(State dest) => ReferenceEquals(dest, current);

    public static void ShiftTo(State next)
    {
        current.ShiftTo(next);
        if (next == null) return;
        // The labels match State.Name, not the field's name: LosePlayer would be "Lose" here.
        switch (next.Name)
        {
            case "Game":
                if (CharacterUnlocking.Instance != null) CharacterUnlocking.Instance.canShowPop = false;
                var prefs = Instance?.preferences;
                if (prefs != null)
                {
                    prefs.SetInt(CountRateKey, Counts.Increment(prefs.GetInt(CountRateKey, 0)));
                    prefs.Save();
                }
                break;
            case "Title":
                var unlocking = CharacterUnlocking.Instance;
                if (unlocking != null)
                {
                    unlocking.canShowPop = true;
                    unlocking.OpenUnlock();
                }
                RateManager.Instance?.ShowRateDialog();
                break;
        }
    }
}
