/*
 * Checks the reward wheel, first as plain arithmetic and then as a screen the player uses. The
 * arithmetic tests build sectors from chances, let Accumulate fill in where each one starts, and
 * ask which sector a draw hits and where the wheel stops. The screen tests go through Open, which
 * wins a match and watches a video to get to the wheel, and then spin by button or by direct call.
 * Waiting times matter: the spin has to end and the reward has to be shown before the next buttons
 * appear.
 */
using SnowballArena.Engine;
using static SnowballArena.Game.RouletteUI;

namespace SnowballArena.Game.Tests;

public sealed class RouletteTests
{
    private static RewardData[] Sectors(params float[] chances)
    {
        var e = chances.Select(p => new RewardData { probability = p }).ToArray();
        // Writes the running sums into the same objects. PickReward and StopAngle depend on them,
        // so this must come first.
        Accumulate(e);
        return e;
    }

    [Theory]
    [InlineData(0.65f, 1)]
    [InlineData(0.5f, 0)] // a draw on a bound picks the lower sector
    [InlineData(0.8f, 1)]
    [InlineData(0f, 0)]
    [InlineData(1f, 2)]
    public void A_draw_picks_the_first_sector_whose_upper_bound_it_does_not_pass(float draw, int sector)
    {
        var e = Sectors(0.5f, 0.3f, 0.2f);
        // accumulationProb is where a sector starts, the sum of the chances before it. A draw of
        // 0.65 passes the first upper bound of 0.5 but not the second of 0.8, so it gives sector
        // 1.
        Assert.Equal(new[] { 0f, 0.5f, 0.8f }, e.Select(x => x.accumulationProb));
        Assert.Equal(sector, PickReward(e, draw));
    }

    [Fact]
    public void Chances_short_of_one_give_the_first_sector_beyond_their_sum_and_stops_keep_off_the_edges()
    {
        // The chances add up to 0.5 only, so a draw of 0.9 hits no sector and falls back to index
        // 0.
        Assert.Equal(0, PickReward(Sectors(0.2f, 0.3f), 0.9f));
        var e = Sectors(0.5f, 0.3f, 0.2f);
        // Stops keep a tenth of the sector's width away from both edges. This sector starts at 0.5
        // and is 0.3 wide: (0.5 + 0.03) * 360 = 190.8 and (0.5 + 0.27) * 360 = 277.2.
        Assert.Equal(190.8f, StopAngle(e[1], 0f), 3);
        Assert.Equal(277.2f, StopAngle(e[1], 1f), 3);
    }

    private static RouletteUI Open(ScreensFixture s)
    {
        s.Win();
        s.Result.RewardRouletteButton.Click();
        s.Answer("watch");
        Assert.Equal(StateManager.RouletteUI, StateManager.current);
        var r = s.Result.transform.parent.Owner.GetComponentInChildren<RouletteUI>(true);
        // The start button is not ready at once; after 1.5 s it must be showing.
        s.F.Seconds(1.5f);
        Assert.True(r.StartSpinButton.sceneObject.activeSelf);
        return r;
    }

    [Fact]
    public void Every_sector_is_won_and_paid_as_the_table_says_and_the_wheel_stops_inside_it()
    {
        using var s = new ScreensFixture(bots: 1);
        var r = Open(s);
        var won = new HashSet<int>();
        // Spins until each sector has come up, with 40 as the limit. If one is still missing then,
        // the count check after the loop fails.
        for (int spin = 0; spin < 40 && won.Count < r.rewards.Length; spin++)
        {
            // Taken before each spin, because rewards from earlier spins add up.
            int exp = s.Score.Exp, lives = s.Player.LifeCount, earned = s.Score.currentExp;
            r.StartSpinRoulette();
            r.StartSpinRoulette(); // a second press while the button sinks starts nothing more
            s.F.Seconds(8.5f);
            Assert.False(r.isSpinning);
            int i = r.lastRewardIndex;
            won.Add(i);
            var e = r.rewards[i];
            float at = r.rouletteRotaterBase.rotation;
            // The wheel must rest in the middle 80 percent of the sector, give or take half a
            // degree.
            Assert.InRange(at, (e.accumulationProb + 0.1f * e.probability) * 360f - 0.5f, (e.accumulationProb + 0.9f * e.probability) * 360f + 0.5f);
            // Drops the first character of the text and reads the rest as a whole number. The
            // match has already paid its experience once, so a multiplier of 3 with 40 earned adds
            // 2 * 40 = 80.
            int multiplier = e.subText == "+1" ? 0 : int.Parse(e.subText[1..]);
            if (e.text == "LIFE") Assert.Equal((exp, lives + 1), (s.Score.Exp, s.Player.LifeCount));
            else Assert.Equal((exp + (multiplier - 1) * earned, lives), (s.Score.Exp, s.Player.LifeCount));
            Assert.Equal(e.subText + " " + e.text, r.RewardViewName.text);
            // The reward view needs this time before the re-spin and end buttons show. The next
            // pass calls the spin directly, so no video is needed.
            s.F.Seconds(3.5f);
            Assert.True(r.ReSpinButton.sceneObject.activeSelf);
            Assert.True(r.EndButton.sceneObject.activeSelf);
        }
        Assert.Equal(r.rewards.Length, won.Count);
        r.EndButton.Click();
        Assert.Equal(StateManager.Title, StateManager.current);
        Assert.False(r.sceneObject.activeSelf);
    }

    [Theory]
    [InlineData("watch", true)]
    [InlineData("fail", true)] // a video that fails to load still gives the spin
    [InlineData("skip", false)] // closed before the end: nothing
    public void Re_spin_spins_again_after_a_watched_or_failed_video_but_not_a_skipped_one(string how, bool spins)
    {
        using var s = new ScreensFixture(bots: 1);
        var r = Open(s);
        r.StartSpinButton.Click();
        // Long enough for the 8.5 s spin and the 3.5 s reward view allowed for above.
        s.F.Seconds(12f);
        r.ReSpinButton.Click();
        s.Answer(how);
        Assert.Equal(spins, r.isSpinning);
        // A started spin hides both buttons; a skipped video leaves them up so that the player can
        // choose again.
        Assert.Equal(!spins, r.ReSpinButton.sceneObject.activeSelf);
        Assert.Equal(!spins, r.EndButton.sceneObject.activeSelf);
    }

    [Fact]
    public void The_exp_reward_below_double_adds_nothing_but_still_fills_the_gauge_to_the_total()
    {
        using var s = new ScreensFixture(bots: 1);
        var r = Open(s);
        int exp = s.Score.Exp;
        r.RewardOfAddExp(1.5f);
        Assert.Equal(exp, s.Score.Exp);
        r.RewardOfAddExp(2f);
        // Double adds the match experience once, on top of what was paid at the end of the match.
        Assert.Equal(exp + s.Score.currentExp, s.Score.Exp);
        Assert.Contains($"roulette add exp : {s.Score.currentExp}x2", s.F.Log.Messages(SnowballArena.Engine.Platform.LogLevel.Debug));
        s.F.Seconds(15f);
        Assert.Equal(s.Score.Exp, s.Gauge.currentExp);
    }

    [Fact]
    public void Opening_the_roulette_again_raises_the_start_button_to_the_same_place()
    {
        using var s = new ScreensFixture(bots: 1);
        var r = Open(s);
        var first = r.StartSpinButton.transform.localPosition;
        r.StartSpinButton.Click();
        s.F.Seconds(12f);
        // Ending returns to the title, from where Open can play a second match. The button sank
        // when pressed, so an offset left over from the first visit would show in the comparison.
        r.EndButton.Click();
        r = Open(s);
        Assert.Equal(first, r.StartSpinButton.transform.localPosition);
    }
}
