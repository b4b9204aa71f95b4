/*
 * Drives the real result screen, experience gauge and victory banner through whole matches and
 * checks what the player would see and be paid. ScreensFixture brings the game to the title with
 * its screens built, and its helpers walk the state flow to a win or a defeat and then play the
 * part of the video service. Tests change the match through knockouts and button clicks, then let
 * frames pass so that the screens can react. The screens are reached through static instances, so
 * a fixture must be disposed before another is made. The roulette tests build on the same fixture.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Tests;

/// <summary>The real scene with its screens, a portrait screen and the scripted video service.</summary>
public sealed class ScreensFixture : IDisposable
{
    public readonly GameFixture F;
    /// <summary>
    /// The cast throws if the services hold some other video service, so the fixture works only
    /// with the scripted one.
    /// </summary>
    public ScriptedRewardedVideo Video => (ScriptedRewardedVideo)F.Services.RewardedVideo;
    public ResultUI Result => ResultUI.Instance;
    public RankGauge Gauge => RankGauge.Instance;
    public ScoreManager Score => F.World.Score;
    public BallHolderController Player => F.Player;

    public ScreensFixture(int bots = 4, IDataDirectory data = null)
    {
        // headless must be false here, since the tests need the screens that a headless game can
        // do without.
        F = new GameFixture(bots: bots, headless: false, data: data);
        F.Scene.Input.ScreenWidth = 720;
        F.Scene.Input.ScreenHeight = 1280;
        F.ToState(StateManager.Title);
    }

    public void ToGame()
    {
        // The states are passed in the order of a real match. CountDown cannot be skipped: it is
        // where the result rows are cleared and the place count starts again.
        StateManager.ShiftTo(StateManager.Matching);
        StateManager.ShiftTo(StateManager.CountDown);
        StateManager.ShiftTo(StateManager.Game);
        F.Calm();
        F.Frames(2);
    }

    /// <summary>
    /// This is the live list of the rules and not a snapshot. It can change with each knockout, so
    /// an index may point to another bot afterwards.
    /// </summary>
    public IReadOnlyList<BallHolderController> Bots => F.World.Rules.ActiveEnemies;

    /// <summary>Scores the knockouts, knocks every bot out and waits for the result screen with its buttons.</summary>
    public void Win(int kills = 0)
    {
        ToGame();
        for (int i = 0; i < kills; i++) Player.RaiseKill(0);
        // ToArray takes a copy first, because knocking a bot out can change the list being walked.
        foreach (var b in Bots.ToArray()) F.KnockOut(b);
        F.ToState(StateManager.Result, 5);
        F.Seconds(3f);
    }

    /// <summary>The player goes out after <paramref name="botsBefore"/> bots, knocked by <paramref name="killer"/>.</summary>
    public void Lose(int botsBefore, BallHolderController killer = null)
    {
        ToGame();
        // Index 0 is read afresh on each pass and relies on a fallen bot leaving the list. With
        // botsBefore = 2 the first two bots go out.
        for (int i = 0; i < botsBefore; i++) F.KnockOut(Bots[0]);
        // The killer has to be set before the knockout, which is when the defeat is settled. Null
        // leaves the player without a killer.
        Player.lastBlowPlayer = killer;
        F.KnockOut(Player);
        F.ToState(StateManager.Result, 5);
        F.Seconds(3f);
    }

    /// <summary>Lets the scripted service answer the pending load, then the video as watched, failed or closed early.</summary>
    public void Answer(string how)
    {
        // "fail" ends at the load and no video follows. Otherwise the load succeeds, a frame
        // passes for the video to start, and "watch" completes it; any other word, such as "skip",
        // closes it early.
        if (how == "fail") Video.RaiseFailedToLoad();
        else
        {
            Video.RaiseLoaded();
            F.Frames(1);
            if (how == "watch") Video.RaiseWatched();
            else Video.RaiseClosed();
        }
        // Gives the game two frames to act on the answer before a test looks at the result.
        F.Frames(2);
    }

    public string[] RowNames => Result.orders.Select(o => o.playerName.text).ToArray();

    public void Dispose() => F.Dispose();
}

public sealed class ResultScreenTests
{
    /// <summary>
    /// Only 1, 2 and 3 have endings of their own. All other numbers take "th", so 21 gives "21th"
    /// and 0 gives "0th".
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(21, "21th")]
    [InlineData(0, "0th")]
    public void Places_read_as_ordinals(int place, string text) => Assert.Equal(text, ResultUI.NumToOrderText(place));

    [Fact]
    public void Rows_fill_from_the_last_place_up_and_the_winner_takes_the_first_row()
    {
        using var s = new ScreensFixture(bots: 4);
        var rows = s.Result.orders;
        // Four bots and the player make five rows, and their place texts stand before anyone is
        // out.
        Assert.Equal(new[] { "1st", "2nd", "3rd", "4th", "5th" }, rows.Select(r => r.orderText.text));
        var colors = s.Result.orderColor;
        Assert.Equal(new[] { colors[0], colors[1], colors[2], UiColor.White, UiColor.White }, rows.Select(r => r.orderText.color));

        s.ToGame();
        var first = s.Bots[2];
        s.F.KnockOut(first);
        Assert.Equal(first.PlayerName, rows[4].playerName.text);
        // The second argument is the place, so the first to fall is paid as fifth of five.
        Assert.Equal(ScoreManager.CalcExp(first.killCount, 5).ToString(), rows[4].expText.text);
        Assert.Equal(UiColor.White, rows[4].rankIcon.color);
        // The places above stay blank until their owners are known.
        Assert.Equal(new[] { "", "", "", "" }, s.RowNames.Take(4));

        // With the remaining three bots out, the player is the last one standing and must take row
        // 0.
        foreach (var b in s.Bots.ToArray()) s.F.KnockOut(b);
        s.F.ToState(StateManager.Result, 5);
        Assert.Equal(s.Player.PlayerName, rows[0].playerName.text);
        Assert.Same(rows[0], s.Result.playersElement);
        Assert.Same(rows[0].BaseImageForPlayer, rows[0].Base.sprite);
        Assert.All(rows.Skip(1), r => Assert.Same(r.BaseImageForEnemy, r.Base.sprite));
    }

    [Fact]
    public void A_bot_with_the_players_name_is_marked_as_the_players_row()
    {
        using var s = new ScreensFixture(bots: 3);
        s.ToGame();
        var twin = s.Bots[0];
        // The player's row is found by name and not by character, so a bot with the same name is
        // marked as well. Three bots and the player make four rows, and the first to fall takes
        // index 3.
        twin.PlayerName = s.Player.PlayerName;
        s.F.KnockOut(twin);
        Assert.Same(s.Result.orders[3], s.Result.playersElement);
        Assert.Same(s.Result.orders[3].BaseImageForPlayer, s.Result.orders[3].Base.sprite);
    }

    [Fact]
    public void A_win_shows_the_top_header_without_kill_camera_and_no_killer()
    {
        using var s = new ScreensFixture(bots: 2);
        s.Win();
        var r = s.Result;
        Assert.True(r.sceneObject.activeSelf);
        Assert.Equal("1st", r.OrderHeaderText.text);
        Assert.Same(r.HeaderImageTop3, r.OrderHeaderBase.sprite);
        Assert.Equal(r.orderColor[0], r.OrderHeaderBase.color);
        Assert.False(r.isKillCamMode);
        Assert.True(r.UIforTop.activeSelf);
        Assert.False(r.UIforUnder2.activeSelf);
        Assert.Equal($"+{s.Score.currentExp}", r.ExpText.text);
        Assert.Equal("kill : 0", r.KillCount.text);
        Assert.Equal("", r.PlayerKillerName.text);
        Assert.True(r.ContinueButton.sceneObject.activeSelf);
        Assert.True(r.RewardRouletteButton.sceneObject.activeSelf);
    }

    [Fact]
    public void A_defeat_in_fourth_place_shows_the_low_header_the_kill_camera_layout_and_the_killer()
    {
        using var s = new ScreensFixture(bots: 4);
        s.ToGame();
        // Picked before the first knockout, because the list may shift once Bots[0] is out.
        var killer = s.Bots[3];
        s.F.KnockOut(s.Bots[0]);
        s.Player.lastBlowPlayer = killer;
        s.F.KnockOut(s.Player);
        s.F.ToState(StateManager.Result, 5);
        s.F.Frames(2);
        var r = s.Result;
        // One bot of five participants fell earlier and took fifth, so the player is fourth.
        Assert.Equal(4, s.Score.playerOrder);
        Assert.Equal("4th", r.OrderHeaderText.text);
        Assert.Same(r.HeaderImageUnder4, r.OrderHeaderBase.sprite);
        // The header takes its colour from orderColor by place, so fourth place reads index 3.
        Assert.Equal(r.orderColor[3], r.OrderHeaderBase.color);
        Assert.True(r.isKillCamMode);
        Assert.False(r.UIforTop.activeSelf);
        Assert.True(r.UIforUnder2.activeSelf);
        Assert.Equal("killed by " + killer.PlayerName, r.PlayerKillerName.text);
        // The places above the player were never announced.
        Assert.Equal(new[] { "", "", "" }, s.RowNames.Take(3));
    }

    [Fact]
    public void Stars_are_one_plus_the_experience_less_one_up_to_thirty_and_the_first_fills_the_gauge()
    {
        using var s = new ScreensFixture(bots: 4);
        s.ToGame();
        s.F.KnockOut(s.Bots[0]);
        s.Player.RaiseKill(0);
        s.F.KnockOut(s.Player); // 4th of 5 with one knockout: 10 + 20 + 10 = 40 experience
        s.F.ToState(StateManager.Result, 5);
        Assert.Equal(40, s.Score.currentExp);
        int most = 0;
        float gaugeBeforeFirstArrives = -1;
        for (int i = 0; i < 120; i++)
        {
            s.F.Frames(1);
            var stars = new List<StarAnimation>();
            s.Result.sceneObject.GetComponentsInChildren(stars);
            // Stars come and go, so the highest count seen in any frame is kept. 40 experience
            // gives 1 + min(40 - 1, 30) = 31.
            most = Math.Max(most, stars.Count);
            // After 61 frames no star has arrived yet, so the gauge must still read 0.
            if (i == 60) gaugeBeforeFirstArrives = s.Gauge.currentExp;
        }
        Assert.Equal(31, most);
        Assert.Equal(0, gaugeBeforeFirstArrives);
        s.F.Seconds(6f);
        Assert.Equal(40, s.Gauge.currentExp);
        Assert.Equal(s.Score.Rank, s.Gauge.rank);
    }

    [Fact]
    public void Rows_start_afresh_at_the_countdown_even_after_a_late_finisher()
    {
        using var s = new ScreensFixture(bots: 3);
        s.Lose(botsBefore: 0);
        // A bot still in the match falls after the result screen has gone.
        s.Result.OnClickContinueButton();
        s.F.ToState(StateManager.Title, 2);
        var late = s.Bots.FirstOrDefault(b => !b.isDead);
        // Adding a finisher now uses up a place after the match is over. The next countdown has to
        // undo that.
        if (late != null) s.Score.AddPlayerToOrder(late);
        s.ToGame();
        // Back to 4, for three bots and the player. The next one out therefore lands in the last
        // row, index 3.
        Assert.Equal(4, s.Result.confirmedTopOrder);
        Assert.All(s.RowNames, n => Assert.Equal("", n));
        var firstOut = s.Bots[0];
        s.F.KnockOut(firstOut);
        Assert.Equal(firstOut.PlayerName, s.Result.orders[3].playerName.text);
    }

    [Theory]
    [InlineData("watch", true)]
    [InlineData("fail", false)]
    [InlineData("skip", false)]
    public void The_roulette_button_opens_the_roulette_only_after_a_watched_video(string how, bool opens)
    {
        using var s = new ScreensFixture(bots: 1);
        s.Win();
        s.Result.RewardRouletteButton.Click();
        s.Answer(how);
        Assert.Equal(opens ? StateManager.RouletteUI : StateManager.Result, StateManager.current);
    }

    [Fact]
    public void Double_experience_is_granted_once_after_a_watched_video()
    {
        using var s = new ScreensFixture(bots: 1);
        s.Win();
        // The match reward is already part of before, so doubling means adding earned once more.
        int earned = s.Score.currentExp, before = s.Score.Exp;
        var button = s.Result.DoubleExpButton;

        button.Click();
        // The doubled figure shows on the click itself, before the video has answered, and it
        // stays after a failed load although nothing was paid.
        Assert.Equal($"+{earned * 2}exp", s.Result.ExpText.text);
        s.Answer("fail");
        Assert.Equal(before, s.Score.Exp);
        Assert.Equal($"+{earned * 2}exp", s.Result.ExpText.text);
        Assert.True(button.interactable, "a failed load leaves the offer open");

        button.Click();
        s.Answer("watch");
        Assert.Equal(before + earned, s.Score.Exp);
        Assert.False(button.sceneObject.activeSelf);
        // The controller keeps the last callback: a stray second reward must not pay again.
        s.Video.RaiseRewarded();
        s.F.Frames(2);
        // The button is hidden by now, but a click sent from code must not pay either.
        button.Click();
        s.F.Frames(2);
        Assert.Equal(before + earned, s.Score.Exp);
        // Every rank span fills in 2.5 s, however small.
        s.F.Seconds(12f);
        Assert.Equal(s.Score.Exp, s.Gauge.currentExp);
    }

    [Fact]
    public void Continue_goes_back_to_the_title_and_hides_the_screen()
    {
        using var s = new ScreensFixture(bots: 1);
        s.Win();
        s.Result.ContinueButton.Click();
        // No frame passes after the click: the state and the screen change within it.
        Assert.Equal(StateManager.Title, StateManager.current);
        Assert.False(s.Result.sceneObject.activeSelf);
        Assert.False(s.Result.ContinueButton.sceneObject.activeSelf);
    }

    [Fact]
    public void The_victory_banner_plays_while_the_win_lasts_and_moves_on_after_three_seconds()
    {
        using var s = new ScreensFixture(bots: 1);
        // The banner sits under the same parent as the result screen. It may be inactive before
        // the win, so the search includes hidden objects.
        var banner = s.Result.transform.parent.Owner.GetComponentInChildren<SuccessUI>(true);
        s.ToGame();
        s.F.KnockOut(s.Bots[0]);
        Assert.Equal(StateManager.Success, StateManager.current);
        Assert.True(banner.sceneObject.activeSelf);
        Assert.True(banner.Confetti.isPlaying);
        s.F.Seconds(0.5f);
        Assert.Equal(1f, banner.HeaderCanvasGroup.alpha);
        Assert.Equal(Vector3.One, banner.HeaderTransform.localScale);
        // 0.5 + 2.3 = 2.8 s keeps the banner up, and 0.4 s more makes 3.2 s, past the three-second
        // limit.
        s.F.Seconds(2.3f);
        Assert.Equal(StateManager.Success, StateManager.current);
        s.F.Seconds(0.4f);
        Assert.Equal(StateManager.Result, StateManager.current);
        Assert.False(banner.sceneObject.activeSelf);
        s.Result.OnClickContinueButton();
        Assert.False(banner.Confetti.isPlaying);
    }
}
