/*
 * Exercises what surrounds a match: the rating prompt, analytics, debug tools, button widgets, the
 * settings screen and sound. Most tests build a GameFixture, move the game on by hand with Frames,
 * Seconds or ToState, act through state shifts, keys or pointer handlers, and then read the
 * fixture's services or singletons such as RateDialog.Instance. StateManager and those singletons
 * are static, so each fixture is held in a using that ends its game with the test or block. Some
 * effects are only picked up by a frame, so the order of act, frame and assert matters. The
 * remaining tests call a single class directly, without a game.
 */
using System.Numerics;
using R3;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Tests;

public class RatingTests
{
    /// <summary>
    /// Stores the match count and the earlier answer before running four frames, so the game has
    /// them by the time a test returns to the title. A null rated leaves the key unset, which
    /// stands for a player who has not answered yet. The screen is 540x960 or 1280x720, and the
    /// dialog's canvas is checked against that orientation.
    /// </summary>
    private static GameFixture Fixture(int count, string rated = null, bool portrait = true)
    {
        var f = new GameFixture(bots: 1, headless: false);
        f.Scene.Input.ScreenWidth = portrait ? 540 : 1280;
        f.Scene.Input.ScreenHeight = portrait ? 960 : 720;
        f.Services.Preferences.SetInt("countRate", count);
        if (rated != null) f.Services.Preferences.SetString("rated", rated);
        f.Frames(4);
        return f;
    }

    /// <summary>
    /// A count of 0 is a multiple of five too, yet must not prompt. At 10 a stored "Refusal" still
    /// lets the prompt come back, while "Rated" silences it.
    /// </summary>
    [Theory]
    [InlineData(0, null, false)]
    [InlineData(4, null, false)]
    [InlineData(6, null, false)]
    [InlineData(5, null, true)]
    [InlineData(10, "Refusal", true)]
    [InlineData(10, "Rated", false)]
    public void The_prompt_comes_every_fifth_match_until_rated(int count, string rated, bool shown)
    {
        using var f = Fixture(count, rated);
        // Leaving for SkinUI and coming back makes a fresh entry into the title state, which is
        // the moment the prompt is tested at.
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        Assert.Equal(shown, RateDialog.Instance != null);
        if (!shown) return;
        // Another title request while it is up does not stack a second dialog.
        var first = RateDialog.Instance;
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        Assert.Same(first, RateDialog.Instance);
        // The score counts from 1 and the stars from index 0, so a new dialog at score 1 has only
        // stars[0] lit of the two checked.
        Assert.Equal(1, first.RateScore);
        Assert.True(first.stars[0].isActive);
        Assert.False(first.stars[1].isActive);
        Assert.Equal(new Vector2(900, 1600), first.canvas.referenceResolution);
    }

    [Fact]
    public void A_low_score_stores_refusal_and_opens_an_escaped_feedback_mail()
    {
        // A count of 5 with no stored answer is a case that prompts, so the dialog is there to be
        // used.
        using var f = Fixture(5);
        var opener = (RecordingUrlOpener)f.Services.UrlOpener;
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        var d = RateDialog.Instance;
        // Index 2 is the third star, hence a score of 3. Pressing only sets the score; the checks
        // for the stored answer and the opened link follow the release.
        d.stars[2].OnPointerDown(null);
        Assert.Equal(3, d.RateScore);
        d.stars[2].OnPointerUp(null);
        f.Frames(1);
        Assert.Equal("Refusal", f.Services.Preferences.GetString("rated"));
        Assert.Null(RateDialog.Instance);
        // Brackets, the apostrophe and the trailing space must come out as %28, %29, %27 and %20.
        // Single() also fails if no link or more than one was opened.
        Assert.Equal("mailto:feedback@snowballarena.example?subject=Snowball%20Arena%280.0.0-test%29%20Feedback&body=Please%20tell%20us%20what%20you%20didn%27t%20like%3A%20",
            opener.Opened.Single());
    }

    [Fact]
    public void Dragging_from_the_first_star_to_the_fifth_rates_the_game_once_and_for_all()
    {
        using var f = Fixture(5, portrait: false);
        var opener = (RecordingUrlOpener)f.Services.UrlOpener;
        opener.Result = false; // no handler for store links on a desktop: the dialog closes all the same
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        var d = RateDialog.Instance;
        Assert.Equal(new Vector2(1600, 900), d.canvas.referenceResolution);
        d.stars[0].OnPointerDown(null);
        // Entering stars 1 to 4 with the pointer down carries the score from 1 up to 5.
        for (int i = 1; i < 5; i++) d.stars[i].OnPointerEnter(null);
        Assert.Equal(5, d.RateScore);
        // The release goes to the star where the press began, not the one under the pointer. It
        // must keep the dragged score of 5 and not fall back to that star's own 1.
        d.stars[0].OnPointerUp(null);
        f.Frames(1);
        Assert.Equal("Rated", f.Services.Preferences.GetString("rated"));
        Assert.Equal("market://details?id=" + AppInfo.DefaultPackageId, opener.Opened.Single());
        Assert.Null(RateDialog.Instance);
        // No new match is asked for in between, so it is the stored "Rated" that has to keep the
        // dialog away this time.
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        Assert.Null(RateDialog.Instance);
    }

    [Fact]
    public void Every_part_of_the_mail_link_is_percent_escaped()
    {
        // The @ stays literal while an & inside the address becomes %26. A bare &, ? or # in the
        // subject or body would be read as link syntax and cut the text short. Letters outside
        // ASCII are escaped byte by byte as UTF-8, so é gives %C3%A9.
        var m = new RateManager { emailAdress = "a b&c@x.example" };
        Assert.Equal("mailto:a%20b%26c@x.example?subject=Snow%20%26%20Ice%3F%20%23%C3%A9t%C3%A9&body=%C3%9Cber%20%26%20more%3Fyes%23no",
            m.MailerUrl("Snow & Ice? #été", "Über & more?yes#no"));
    }
}

public class AnalyticsTests
{
    /// <summary>
    /// An analytics service that answers from a thread of its own, to show that the tracker brings
    /// the work back to the main thread. Events carry the id of the thread they were logged on.
    /// </summary>
    private sealed class ThreadedAnalytics : IAnalytics
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Read on the service's thread during Initialize, so it has to be set before the tracker
        /// starts the service.
        /// </summary>
        public bool Succeeds = true;
        /// <summary>
        /// Kept from Initialize so a test can hide or show the game later, from whichever thread it
        /// likes; null until then.
        /// </summary>
        public Action<bool> ShowGame;
        public int? CallbackThread;
        public bool IsInitialized { get; private set; }
        public void Initialize(Action onComplete, Action<bool> onShowGame = null)
        {
            ShowGame = onShowGame;
            // IsInitialized is set before onComplete runs, so a callback that asks for it sees the
            // outcome. The Join below makes the callback finish before Initialize returns, which
            // keeps the test repeatable, but a callback that waited for the main thread would hang
            // here.
            var t = new Thread(() => { IsInitialized = Succeeds; CallbackThread = Environment.CurrentManagedThreadId; onComplete(); });
            t.Start();
            t.Join();
        }
        public void ActivateApp() => Events.Add("activate");
        public void LogEvent(string name, IReadOnlyDictionary<string, string> parameters = null) => Events.Add(name + "@" + Environment.CurrentManagedThreadId);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_cold_start_logs_one_game_start_on_the_main_thread_and_the_quit_logs_game_end_regardless(bool succeeds)
    {
        var service = new ThreadedAnalytics { Succeeds = succeeds };
        using var f = new GameFixture(bots: 1);
        int main = Environment.CurrentManagedThreadId;
        var o = new SceneObject("Analytics2");
        // The scene's own tracker was made with the scripted service; a second one removes itself.
        o.AddComponent(new AnalyticsTracking { service = service });
        f.Frames(2);
        Assert.False(o.IsAlive);
        Assert.Empty(service.Events);

        // The running tracker has to go, and a frame has to pass, before a new one can take its
        // place; otherwise the new one would remove itself as the second did above.
        AnalyticsTracking.Instance.sceneObject.Destroy();
        f.Frames(1);
        var tracker = new SceneObject("Analytics3").AddComponent(new AnalyticsTracking { service = service });
        Assert.NotEqual(main, service.CallbackThread);
        Assert.Empty(service.Events); // handed over, not acted on from the service's thread
        f.Frames(2);
        // The thread id in the event name proves that game_start was logged from the test's own
        // thread. A failed start logs no event at all, only the warning checked below.
        Assert.Equal(succeeds ? new[] { "activate", "game_start@" + main } : Array.Empty<string>(), service.Events);
        if (!succeeds) Assert.Contains(f.Log.Messages(LogLevel.Warning), m => m.Contains("analytics service failed to initialise"));
        tracker.OnApplicationQuit();
        // Taking the last entry suits both cases: after a success game_end follows two other
        // events, after a failure it is the first one.
        Assert.Equal("game_end@" + main, service.Events[^1]);
    }

    [Fact]
    public void The_service_hiding_the_game_stops_game_time_until_it_shows_it_again()
    {
        var service = new ThreadedAnalytics();
        using var f = new GameFixture(bots: 1);
        AnalyticsTracking.Instance.sceneObject.Destroy();
        f.Frames(1);
        new SceneObject("Analytics").AddComponent(new AnalyticsTracking { service = service });
        f.Frames(1);
        double t0 = f.Scene.Time.Time;
        // The hide request comes from another thread and is joined, so it has been made before the
        // next frame runs.
        var hide = new Thread(() => service.ShowGame(false));
        hide.Start();
        hide.Join();
        f.Frames(30);
        double hidden = f.Scene.Time.Time;
        // Thirty frames would normally add about half a second. The margin of one and a half
        // frames at 60 per second leaves room for the request to be noticed a frame late.
        Assert.InRange(hidden - t0, 0, 1.5 / 60);
        service.ShowGame(true);
        f.Frames(30);
        // Thirty frames at 60 per second are 0.5 s, so time resumes at its normal pace and does
        // not catch up on the hidden stretch.
        Assert.InRange(f.Scene.Time.Time - hidden, 0.45, 0.55);
    }

    [Fact]
    public void The_event_file_keeps_one_line_per_event_and_moves_aside_when_full()
    {
        var dir = new MemoryDataDirectory();
        // The clock stands still, so each line is the same 31 bytes: 19 for the time, a space, 10
        // for the name and a line feed. Six lines make 186 bytes, and at most three (93) fit under
        // the limit of 100, so the file has to be moved aside on the way.
        var a = new FileAnalytics(dir, new MemoryLog(), new ManualClock(new DateTime(2026, 2, 3, 4, 5, 6))) { MaxBytes = 100 };
        for (int i = 0; i < 6; i++) a.LogEvent("game_start");
        // This reads the file begun after the move, so it also shows that the new file starts with
        // a whole line.
        Assert.Equal("2026-02-03 04:05:06 game_start\n", dir.ReadAllText("analytics.log")[..31]);
        Assert.True(dir.GetSize("analytics.log") <= 100);
        Assert.True(dir.Exists("analytics.log.1"));
    }
}

public class DebugToolTests
{
    [Fact]
    public void Z_asks_for_play_and_X_for_the_title_under_the_state_machine_rules()
    {
        using var f = new GameFixture(bots: 1);
        var root = new SceneObject("Debug");
        root.AddComponent<DebugController>();
        f.ToState(StateManager.Title);
        f.Scene.Input.PressKey(Key.Z);
        f.Frames(1);
        // Z is let go so that it is not still held when X is tried below.
        f.Scene.Input.ReleaseKey(Key.Z);
        Assert.True(StateManager.NowStateIs(StateManager.Title)); // refused from the title...
        Assert.Equal(1, f.Services.Preferences.GetInt("countRate")); // ...but still a request for play
        // X can only be seen to work from a state other than the title.
        StateManager.ShiftTo(StateManager.SkinUI);
        f.Scene.Input.PressKey(Key.X);
        f.Frames(1);
        Assert.True(StateManager.NowStateIs(StateManager.Title));
    }

    [Fact]
    public void The_debug_walker_turns_a_full_circle_every_360_frames_and_never_throws()
    {
        using var f = new GameFixture(bots: 1);
        var o = new SceneObject("Walker");
        var ai = o.AddComponent<DebugAIController>();
        f.Frames(2);
        // The later directions are compared with this one, so the test does not depend on which
        // way the walker first faces.
        var start = ai.Direction;
        Assert.InRange(start.Length(), 0.08f, 0.09f);
        f.Frames(90);
        // After 90 frames the heading should have made a quarter turn, where the dot product of
        // the two unit vectors is 0; 0.05 allows about 3 degrees. Y is dropped so that only the
        // horizontal heading counts.
        Assert.InRange(Vector3.Dot(Vector3.Normalize(new Vector3(start.X, 0, start.Z)), Vector3.Normalize(new Vector3(ai.Direction.X, 0, ai.Direction.Z))), -0.05f, 0.05f);
        // 90 + 270 = 360 frames, so the direction must be back where it began.
        f.Frames(270);
        Assert.True(Vector3.Distance(start, ai.Direction) < 1e-3f);
    }
}

public class ButtonWidgetTests
{
    /// <summary>
    /// Builds a toggle from bare scene objects. With withOff or withCap false the matching field is
    /// left unset, for buttons that lack that part.
    /// </summary>
    private static EffectButtonToggle Toggle(SceneObject parent, bool withOff = true, bool withCap = true)
    {
        var o = new SceneObject("Toggle", parent.transform);
        o.AddComponent<UiRect>();
        var t = o.AddComponent<EffectButtonToggle>();
        t.Base = new SceneObject("Base", o.transform).AddComponent<UiImage>();
        if (withCap) t.Cap = new SceneObject("Cap", o.transform).AddComponent<UiImage>();
        t.ContentsOfOn = new SceneObject("On", o.transform);
        if (withOff) t.ContentsOfOff = new SceneObject("Off", o.transform);
        return t;
    }

    [Fact]
    public void Effect_buttons_sink_while_held_toggles_show_their_state_and_tabs_follow_their_value()
    {
        using var f = new GameFixture(bots: 1);
        var root = new SceneObject("Widgets");
        var flag = new ReactiveProperty<bool>(true);
        var toggle = Toggle(root);
        var bare = Toggle(root, withOff: false, withCap: false);
        var tabs = root.AddComponent<ButtonTabController>();
        for (int i = 0; i < 3; i++) tabs.buttons.Add(Toggle(root));
        f.Frames(2);

        toggle.Init(flag);
        Assert.True(toggle.ContentsOfOn.activeSelf);
        Assert.False(toggle.ContentsOfOff.activeSelf);
        Assert.Equal((Vector4)toggle.OnColorCap, toggle.Cap.color);
        // The cap drops to a height of 10 while held and returns to 50 when the pointer leaves.
        // Leaving must not count as a click: the flag starts true, so the one Click below has to
        // bring it to false.
        toggle.OnPointerDown(null);
        Assert.Equal(new Vector2(0, 10), toggle.Cap.GetComponent<UiRect>().anchoredPosition);
        toggle.OnPointerExit(null);
        Assert.Equal(new Vector2(0, 50), toggle.Cap.GetComponent<UiRect>().anchoredPosition);
        toggle.Click();
        Assert.False(flag.Value);
        Assert.Equal((false, true), (toggle.ContentsOfOn.activeSelf, toggle.ContentsOfOff.activeSelf));
        Assert.Equal((Vector4)toggle.OffColorBase, toggle.Base.color);

        bare.Init(new ReactiveProperty<bool>(false)); // no off contents, no cap: only what it has changes
        Assert.Equal((Vector4)bare.OffColorBase, bare.Base.color);

        // The value is the index of the lit tab: 2 lights the third button. It works both ways, as
        // clicking button 0 writes 0 back to the property.
        var quality = new ReactiveProperty<int>(2);
        tabs.Init(quality);
        Assert.Equal(new[] { false, false, true }, tabs.buttons.Select(b => b.ContentsOfOn.activeSelf));
        tabs.buttons[0].Click();
        Assert.Equal(0, quality.Value);
        Assert.Equal(new[] { true, false, false }, tabs.buttons.Select(b => b.ContentsOfOn.activeSelf));

        var outside = root.AddComponent<ButtonTabController>();
        for (int i = 0; i < 3; i++) outside.buttons.Add(Toggle(root));
        f.Frames(1);
        // 9 is past the last of three buttons, so the last one is lit instead of none.
        outside.Init(new ReactiveProperty<int>(9));
        Assert.Equal(new[] { false, false, true }, outside.buttons.Select(b => b.ContentsOfOn.activeSelf));
    }

    [Fact]
    public void The_settings_screen_binds_to_the_stored_settings_and_shows_only_in_its_state()
    {
        using var f = new GameFixture(bots: 1, headless: false);
        f.ToState(StateManager.Title);
        // The screen is inactive at the title, so the search has to include inactive objects.
        var ui = f.Scene.Find("ExtraScreens").GetComponentInChildren<SettingUI>(true);
        Assert.False(ui.sceneObject.activeSelf);
        StateManager.ShiftTo(StateManager.SettingUI);
        Assert.True(ui.sceneObject.activeSelf);
        ui.QualityTab.buttons[1].Click();
        Assert.Equal(1, SettingManager.Instance.RPRenderQuality.Value);
        ui.VibrationButton.Click();
        Assert.False(SettingManager.Instance.RPEnableVibration.Value);
        ui.BackButton.Click();
        Assert.True(StateManager.NowStateIs(StateManager.Title));
        Assert.False(ui.sceneObject.activeSelf);
    }
}

public class SoundTests
{
    [Theory]
    [InlineData(SoundId.Click, 0.03, 0.08)]
    [InlineData(SoundId.Beep, 0.1, 0.2)]
    [InlineData(SoundId.Throw, 0.1, 0.3)]
    [InlineData(SoundId.Hit, 0.15, 0.3)]
    [InlineData(SoundId.Crash, 0.25, 0.5)]
    [InlineData(SoundId.Fall, 0.5, 1.0)]
    [InlineData(SoundId.Go, 0.25, 0.5)]
    [InlineData(SoundId.Win, 0.6, 1.2)]
    [InlineData(SoundId.Lose, 0.8, 1.6)]
    [InlineData(SoundId.Roll, 0.4, 1.0)]
    public void Every_sound_is_made_at_its_length_audible_and_within_range(SoundId id, double min, double max)
    {
        var s = SoundSynth.Make(id);
        Assert.InRange(SoundSynth.Seconds(s), min, max);
        // The range check alone would pass a buffer of zeros, so the rms below also demands that
        // something can be heard.
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.True(rms > 0.02, $"{id} is nearly silent (rms {rms:0.000})");
        // A sound that starts or stops far from zero makes the speaker jump, which is heard as a
        // click.
        Assert.True(Math.Abs(s[0]) < 0.05 && Math.Abs(s[^1]) < 0.05, "no click at the ends");
    }

    [Fact]
    public void The_match_plays_its_cues_and_the_switch_and_volume_are_kept_with_the_settings()
    {
        // Both games share this folder. The first is disposed before the second starts, so the
        // second can only know the settings from what was stored.
        var data = new MemoryDataDirectory();
        var audio = new RecordingAudio();
        using (var f = new GameFixture(bots: 2, data: data, setUp: s => s.Audio = audio))
        {
            f.ToState(StateManager.Title);
            new SceneObject("B").AddComponent<UiButton>().Click();
            StateManager.ShiftTo(StateManager.Matching);
            StateManager.ShiftTo(StateManager.CountDown);
            StateManager.ShiftTo(StateManager.Game);
            // The whole list is compared, so the order counts and an extra cue would fail: the
            // button, the countdown and the start of play give one sound each.
            Assert.Equal(new[] { SoundId.Click, SoundId.Beep, SoundId.Go }, audio.Played);
            SoundManager.Instance.RPEnableSound.Value = false;
            Assert.Equal(0f, audio.MasterVolume);
            // The volume is changed while the sound is off, to show that the level is kept apart
            // from the switch.
            SoundManager.Instance.RPVolume.Value = 1;
        }
        var again = new RecordingAudio();
        using var g = new GameFixture(bots: 2, data: data, setUp: s => s.Audio = again);
        Assert.False(SoundManager.Instance.RPEnableSound.Value);
        Assert.Equal(1, SoundManager.Instance.RPVolume.Value);
        SoundManager.Instance.RPEnableSound.Value = true;
        // Level 1 gives a master volume of 2/5 = 0.4 once the switch is back on.
        Assert.Equal(2 / 5f, again.MasterVolume, 3);
    }

    [Fact]
    public void Without_an_audio_device_the_game_plays_on_in_silence()
    {
        using var f = new GameFixture(bots: 2);
        Assert.False(f.Services.Audio.Available);
        f.ToState(StateManager.Title);
        StateManager.ShiftTo(StateManager.Matching);
        f.ToState(StateManager.Game, 10);
        f.Seconds(2);
        // Two seconds into play the match may already be lost or won, so those end states are
        // accepted as well.
        Assert.True(StateManager.NowStateIs(StateManager.Game) || StateManager.NowStateIs(StateManager.LosePlayer) || StateManager.NowStateIs(StateManager.Success));
    }
}
