/*
 * Plays matches with the full display and pauses them by key, pad button and on-screen buttons.
 * InPlay walks from the title through the start button into a calmed match, and the tests then
 * feed input to the scene and run frames so that PauseUI can react. Whether time stands still is
 * read from the scene's clock and time scale, which f.Seconds does not move while the overlay is
 * open.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Tests;

/// <summary>The pause overlay over a match: time stops, resume starts it again, leaving ends the match at the title.</summary>
public sealed class PauseTests
{
    /// <summary>
    /// Press and release fall into the same frame, so a tap shorter than a frame must still be
    /// noticed.
    /// </summary>
    private static void Tap(GameFixture f, Key key)
    {
        f.Scene.Input.PressKey(key);
        f.Scene.Input.ReleaseKey(key);
        f.Frames(1);
    }

    private static void TapButton(GameFixture f, PadButton b)
    {
        f.Scene.Input.PressButton(b);
        f.Scene.Input.ReleaseButton(b);
        f.Frames(1);
    }

    /// <summary>Presses and lets go of the pointer over the button, as a click of the mouse does.</summary>
    private static void Click(GameFixture f, UiButton b)
    {
        var at = b.GetComponent<UiRect>().screenRect.center;
        f.Scene.Input.SetPointer(true, at);
        // Down and up need a frame each, so that the button sees the pointer pressed over it and
        // then let go.
        f.Frames(1);
        f.Scene.Input.SetPointer(false, at);
        f.Frames(1);
    }

    /// <summary>
    /// Starts at the title and uses its start button, as a player would, and also serves to begin a
    /// second match in the same fixture.
    /// </summary>
    private static void StartMatch(GameFixture f)
    {
        f.ToState(StateManager.Title);
        TitleUI.Instance.OnClickStartButton();
        f.ToCalmGame();
    }

    private static GameFixture InPlay()
    {
        var f = new GameFixture(bots: 3, headless: false);
        StartMatch(f);
        f.Frames(30);
        return f;
    }

    [Fact]
    public void Escape_pauses_play_stops_game_time_and_the_player_and_Escape_again_resumes()
    {
        using var f = InPlay();
        var pause = PauseUI.Instance;
        Tap(f, Key.Escape);
        Assert.True(pause.IsPaused);
        Assert.True(pause.overlay.activeInHierarchy);
        Assert.Equal(0f, f.Scene.Time.TimeScale);

        double time = f.Scene.Time.Time;
        var at = f.Player.transform.position;
        // The key stays down through the pause and beyond. The player must not move while time is
        // stopped, but the same held key has to steer him once it runs again.
        f.Scene.Input.PressKey(Key.Up);
        f.Seconds(2);
        // Exact equality is meant: two seconds of frames must add nothing at all to game time.
        Assert.Equal(time, f.Scene.Time.Time);
        Assert.Equal(at, f.Player.transform.position);
        Assert.Same(StateManager.Game, StateManager.current);

        Tap(f, Key.Escape);
        Assert.False(pause.IsPaused);
        Assert.False(pause.overlay.activeInHierarchy);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        f.Seconds(0.5f);
        Assert.True(f.Scene.Time.Time > time);
        Assert.True(f.Player.transform.position.Z > at.Z + 0.1f, "steered up once time runs again");
    }

    [Fact]
    public void The_start_button_pauses_and_clicking_resume_resumes_without_throwing_the_ball()
    {
        using var f = InPlay();
        var p = f.Player;
        f.Until(() => p.heldBall != null, 1.5f, "a ball");
        var ball = p.heldBall;
        // The ball is given a set size in the player's hand, so the test does not depend on how
        // far it has grown by then.
        ball.Init(p, p.snowBallHoldPos.transform, 0.8f);

        TapButton(f, PadButton.Start);
        Assert.True(PauseUI.Instance.IsPaused);
        Click(f, PauseUI.Instance.ResumeButton);
        Assert.False(PauseUI.Instance.IsPaused);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        // Letting go of the pointer over the resume button must not also count as letting go to
        // throw; the ball still in hand shows that it did not.
        Assert.Same(ball, p.heldBall);
    }

    [Fact]
    public void The_pause_button_in_the_corner_opens_the_overlay()
    {
        using var f = InPlay();
        var entry = f.Scene.Find("PauseButton").GetComponent<UiButton>();
        Click(f, entry);
        Assert.True(PauseUI.Instance.IsPaused);
    }

    // Hands the tracker's show and hide callback to the test, as the window's focus would call it.
    private sealed class ShowingAnalytics : SnowballArena.Engine.Platform.IAnalytics
    {
        /// <summary>
        /// Filled when the game calls Initialize, which is why the service has to be put in through
        /// setUp, before the fixture starts the scene.
        /// </summary>
        public Action<bool> ShowGame;
        public bool IsInitialized => false;
        public void Initialize(Action onComplete, Action<bool> onShowGame = null) => ShowGame = onShowGame;
        public void ActivateApp() { }
        public void LogEvent(string name, IReadOnlyDictionary<string, string> parameters = null) { }
    }

    [Fact]
    public void A_paused_match_stays_paused_when_the_hidden_window_comes_back()
    {
        var service = new ShowingAnalytics();
        using var f = new GameFixture(bots: 3, headless: false, setUp: s => s.Analytics = service);
        StartMatch(f);
        Tap(f, Key.Escape);
        double time = f.Scene.Time.Time;

        // Hiding and showing the window must not restart time by itself, because the player's own
        // pause is still in force; the Escape below then ends it.
        service.ShowGame(false);
        f.Frames(10);
        service.ShowGame(true);
        f.Frames(10);
        Assert.True(PauseUI.Instance.IsPaused);
        Assert.Equal(time, f.Scene.Time.Time);

        Tap(f, Key.Escape);
        f.Frames(10);
        Assert.True(f.Scene.Time.Time > time);
    }

    [Fact]
    public void Pausing_is_only_for_play()
    {
        using var f = new GameFixture(bots: 1, headless: false);
        f.ToState(StateManager.Title);
        // Escape is tried at the title and again in the countdown, and neither may open the
        // overlay or touch the time scale.
        Tap(f, Key.Escape);
        TitleUI.Instance.OnClickStartButton();
        f.ToState(StateManager.CountDown);
        Tap(f, Key.Escape);
        Assert.False(PauseUI.Instance.IsPaused);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
    }

    [Fact]
    public void Back_to_the_title_counts_the_player_out_and_the_next_match_plays_normally()
    {
        using var f = InPlay();
        int defeatsSeen = 0;
        // Counts the player's defeats alone, so that bots removed on the way to the title would
        // not disturb the expected single one.
        f.World.Rules.OnDeadPlayer += c => { if (c == f.Player) defeatsSeen++; };
        Tap(f, Key.Escape);
        Click(f, PauseUI.Instance.TitleButton);

        Assert.Same(StateManager.Title, StateManager.current);
        Assert.Equal(1f, f.Scene.Time.TimeScale);
        Assert.False(PauseUI.Instance.overlay.activeInHierarchy);
        Assert.Equal(1, defeatsSeen);
        // Three bots and the player make four characters; leaving while the bots are still in puts
        // the player in last place, 4.
        Assert.Equal(4, ScoreManager.Instance.playerOrder);
        Assert.Empty(f.World.Rules.ActiveEnemies);
        // Two more seconds show that the defeat does not bring up the result screen late or move
        // the state away from the title.
        f.Seconds(2);
        Assert.Same(StateManager.Title, StateManager.current);
        Assert.False(ResultUI.Instance.sceneObject.activeSelf, "the result screen is passed, not shown");

        // The next match starts afresh and can be paused again.
        StartMatch(f);
        // Leaving counted the player as dead and emptied the bot list, so both have to be renewed
        // for this match.
        Assert.False(f.Player.isDead);
        Assert.Equal(3, f.World.Rules.ActiveEnemies.Count);
        Tap(f, Key.Escape);
        Assert.True(PauseUI.Instance.IsPaused);
    }
}
