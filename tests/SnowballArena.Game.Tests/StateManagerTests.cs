/*
 * Drives the game's state machine through a bare scene with in-memory preferences and checks its
 * transitions, hooks and delays. The constructor builds the flow object and installs the rating
 * manager, and Dispose takes both down. WalkToGame brings a test into Game, from where it requests
 * states with ShiftTo and lets frames pass for anything timed. The states are reached through
 * static members, so tests dispose their own subscriptions.
 */
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Game;
using S = SnowballArena.Game.StateManager;

namespace SnowballArena.Game.Tests;

public sealed class StateManagerTests : IDisposable
{
    private readonly Scene _scene = new(1);
    private readonly MemoryPreferences _prefs = new();
    private readonly CharacterUnlocking _unlocking;

    /// <summary>
    /// The components go in before FinishLoading, and the state manager and the rating manager get
    /// the same preferences, so the tests can read the game count and the number of saves from one
    /// place.
    /// </summary>
    public StateManagerTests()
    {
        var root = new SceneObject("Flow");
        root.AddComponent(new S { preferences = _prefs });
        _unlocking = root.AddComponent<CharacterUnlocking>();
        new RateManager { preferences = _prefs }.Install();
        _scene.FinishLoading();
    }

    /// <summary>
    /// RateManager is reached through a static Instance, so it has to be uninstalled or the next
    /// test would find this one's.
    /// </summary>
    public void Dispose()
    {
        _scene.Dispose();
        RateManager.Uninstall();
    }

    private void Frames(int n) => _scene.RunFrames(n);

    /// <summary>
    /// Three frames take Init to Title; the requests after that take effect at once, without a
    /// frame between them. Called again from Title, the frames merely pass and the same road is
    /// walked.
    /// </summary>
    private void WalkToGame()
    {
        Frames(3);
        S.ShiftTo(S.Matching);
        S.ShiftTo(S.CountDown);
        S.ShiftTo(S.Game);
    }

    [Fact]
    public void Starts_in_Init_and_reaches_Title_after_two_frames_with_hooks_run_once()
    {
        int titleStarts = 0, initUpdates = 0;
        using var a = S.Title.OnStart.Subscribe(_ => titleStarts++);
        using var b = S.Init.OnUpdate.Subscribe(_ => initUpdates++);
        _unlocking.canShowPop = false;

        Assert.Same(S.Init, S.current);
        Frames(2);
        Assert.Same(S.Init, S.current);
        // The third frame still runs Init's update before Title takes over, hence three updates
        // counted below. The popup flag was cleared first, so finding it set shows that the way
        // into Title set it.
        Frames(1);
        Assert.Same(S.Title, S.current);
        Frames(5);
        Assert.Same(S.Title, S.current);
        Assert.Equal(1, titleStarts);
        Assert.Equal(3, initUpdates);
        Assert.True(_unlocking.canShowPop);
    }

    [Fact]
    public void Walks_the_whole_match_road_along_allowed_transitions()
    {
        var seen = new List<string>();
        var subs = new List<IDisposable>();
        // Subscribed before the first frame, these handlers run ahead of the one that moves Back
        // on to Title, so Back is recorded under its own name. A handler added later would already
        // read Title.
        foreach (var st in S.AllStates) subs.Add(st.OnStart.Subscribe(_ => seen.Add(S.current.Name)));
        WalkToGame();
        S.ShiftTo(S.Success);
        S.ShiftTo(S.Result);
        S.ShiftTo(S.RouletteUI);
        S.ShiftTo(S.Back);
        foreach (var s in subs) s.Dispose();
        Assert.Equal(new[] { "Title", "Matching", "CountDown", "Game", "Success", "Result", "Roulette", "Back", "Title" }, seen);
    }

    [Fact]
    public void Refused_requests_change_nothing_but_still_run_their_hooks()
    {
        WalkToGame();
        Assert.Equal(1, _prefs.GetInt("countRate"));
        int ends = 0;
        using var e = S.Game.OnEnd.Subscribe(_ => ends++);

        // None of these three is allowed from Game. The request for Game still runs its hook,
        // which raises the count from 1 to 2 and saves again, yet Game's end stream stays silent
        // because the state was not left.
        S.ShiftTo(S.Result);
        S.ShiftTo(S.Game);
        S.ShiftTo(S.Init);
        Assert.Same(S.Game, S.current);
        Assert.Equal(0, ends);
        Assert.Equal(2, _prefs.GetInt("countRate"));
        Assert.Equal(2, _prefs.SaveCount);
        Assert.False(_unlocking.canShowPop);

        // A refused Title request still re-enables the unlock popup.
        S.ShiftTo(S.Title);
        Assert.Same(S.Game, S.current);
        Assert.True(_unlocking.canShowPop);
    }

    [Fact]
    public void Defeat_leads_to_Result_one_second_later()
    {
        WalkToGame();
        S.ShiftTo(S.LosePlayer);
        Frames(54); // 0.9 s
        Assert.Same(S.LosePlayer, S.current);
        // At 60 frames a second the delay is 60 frames; 54 + 7 = 61 passes it by one.
        Frames(7);
        Assert.Same(S.Result, S.current);
    }

    [Fact]
    public void Defeat_delay_runs_on_game_time()
    {
        WalkToGame();
        S.ShiftTo(S.LosePlayer);
        // With the time scale at 0, 120 frames are two seconds of frames but no game time, so the
        // delay must not advance.
        _scene.Time.TimeScale = 0;
        Frames(120);
        Assert.Same(S.LosePlayer, S.current);
        _scene.Time.TimeScale = 1;
        Frames(61);
        Assert.Same(S.Result, S.current);
    }

    [Fact]
    public void Back_ends_in_Title_before_the_request_returns_and_later_subscribers_see_Title()
    {
        WalkToGame();
        S.ShiftTo(S.LosePlayer);
        S.ShiftTo(S.Result);
        var order = new List<string>();
        using var b = S.Back.OnStart.Subscribe(_ => order.Add("back start sees " + S.current.Name));
        using var t = S.Title.OnStart.Subscribe(_ => order.Add("title start"));

        // Title is entered inside this request, while Back's start stream is still being
        // delivered. That is why the title handler is listed first and the Back handler already
        // reads Title.
        S.ShiftTo(S.Back);

        Assert.Same(S.Title, S.current);
        Assert.Equal(new[] { "title start", "back start sees Title" }, order);
    }

    [Fact]
    public void NowStateIs_compares_identity()
    {
        Frames(3);
        S.ShiftTo(S.SettingUI);
        Assert.True(S.NowStateIs(S.SettingUI));
        Assert.False(S.NowStateIs(S.SkinUI));
        // A new state with the same name is still another object, so it does not match.
        Assert.False(S.NowStateIs(new S.State(S.SettingUI.Name)));
    }

    [Fact]
    public void A_state_entered_again_fires_its_start_stream_again()
    {
        int countdowns = 0;
        using var c = S.CountDown.OnStart.Subscribe(_ => countdowns++);
        for (int match = 0; match < 3; match++)
        {
            WalkToGame();
            S.ShiftTo(S.LosePlayer);
            // Enough frames for the defeat delay to reach Result, from which Back is allowed.
            Frames(61);
            S.ShiftTo(S.Back);
            Assert.Same(S.Title, S.current);
        }
        Assert.Equal(3, countdowns);
        Assert.Equal(3, _prefs.GetInt("countRate"));
    }

    [Fact]
    public void Update_and_physics_streams_fire_only_for_the_current_state()
    {
        WalkToGame();
        int gameFrames = 0, gameSteps = 0, titleFrames = 0;
        using var a = S.Game.OnUpdate.Subscribe(_ => gameFrames++);
        using var b = S.Game.OnPhysicsStep.Subscribe(_ => gameSteps++);
        using var c = S.Title.OnUpdate.Subscribe(_ => titleFrames++);
        // One second is 60 frames but 50 physics steps, so the two streams tick at different
        // rates.
        _scene.RunSeconds(1f);
        Assert.Equal(60, gameFrames);
        Assert.Equal(50, gameSteps);
        Assert.Equal(0, titleFrames);
    }

    [Fact]
    public void Rating_prompt_is_due_on_every_fifth_game_until_rated()
    {
        var rate = RateManager.Instance;
        // Due means a count that is a multiple of five, but not zero, and a rating other than
        // "Rated". A refusal only puts the prompt off: 6 is not due after it, 10 is.
        foreach (var (count, rated, due) in new[] { (0, "Unrated", false), (4, "Unrated", false), (5, "Unrated", true), (6, "Refusal", false), (10, "Refusal", true), (10, "Rated", false) })
        {
            _prefs.SetInt("countRate", count);
            _prefs.SetString("rated", rated);
            Assert.Equal(due, rate.IsDue());
        }
    }
}
