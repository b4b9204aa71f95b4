/*
 * Checks the login-day counters and the achievements built on the game's reactive score values.
 * Writing a value on ScoreManager makes the matching achievements test themselves; one that is met
 * is flagged, stored and, if new, presented in a popup. The tests reach these objects through
 * static instances, so a ProgressionFixture must be alive while they are read. A restart is played
 * by disposing one fixture and building another over the same data directory, preferences or
 * clock.
 */
using Plinth.User;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

public class AchievementTests
{
    [Fact]
    public void Login_counters_follow_the_calendar_and_survive_a_clock_set_back()
    {
        var prefs = new MemoryPreferences();
        var u = new UserDataManager();
        var day = new DateTime(2026, 5, 1, 9, 0, 0);
        (int, int) Login(DateTime at) { u.Login(prefs, at); return (u.TotalLoginDays, u.ContinuousLoginDays); }

        Assert.Equal((1, 1), Login(day));
        Assert.Equal((1, 1), Login(day.AddHours(12)));          // same day
        Assert.Equal((2, 2), Login(day.AddDays(1)));
        // The last login date must not move back with the clock. Were it stored as ten days
        // earlier, the login on day 2 below would look like a gap and restart the run at 1 instead
        // of giving (3, 3).
        Assert.Equal((2, 2), Login(day.AddDays(-10)));          // clock set back: nothing lost
        Assert.Equal((3, 3), Login(day.AddDays(2)));
        Assert.Equal((4, 1), Login(day.AddDays(4)));            // a gap restarts the run
        // Six more consecutive days after (4, 1): the total becomes 4 + 6 = 10 and the run 1 + 6 =
        // 7.
        for (int d = 5; d <= 10; d++) Login(day.AddDays(d));
        Assert.Equal((10, 7), (u.TotalLoginDays, u.ContinuousLoginDays));
        Assert.DoesNotContain("Total", prefs.GetString("UserData")); // stored encrypted

        // The same manager still holds 10 and 7 in memory, so a result of (1, 1) shows that Login
        // reads the stored text each time and starts over when it can't be read.
        prefs.SetString("UserData", "damaged");
        Assert.Equal((1, 1), Login(day.AddDays(11)));
    }

    /// <summary>
    /// Single throws when the key is missing or occurs twice, so a misspelt id fails the test at
    /// once.
    /// </summary>
    private static Achievement Get(string id) => SnowballAchievement.Instance.achievements.Single(a => a.Key == id);

    [Fact]
    public void Each_achievement_is_tested_at_its_moment_stored_once_and_never_achieved_twice()
    {
        using var f = new ProgressionFixture();
        var s = ScoreManager.Instance;
        Assert.Equal(15, SnowballAchievement.Instance.achievements.Count);
        var kill4 = Get("Kill4In1Game");
        int raised = 0;
        kill4.AddListenerOnAchieved(_ => raised++);
        for (int k = 1; k <= 3; k++) s.RPkillPerOneGame.Value = k;
        Assert.False(kill4.IsAchieved);
        s.RPkillPerOneGame.Value = 4;
        Assert.True(kill4.IsAchieved);
        // Falling to 0 and passing the goal again imitates a second game. The flag is already set,
        // so the listener must not run again.
        s.RPkillPerOneGame.Value = 0;
        s.RPkillPerOneGame.Value = 5;
        Assert.Equal(1, raised);
        var store = Plinth.Storages.KeyValueStore.Get("__PlinthCommonAchievement.__Default");
        Assert.Equal("{\"isAchieved\":true}", store.GetString("Default_Kill4In1Game", null));
        // An entry is written only once its achievement is met, so an unmet one has no stored text
        // rather than a false flag.
        Assert.Null(store.GetString("Default_Kill6In1Game", null));

        // The total is tested when it rises, so the hundredth knockout counts at once.
        s.RPkillPerOneGame.Value = 6;
        s.RPTotalKillCount.Value = 99;
        Assert.False(Get("KillTotal100").IsAchieved);
        s.RPTotalKillCount.Value = 100;
        Assert.True(Get("KillTotal100").IsAchieved);

        s.RPRank.Value = 3;
        Assert.True(Get("Rank1Silver").IsAchieved);
        Assert.False(Get("Rank2Gold").IsAchieved);
        Assert.Equal("3/6", Get("Rank2Gold").RatioText);
        // The text cuts the rate to one decimal instead of rounding it: 2.37 reads 2.3, not 2.4.
        s.RPMaxSnowballSizeRate.Value = 2.37f;
        Assert.Equal(("Best 2.3", true, false), (Get("x2Snowball").RatioText, Get("x2Snowball").IsAchieved, Get("x4Snowball").IsAchieved));
    }

    [Fact]
    public void A_condition_already_met_at_start_up_is_achieved_silently_and_flags_survive_a_restart()
    {
        var data = new MemoryDataDirectory();
        using (var f = new ProgressionFixture(data: data))
        {
            Assert.False(ActivePopup.Instance.popup.Owner.activeSelf);
            ScoreManager.Instance.RPRank.Value = 6;
            Assert.True(Get("Rank2Gold").IsAchieved);
            Assert.True(ActivePopup.Instance.popup.Owner.activeSelf); // a new one is presented
        }
        // The first fixture is already disposed here, so only what it wrote to the shared data
        // directory carries over.
        using var again = new ProgressionFixture(data: data);
        ScoreManager.Instance.RPRank.Value = 6;
        again.Frames(2);
        Assert.False(ActivePopup.Instance.popup.Owner.activeSelf); // already met: silent
        Assert.True(Get("Rank2Gold").IsAchieved);
        Assert.False(Get("Rank3Diamond").IsAchieved);
        // Each achievement has a skin of the same name in this group's count of 15, and an earned
        // achievement makes its skin available.
        var skins = SnowballAchievement.Instance.skins.GetSkinGroup("Character").skins;
        Assert.Equal(15, skins.Count);
        Assert.True(skins.Single(k => k.Name == "Rank2Gold").IsAvailable);
        Assert.False(skins.Single(k => k.Name == "champion").IsAvailable);
    }

    [Fact]
    public void Playing_again_the_next_day_is_achieved_when_the_first_state_ends()
    {
        var prefs = new MemoryPreferences();
        var clock = new ManualClock(new DateTime(2026, 7, 1, 20, 0, 0));
        var data = new MemoryDataDirectory();
        using (new ProgressionFixture(prefs: prefs, clock: clock, data: data)) Assert.False(Get("loginTommorow").IsAchieved);
        // Five hours on from 20:00 is 01:00 on the next date. The calendar day decides, not a full
        // 24 hours.
        clock.Advance(TimeSpan.FromHours(5));
        using (new ProgressionFixture(prefs: prefs, clock: clock, data: data)) Assert.True(Get("loginTommorow").IsAchieved);
    }

    [Fact]
    public void The_panel_draws_progress_past_the_goal_as_a_full_bar_and_keeps_the_text()
    {
        using var f = new ProgressionFixture();
        var panel = f.Scene.Find("ProgressScreens").GetComponentInChildren<AchievementsPanel>(true);
        ScoreManager.Instance.RPTopCount.Value = 120; // 120 / 50 = 2.4
        var champ = Get("champTotal50");
        panel.Open();
        // Rows follow the order of the achievement list, so an achievement's index there also
        // finds its row.
        int i = SnowballAchievement.Instance.achievements.IndexOf(champ);
        Assert.Equal(1f, panel.rows[i].bar.fillAmount);
        Assert.Equal(2.4f, champ.Ratio, 3); // the formula is kept
        int login = SnowballAchievement.Instance.achievements.IndexOf(Get("loginTommorow"));
        Assert.InRange(panel.rows[login].bar.fillAmount, 0f, 1f);
    }
}
