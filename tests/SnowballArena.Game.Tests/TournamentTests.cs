/*
 * Covers the tournament ladder, its five-hour block between attempts and the rewarded video that
 * lifts the block. Tests seed saved preferences through ProgressionFixture, act on TournamentUI,
 * then compare the stored strings, labels and buttons. StartTourament raises lastTourament and
 * begins the block; Success advances the ladder only for a tournament match, and that win also
 * ends the block. The remaining time is worked out from the stored start and the fixture's clock.
 */
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

public class TournamentTests
{
    private static string Text0(TournamentUI t) => t.times[0].text;
    /// <summary>
    /// Button 0 shows when a tournament can start, button 1 while it is blocked, and button 2 until
    /// the ladder is complete.
    /// </summary>
    private static bool Shown(TournamentUI t, int i) => t.buttons[i].sceneObject.activeSelf;

    [Fact]
    public void A_first_start_stores_an_open_ladder_and_is_ready()
    {
        using var f = new ProgressionFixture();
        var t = f.Tournament;
        Assert.Equal("{\"Items\":[0,0,0,0,0]}", f.Prefs.GetString("tourState"));
        Assert.Equal("Ready", Text0(t));
        Assert.True(Shown(t, 0));
        Assert.False(Shown(t, 1));
        Assert.True(Shown(t, 2));
    }

    [Fact]
    public void A_started_match_that_is_not_won_blocks_for_five_hours_and_a_clock_moved_either_way_never_blocks_longer()
    {
        using var f = new ProgressionFixture();
        var t = f.Tournament;
        t.StartTourament();
        Assert.True(StateManager.NowStateIs(StateManager.Matching));
        Assert.True(t.lastTourament);
        // One second into an 18000-second block leaves 17999, shown as 04:59:59. UpdateTournament
        // recomputes the time and the following frame refreshes the label.
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        t.UpdateTournament();
        f.Frames(1);
        Assert.Equal("Next: 04:59:59", Text0(t));
        Assert.Equal("04:59:59", t.times[1].text);
        Assert.True(Shown(t, 1));
        f.Seconds(3.05f);
        Assert.Equal("Next: 04:59:56", Text0(t));

        // Now is about 30 hours before the stored start, which would leave nearly 35 hours without
        // the cap. Adding 40 hours then puts it about 10 hours after the start, past the block.
        f.Clock.Advance(TimeSpan.FromHours(-30)); // the clock set back: still at most five hours
        t.UpdateTournament();
        Assert.InRange(t.totalTime, 0, 18000);
        f.Clock.Advance(TimeSpan.FromHours(40)); // and forward past the block
        t.UpdateTournament();
        f.Frames(2);
        Assert.Equal("Ready", Text0(t));
        Assert.True(Shown(t, 0));
    }

    /// <summary>
    /// The cases are zero, text, a negative number, a number too large for 64 bits and the largest
    /// signed 64-bit value. Each must give 0 and not throw, so a damaged save cannot lock the
    /// player out.
    /// </summary>
    [Theory]
    [InlineData("0", 0)]
    [InlineData("soon", 0)]
    [InlineData("-5", 0)]
    [InlineData("99999999999999999999999", 0)]
    [InlineData("9223372036854775807", 0)]
    public void A_stored_start_that_does_not_decode_counts_as_ready(string stored, double expected) =>
        Assert.Equal(expected, TournamentUI.RemainingBlock(stored, new DateTime(2026, 3, 1)));

    [Fact]
    public void A_start_from_the_future_blocks_no_longer_than_five_hours()
    {
        var now = new DateTime(2026, 3, 1, 12, 0, 0);
        Assert.Equal(18000, TournamentUI.RemainingBlock(TournamentUI.Encode(now.AddDays(3)), now));
        // Four of the five hours have passed, leaving 3600 seconds.
        Assert.Equal(3600, TournamentUI.RemainingBlock(TournamentUI.Encode(now.AddHours(-4)), now), 3);
    }

    [Fact]
    public void Wins_climb_the_ladder_one_step_each_and_the_last_unlocks_the_prize_once()
    {
        using var f = new ProgressionFixture(p => p.SetString("tourState", "{\"Items\":[1,1,0,0,0]}"));
        var t = f.Tournament;
        var u = f.Unlocking;
        // nextTour is a zero-based index: with steps 0 and 1 won, step 2 is next.
        Assert.Equal(2, t.nextTour);
        t.StartTourament();
        t.Success();
        Assert.Equal("{\"Items\":[1,1,1,0,0]}", f.Prefs.GetString("tourState"));
        Assert.Equal("0", f.Prefs.GetString("lastStarTime"));
        Assert.Equal("Ready", Text0(t));
        Assert.Equal(1, u.totalWin);
        // Raising the flag by hand makes each win count as a tournament win without going through
        // another start. These two wins fill steps 3 and 4.
        for (int i = 0; i < 2; i++) { t.lastTourament = true; t.Success(); }
        Assert.False(Shown(t, 2));
        Assert.True(u.characterUnlocks[TournamentUI.PrizeCharacter].Unlocked);
        Assert.Single(u.listUnlock, i => i == TournamentUI.PrizeCharacter);
        int queued = u.listUnlock.Count;
        t.lastTourament = true;
        t.Success(); // the ladder is complete: nothing changes and no second dialog
        Assert.Equal(queued, u.listUnlock.Count);
        // Wins are still totalled after the ladder is complete: 1 + 2 + 1.
        Assert.Equal(4, u.totalWin);
    }

    [Fact]
    public void An_ordinary_win_counts_for_wins_but_leaves_the_ladder_alone()
    {
        using var f = new ProgressionFixture();
        // Enters the match without StartTourament, so the win is not a tournament one.
        StateManager.ShiftTo(StateManager.Matching);
        f.Tournament.Success();
        Assert.Equal(1, f.Unlocking.totalWin);
        Assert.Equal("{\"Items\":[0,0,0,0,0]}", f.Prefs.GetString("tourState"));
    }

    [Fact]
    public void A_start_whose_shift_is_refused_sets_nothing()
    {
        using var f = new ProgressionFixture();
        // Matching cannot be entered from the skin screen. The flag and start time must depend on
        // the shift succeeding, or a refused start would cost the player five hours.
        StateManager.ShiftTo(StateManager.SkinUI);
        f.Tournament.StartTourament();
        Assert.False(f.Tournament.lastTourament);
        Assert.Equal("", f.Prefs.GetString("lastStarTime"));
    }

    /// <summary>
    /// Short ladders are padded with 0, long ones cut to five, and entries other than 0 or 1 read
    /// as 0. Text that does not parse gives an open ladder. The repaired form is written back
    /// during start-up.
    /// </summary>
    [Theory]
    [InlineData("{\"Items\":[1]}", "{\"Items\":[1,0,0,0,0]}")]
    [InlineData("{\"Items\":[1,1,1,1,1,1,1]}", "{\"Items\":[1,1,1,1,1]}")]
    [InlineData("garbage", "{\"Items\":[0,0,0,0,0]}")]
    [InlineData("{\"Items\":[1,7,\"x\",0,0]}", "{\"Items\":[1,0,0,0,0]}")]
    public void A_damaged_ladder_is_read_as_one_entry_per_step(string stored, string repaired)
    {
        using var f = new ProgressionFixture(p => p.SetString("tourState", stored));
        Assert.Equal(repaired, f.Prefs.GetString("tourState"));
        Assert.Equal(5, f.Tournament.tourState.Length);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_watched_video_restarts_a_blocked_tournament_and_a_failed_one_does_nothing(bool watched, bool started)
    {
        using var f = new ProgressionFixture(p => p.SetString("lastStarTime", TournamentUI.Encode(new DateTime(2026, 1, 1, 11, 0, 0))));
        var t = f.Tournament;
        // Confirms that the seeded start still blocks at the fixture's time; otherwise the video
        // would have nothing to lift.
        Assert.True(t.totalTime > 0);
        var video = (ScriptedRewardedVideo)f.Services.RewardedVideo;
        t.RestartTourament();
        if (watched) { video.RaiseLoaded(); video.RaiseWatched(); }
        else video.RaiseFailedToLoad();
        f.Frames(2);
        Assert.Equal(started, StateManager.NowStateIs(StateManager.Matching));
        Assert.Equal(started, t.lastTourament);
    }
}
