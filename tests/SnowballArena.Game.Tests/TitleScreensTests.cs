/*
 * Plays the title, lobby and countdown screens in a full, non-headless scene and checks what they
 * show, store and reward. TitleFixture brings the game to the title state and exposes the widgets;
 * tests then click buttons, type, raise video events or shift states, and let frames pass before
 * reading results that take time. Saved data can be passed in, which lets a test start a game from
 * an existing store or start twice on the same one.
 */
using System.Numerics;
using Plinth.Storages;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>The title, lobby and countdown screens in the real scene with their widgets, waiting on the title.</summary>
public sealed class TitleFixture : IDisposable
{
    public readonly GameFixture F;
    public TitleUI Title => TitleUI.Instance;
    public readonly MatchingUI Lobby;
    public readonly CountDownUI CountDown;
    public ScriptedRewardedVideo Video => (ScriptedRewardedVideo)F.Services.RewardedVideo;

    public TitleFixture(int bots = 3, IDataDirectory data = null)
    {
        F = new GameFixture(bots: bots, headless: false, data: data, autoStart: false);
        F.Scene.Input.ScreenWidth = 720;
        F.Scene.Input.ScreenHeight = 1280;
        F.ToState(StateManager.Title);
        var flow = F.Scene.Find("Screens.Flow");
        Lobby = flow.GetComponent<MatchingUI>();
        CountDown = flow.GetComponent<CountDownUI>();
    }

    /// <summary>
    /// Counts active cards, so the lobby test can detect a new card by comparing this with the
    /// number of times it has recorded.
    /// </summary>
    public int CardsShown => Lobby.matchingPlayerUIs.Count(c => c.Owner.activeSelf);

    public void Type(string text)
    {
        // The click comes first so that the field receives the text. Typing, pressing Enter and
        // releasing it are each followed by a frame, because input is picked up when the scene
        // ticks.
        Title.PlayerNameField.OnPointerClick(null);
        F.Scene.Input.Type(text);
        F.Frames(1);
        F.Scene.Input.PressKey(Key.Enter);
        F.Frames(1);
        F.Scene.Input.ReleaseKey(Key.Enter);
        F.Frames(1);
    }

    public void Dispose() => F.Dispose();
}

public sealed class TitleScreensTests
{
    [Fact]
    public void The_lobby_shows_the_player_first_then_each_bot_after_a_short_random_wait_then_counts_down_1_3_s_after_the_last()
    {
        using var t = new TitleFixture(bots: 5);
        t.Title.OnClickStartButton();
        Assert.True(StateManager.NowStateIs(StateManager.Matching));
        double start = t.F.Scene.Time.Time;
        var shownAt = new List<double>();
        // Steps one frame at a time so card times are exact to a frame. With five bots at their
        // longest wait the lobby takes under nine seconds, so the 12-second limit trips only if it
        // stalls.
        while (!StateManager.NowStateIs(StateManager.CountDown))
        {
            Assert.True(t.F.Scene.Time.Time - start < 12, "the lobby never ended");
            t.F.Frames(1);
            while (shownAt.Count < t.CardsShown) shownAt.Add(t.F.Scene.Time.Time);
            // Limited to the time when only the player's card is up and the state is still
            // Matching, since characters leave their cards for the match.
            if (StateManager.NowStateIs(StateManager.Matching) && shownAt.Count == 1)
            {
                // The player's own model stands in the first card, at the card's scale.
                var first = t.Lobby.matchingPlayerUIs[0];
                Assert.Same(first, t.F.Player.transform.parent);
                Assert.Equal(new Vector3(40f), t.F.Player.transform.localScale);
                Assert.Equal(t.F.Player.PlayerName + " joined", t.Lobby.joinedPlayerNames[0].text);
            }
        }
        double countDownAt = t.F.Scene.Time.Time;
        const double frame = 1.0 / 60;

        Assert.Equal(6, shownAt.Count);
        Assert.InRange(shownAt[0] - start, 0, 4 * frame);
        // Two cards appearing in the same frame would differ by 0 and fail the half-frame lower
        // bound. The upper bound is the 1.41 s wait plus two frames of slack.
        for (int i = 1; i < shownAt.Count; i++) Assert.InRange(shownAt[i] - shownAt[i - 1], frame / 2, 1.41 + 2 * frame);
        Assert.InRange(countDownAt - shownAt[^1], 1.3 - frame, 1.3 + 2 * frame);

        var bots = t.F.World.Rules.ActiveEnemies;
        // Label 0 belongs to the player, so bot i is at i + 1.
        for (int i = 0; i < bots.Count; i++) Assert.Equal(bots[i].PlayerName + " joined", t.Lobby.joinedPlayerNames[i + 1].text);
        // Out of the cards for the match: in the arena at their own size, and the bots back under physics.
        Assert.All(bots, b => Assert.False(b.rigid.isKinematic));
        Assert.All(bots.Append(t.F.Player), c => Assert.Equal(new Vector3(c.DefScale), c.transform.localScale));
        Assert.False(t.Lobby.screen.activeSelf);
    }

    [Fact]
    public void The_countdown_shows_ready_for_two_seconds_then_go_for_one_second_into_the_match()
    {
        using var t = new TitleFixture(bots: 1);
        t.Title.OnClickStartButton();
        t.F.ToState(StateManager.CountDown);
        double at = t.F.Scene.Time.Time;
        Assert.True(t.CountDown.ReadyText.Owner.activeSelf && t.CountDown.TutorialViewer.activeSelf);
        Assert.False(t.CountDown.GoText.Owner.activeSelf);
        t.F.ToState(StateManager.Game);
        Assert.InRange(t.F.Scene.Time.Time - at, 2 - 1.0 / 60, 2 + 1.0 / 60);
        Assert.True(t.CountDown.GoText.Owner.activeInHierarchy);
        Assert.False(t.CountDown.ReadyText.Owner.activeSelf);
        // The checks at 0.9 s and 1.1 s bracket the one second for which the go text stays up
        // after the match begins.
        t.F.Seconds(0.9f);
        Assert.True(t.CountDown.screen.activeSelf);
        t.F.Seconds(0.2f);
        Assert.False(t.CountDown.screen.activeSelf);
    }

    [Fact]
    public void A_typed_name_with_latin_1_letters_is_stored_whole_and_shown_on_the_next_start_cut_only_where_it_is_shown()
    {
        // Both fixtures share this directory, so the second start reads what the first one saved.
        // The first is disposed before the second opens.
        var data = new MemoryDataDirectory();
        const string name = "Zoë Ångström-Ñúñez";
        using (var t = new TitleFixture(data: data))
        {
            t.Type(name);
            Assert.Equal(name, t.F.Player.PlayerName);
            // With null as the fallback, a missing key fails the comparison instead of passing
            // unnoticed.
            Assert.Equal(name, KeyValueStore.Get("DefaultKVS").GetString("PlayerName", null));
        }
        using (var t = new TitleFixture(data: data))
        {
            Assert.Equal(name, t.Title.PlayerNameField.text);
            Assert.Equal(name, t.F.Player.PlayerName);
            t.Title.OnClickStartButton();
            t.F.Until(() => t.CardsShown > 0, 2, "the first card");
            var label = t.Lobby.matchingPlayerUIs[0].Find("Name").Owner.GetComponent<SnowballArena.Engine.UI.UiText>();
            // The card label keeps the first ten characters and adds an ellipsis; the 18-character
            // name itself stays whole on the player.
            Assert.Equal("Zoë Ångstr…", label.text);
            Assert.Equal(name, t.F.Player.PlayerName);
        }
    }

    [Fact]
    public void A_stored_name_longer_than_typing_allows_survives_the_field_and_an_emptied_field_stores_empty()
    {
        string longName = new string('W', 40);
        var data = MatchSteps.SavedData(("PlayerName", longName));
        using var t = new TitleFixture(data: data);
        Assert.Equal(longName, t.Title.PlayerNameField.text);
        t.Title.PlayerNameField.OnPointerClick(null);
        // One backspace takes 40 letters to 39. If editing cut the text to the typing limit, the
        // stored name would be shorter than that.
        t.F.Scene.Input.PressKey(Key.Backspace);
        t.F.Frames(1);
        t.F.Scene.Input.ReleaseKey(Key.Backspace);
        t.F.Frames(1);
        Assert.Equal(new string('W', 39), KeyValueStore.Get("DefaultKVS").GetString("PlayerName", null));

        // Assigning the text directly, without any key press, must still update both the store and
        // the player.
        t.Title.PlayerNameField.text = "";
        Assert.Equal("", KeyValueStore.Get("DefaultKVS").GetString("PlayerName", null));
        Assert.Equal("", t.F.Player.PlayerName);
    }

    /// <summary>
    /// Both outcomes grant the life: a video that fails to load counts the same as one watched to
    /// the end.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_extra_life_is_banked_after_a_watched_video_and_after_a_failed_load_and_only_once(bool watched)
    {
        using var t = new TitleFixture();
        var offer = t.Title.PreviousRewardButton;
        Assert.True(offer.sceneObject.activeInHierarchy);
        offer.Click();
        if (watched) { t.Video.RaiseLoaded(); t.Video.RaiseWatched(); }
        else t.Video.RaiseFailedToLoad();
        Assert.Equal(1, t.F.Player.LifeCount);
        Assert.False(offer.sceneObject.activeSelf);
        Assert.True(t.Title.ExtendLifeViewer.activeSelf);

        // A second outcome (the callback is kept) banks nothing more.
        ADSController.Instance.callBack(true, "");
        Assert.Equal(1, t.F.Player.LifeCount);
    }

    [Fact]
    public void A_video_closed_early_banks_no_life()
    {
        using var t = new TitleFixture();
        t.Title.PreviousRewardButton.Click();
        t.Video.RaiseLoaded();
        t.Video.RaiseOpening();
        // Closes without RaiseWatched, so no reward is due and the offer stays available for
        // another try.
        t.Video.RaiseClosed();
        Assert.Equal(0, t.F.Player.LifeCount);
        Assert.True(t.Title.PreviousRewardButton.sceneObject.activeSelf);
    }

    [Fact]
    public void With_a_life_banked_the_title_drops_the_marker_in_hides_the_offer_and_a_quick_return_keeps_its_rest_height()
    {
        using var t = new TitleFixture();
        var marker = t.Title.ExtendLifeViewer.transform;
        // Read before any drop starts, so it is the true resting height for the later comparisons.
        float rest = marker.position.Y;
        t.F.Player.LifeCount = 1;
        // The drop is set up on entering the title, so the test has to leave the state and come
        // back.
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        Assert.False(t.Title.PreviousRewardButton.sceneObject.activeSelf);
        Assert.True(t.Title.ExtendLifeViewer.activeSelf);
        Assert.Equal(rest + 1f, marker.position.Y, 3);

        // Returns 0.4 s into the drop. The marker must start again from rest + 1; taking its
        // current height as the new rest would make it settle too high.
        t.F.Seconds(0.4f);
        StateManager.ShiftTo(StateManager.SkinUI);
        StateManager.ShiftTo(StateManager.Title);
        Assert.Equal(rest + 1f, marker.position.Y, 3);
        t.F.Seconds(1.5f);
        Assert.Equal(rest, marker.position.Y, 3);
    }
}
