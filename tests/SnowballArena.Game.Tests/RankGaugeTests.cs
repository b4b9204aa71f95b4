/*
 * Tests how gained experience is shown: the gauge that fills rank by rank, the popup for a new
 * rank and the popup for an achievement. Each test opens a ScreensFixture, sets something going
 * and lets frames pass, then compares texts, fill and flags with the expected values. The gauge's
 * rank and currentExp end at the target's values, and OnRankCrossed reports the steps on the way.
 * The popups are reached through static instances.
 */
using Plinth.Storages;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

public sealed class RankGaugeTests
{
    /// <summary>
    /// Subscribes before the fill starts and returns the live list, which goes on growing as ranks
    /// are crossed.
    /// </summary>
    private static List<int> Crossings(RankGauge g)
    {
        var seen = new List<int>();
        g.OnRankCrossed += seen.Add;
        return seen;
    }

    [Fact]
    public void The_gauge_fills_through_several_ranks_and_reports_each_once()
    {
        using var s = new ScreensFixture(bots: 1);
        var g = s.Gauge;
        Assert.Equal((0, 0f, "0", "10"), (g.rank, g.currentExp, g.nowExpText.text, g.requreExpText.text));
        var crossed = Crossings(g);

        g.StartGauge(140);
        // 40 % of a span a second.
        s.F.Seconds(1f);
        Assert.InRange(g.gauge.fillAmount, 0.35f, 0.45f);
        s.F.Seconds(10f);
        // 140 is exactly where rank 3 begins, so the gauge ends empty: 0 of the 120 that lead to
        // rank 4 at 260.
        Assert.Equal(new[] { 1, 2, 3 }, crossed);
        Assert.Equal((3, 140f), (g.rank, g.currentExp));
        Assert.Equal(("0", "120"), (g.nowExpText.text, g.requreExpText.text));
        Assert.Equal(0f, g.gauge.fillAmount);
    }

    [Fact]
    public void A_second_fill_started_while_one_runs_counts_no_rank_twice()
    {
        using var s = new ScreensFixture(bots: 1);
        var g = s.Gauge;
        var crossed = Crossings(g);
        g.StartGauge(140);
        s.F.Seconds(3f); // past rank 1, short of rank 2
        Assert.Equal(new[] { 1 }, crossed);
        // A new target arrives while the first fill is between ranks 1 and 2. 300 is 40 into rank
        // 4, which begins at 260, and rank 1 must not be reported again.
        g.OnUpdateView(300);
        s.F.Seconds(15f);
        Assert.Equal(new[] { 1, 2, 3, 4 }, crossed);
        Assert.Equal((4, 300f), (g.rank, g.currentExp));
    }

    [Fact]
    public void At_the_last_rank_the_texts_end_at_the_target_not_a_frame_beyond_it()
    {
        using var s = new ScreensFixture(bots: 1);
        var g = s.Gauge;
        // The last rank starts at 27380, so 27400 must read 20 and 27500 must read 120; a step
        // past the target would show as a larger number.
        g.rank = 21;
        g.currentExp = 27380;
        g.StartGauge(27400);
        s.F.Frames(3);
        Assert.Equal((21, 27400f, "20"), (g.rank, g.currentExp, g.nowExpText.text));

        // A rank from outside the table is brought back into it rather than indexing past it.
        g.rank = 40;
        g.StartGauge(27500);
        s.F.Frames(3);
        Assert.Equal((21, 27500f, "120"), (g.rank, g.currentExp, g.nowExpText.text));
    }

    [Fact]
    public void The_gauge_hides_for_the_match_and_comes_back_on_the_result_screen()
    {
        using var s = new ScreensFixture(bots: 1);
        Assert.True(s.Gauge.sceneObject.activeSelf);
        s.ToGame();
        Assert.False(s.Gauge.sceneObject.activeSelf);
        s.F.KnockOut(s.Bots[0]);
        s.F.ToState(StateManager.Result, 5);
        Assert.True(s.Gauge.sceneObject.activeSelf);
    }

    [Fact]
    public void The_rank_up_popup_shows_on_the_title_only_after_a_rank_change_in_play()
    {
        // A saved rank delivered at start-up is no rank-up.
        var data = MatchSteps.SavedData(("Exp", "700"), ("Rank", "6"));
        using var s = new ScreensFixture(bots: 1, data: data);
        var popup = RankUpPopup.Instance;
        Assert.Equal(6, s.Score.Rank);
        Assert.False(popup.sceneObject.activeSelf);
        Assert.Equal(0, popup.rankUpFlag);

        s.Win(); // 110 more: rank 6 (680 to 980) is kept
        Assert.Equal(6, s.Score.Rank);
        s.Result.OnClickContinueButton();
        s.F.Frames(2);
        Assert.False(popup.sceneObject.activeSelf);

        s.Win(kills: 20); // 200 + 110 = 310: 1120 is rank 7
        Assert.Equal(7, s.Score.Rank);
        s.Result.OnClickContinueButton();
        s.F.Frames(1);
        Assert.True(popup.sceneObject.activeSelf);
        Assert.True(popup.BlindForRankUpView.sceneObject.activeSelf);
        Assert.Equal(0, popup.rankUpFlag);
        s.F.Seconds(3f);
        // A new-character dialog from the same match opens under it: the popup steps aside until it is closed.
        var unlocking = CharacterUnlocking.Instance;
        // Put in the list by hand, so there is a character to show whatever the match itself
        // unlocked.
        unlocking.listUnlock.Add(4);
        unlocking.OpenUnlock();
        s.F.Seconds(1.2f);
        Assert.True(unlocking.isOpenUnlock);
        // Made invisible and deaf to clicks rather than closed: once the dialog goes, both values
        // return without the popup being opened again.
        Assert.Equal((0f, false), (popup.group.alpha, popup.group.blocksRaycasts));
        unlocking.Close.Click();
        s.F.Seconds(0.1f);
        Assert.Equal((1f, true), (popup.group.alpha, popup.group.blocksRaycasts));
        Assert.Same(RankIcons.Instance.GetImageFromIdx(7), popup.RankIconOfRankUp.sprite);
        Assert.Equal(System.Numerics.Vector3.One, popup.RankIconOfRankUp.transform.localScale);

        // Pressed again while it closes, as an impatient player (or the autopilot) does.
        for (int i = 0; i < 15; i++) { popup.OnClickCloseRankUp(); s.F.Frames(2); }
        s.F.Seconds(0.1f);
        Assert.False(popup.sceneObject.activeSelf);
        Assert.False(popup.BlindForRankUpView.sceneObject.activeSelf);
        s.F.Seconds(1.5f);
        // The matches may have unlocked a character of their own, so a dialog is closed here only
        // if one is open, before the next match is played.
        if (unlocking.isOpenUnlock) unlocking.Close.Click();
        s.F.Seconds(1.5f);
        // Consumed: the next title shows nothing.
        s.Win();
        s.Result.OnClickContinueButton();
        s.F.Frames(1);
        Assert.False(popup.sceneObject.activeSelf);
    }
}

public sealed class AchievementPopupTests
{
    [Fact]
    public void An_achievement_with_a_skin_model_drops_the_popup_in_and_out_and_others_meanwhile_are_ignored()
    {
        using var s = new ScreensFixture(bots: 1);
        var popup = ActivePopup.Instance;
        var skins = SkinUI.Instance;
        var plain = new Plinth.User.Achievement("a", "No model", null, "g");
        var withModel = new Plinth.User.Achievement("b", "Knock out 10", null, "g");
        var other = new Plinth.User.Achievement("c", "Win 3", null, "g");
        var model = new SceneObject("Display").AddComponent<Model>();
        var made = 0;
        // Replaces the real copying with a counter, so the test can tell that the ignored
        // achievement made no model.
        popup.modelTemplate = _ => new Prefab("Copy", parent => { made++; return new SceneObject("Copy", parent); });
        skins.skinDataList.Add(new SkinUIData { achievement = plain });
        skins.skinDataList.Add(new SkinUIData { achievement = withModel, skinUiInstance = model });
        skins.skinDataList.Add(new SkinUIData { achievement = other, skinUiInstance = model });
        s.F.Frames(1);

        // No skinUiInstance is set for this one, so there is no model to show and the popup stays
        // closed.
        popup.OpenAchievePopup(plain);
        Assert.False(popup.popup.Owner.activeSelf);

        popup.OpenAchievePopup(withModel);
        Assert.True(popup.popup.Owner.activeSelf);
        Assert.Equal("Knock out 10", popup.descriptionText.text);
        // Starts 200 above its resting place and has slid down to it within 0.7 s.
        Assert.Equal(popup.defPos.Y + 200, popup.popup.localPosition.Y, 2);
        s.F.Seconds(0.7f);
        Assert.Equal(popup.defPos.Y, popup.popup.localPosition.Y, 2);
        popup.OpenAchievePopup(other);
        Assert.Equal("Knock out 10", popup.descriptionText.text);
        Assert.Equal(1, made);
        Assert.Equal(1, popup.skinAnchor.childCount);

        // 4.3 s after opening in all: the popup has been shown, has left again and is switched
        // off.
        s.F.Seconds(3.6f);
        Assert.False(popup.popup.Owner.activeSelf);
        // The copy is kept hidden for the next achievement, so one in the middle of a match makes nothing.
        Assert.DoesNotContain(popup.skinAnchor.Children, c => c.Owner.activeSelf);
    }
}
