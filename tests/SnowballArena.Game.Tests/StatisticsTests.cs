/*
 * Checks how a match turns into experience, rank, best values and stage records, and what is saved
 * of them. StatisticsTests plays matches in a GameFixture and compares the ScoreManager in memory
 * with the DefaultKVS store. StageRecordTests calls StageScoreManager directly on an empty store,
 * without a game. Reads from a store often pass -1 as the default, so a missing key cannot pass
 * for a saved 0.
 */
using System.Globalization;
using Plinth.StageSystem;
using Plinth.Storages;
using Plinth.User;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

public sealed class StatisticsTests
{
    /// <summary>
    /// The rows fix the place awards: 100 for first, 50 for second, 5 for seventh, 3 for eighth and
    /// 1 from ninth on. For example, 2 knockouts in eighth place give 20 + 3 + 10 = 33, and 4 in
    /// thirtieth give 40 + 1 + 10 = 51.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 140)]
    [InlineData(0, 10, 11)]
    [InlineData(0, 8, 13)]
    [InlineData(2, 8, 33)]
    [InlineData(0, 9, 11)]
    [InlineData(4, 30, 51)]
    [InlineData(1, 2, 70)]
    [InlineData(0, 7, 15)]
    public void Experience_is_ten_per_knockout_plus_the_place_award_plus_ten(int kills, int place, int exp) =>
        Assert.Equal(exp, ScoreManager.CalcExp(kills, place));

    [Fact]
    public void A_win_with_three_knockouts_earns_140_reaches_rank_3_and_the_bonus_counts_once_more()
    {
        using var f = new GameFixture(bots: 1);
        // Without a finite wait the result screen does not move on by itself, so its values can be
        // checked before RequestContinue.
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        var score = f.World.Score;
        var store = KeyValueStore.Get("DefaultKVS");
        f.ToCalmGame();
        Assert.True(MatchSteps.StageRecord().isStartStageCalled);
        for (int i = 0; i < 3; i++) f.Player.RaiseKill(0);
        Assert.Equal(3, score.KillPerOneGame);

        f.KnockOut(f.World.Rules.ActiveEnemies[0]);
        f.ToState(StateManager.Result, 5);
        Assert.Equal(1, score.playerOrder);
        // Three knockouts give 30, first place 100 and the fixed part 10.
        Assert.Equal(140, score.currentExp);
        Assert.Equal(0, score.prevRank);
        Assert.Equal(3, score.Rank);
        Assert.Equal(1, score.TopCount);
        Assert.Equal(140, store.GetInt("Exp", -1));
        Assert.Equal(1, store.GetInt("BestOrder", -1));

        // A factor of 1.5 adds nothing and leaves Exp at 140. A factor of 2 adds the match's 140
        // once more, giving 280 and rank 4.
        Assert.Equal(0, score.AddExtExp(1.5f));
        Assert.Equal(140, score.Exp);
        Assert.Equal(140, score.AddExtExp(2f));
        Assert.Equal(280, score.Exp);
        Assert.Equal(4, score.Rank);
        // One match was won, but with the bonus the top count reads 2; the knockout total below
        // stays at 3.
        Assert.Equal(2, score.TopCount);

        f.World.Flow.RequestContinue();
        f.ToState(StateManager.Title, 2);
        Assert.Equal(280, store.GetInt("Exp", -1));
        Assert.Equal(2, store.GetInt("orderCount", -1));
        Assert.Equal(3, store.GetInt("totalKillCount", -1));

        var record = MatchSteps.StageRecord();
        // The stage record does not follow the bonus: one play, one clear, and the number of
        // knockouts as last, total and best score. The start flag, set while the match ran, is
        // cleared again.
        Assert.Equal((1, 1, 3L, 3L, 3L, 0, false), (record.playCount, record.clearCount, record.lastScore, record.totalScore, record.bestScore, record.lastContinueCount, record.isStartStageCalled));
        var meta = KeyValueStore.Get("Normal.MetaData");
        Assert.Equal(0, meta.GetInt("LastPlayStageID", -1));
        Assert.Equal(0, meta.GetInt("LastClearStageID", -1));
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(0.1f, true)]
    public void Out_first_of_ten_earns_11_and_the_ball_ratio_is_saved_only_when_beaten(float storedRate, bool written)
    {
        // The first ball reaches 0.6, which beats a stored 0.1 but not a stored 5.
        var data = MatchSteps.SavedData(("ballSizeRate", storedRate.ToString(CultureInfo.InvariantCulture)));
        using var f = new GameFixture(bots: 9, data: data);
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        var score = f.World.Score;
        var store = KeyValueStore.Get("DefaultKVS");
        var announced = new List<BallHolderController>();
        score.OnAddPlayerName += announced.Add;
        Assert.Equal(storedRate, score.MaxSnowballSizeRate);

        f.ToCalmGame();
        f.Seconds(1f); // the first ball (0.6) is in hand
        // During a match the property gives this match's largest ratio, so it drops to 0.6 even
        // when 5 was loaded.
        Assert.Equal(0.6f, score.MaxSnowballSizeRate, 3);
        // Zero stands for no place so far, and nothing is stored until a match has ended.
        Assert.Equal(0, score.BestOrder);
        Assert.False(store.HasKey("BestOrder"));

        f.KnockOut(f.Player);
        // Nine bots and the player make ten, so the first one out takes place 10. That earns 0 + 1
        // + 10 = 11.
        Assert.Equal(10, score.playerOrder);
        f.ToState(StateManager.Result, 2);
        Assert.Equal(11, score.currentExp);
        Assert.Equal(11, store.GetInt("Exp", -1));
        Assert.Equal(10, store.GetInt("BestOrder", -1));
        Assert.Equal(10, score.BestOrder);
        // When the record stands, the store must still hold the old ratio although the property
        // now reads a smaller one.
        Assert.Equal(written ? score.MaxSnowballSizeRate : storedRate, store.GetFloat("ballSizeRate", -1), 4);

        // Announced once, first out first, however often it is offered.
        Assert.Same(f.Player, announced[0]);
        int n = announced.Count;
        // The player is already in the order, so offering them again must neither raise the event
        // nor lengthen the list.
        score.AddPlayerToOrder(f.Player);
        Assert.Equal(n, announced.Count);
        Assert.Equal(n, score.OrderOfName.Count);

        var record = MatchSteps.StageRecord();
        Assert.Equal((1, 0, false), (record.playCount, record.clearCount, record.isStartStageCalled));
    }

    [Fact]
    public void Best_order_keeps_the_smallest_place_over_matches()
    {
        using var f = new GameFixture(bots: 1);
        var score = f.World.Score;
        var store = KeyValueStore.Get("DefaultKVS");
        // Lost, won, lost: place 2 replaces the initial 0, which must not count as the smallest
        // place, then 1 replaces 2, and the last 2 leaves 1 alone.
        int[] expected = { 2, 1, 1 };
        for (int match = 0; match < 3; match++)
        {
            f.ToCalmGame();
            if (match == 1) f.KnockOut(f.World.Rules.ActiveEnemies[0]);
            else f.KnockOut(f.Player);
            f.ToState(StateManager.Result, 5);
            Assert.Equal(match == 1 ? 1 : 2, score.playerOrder);
            Assert.Equal(expected[match], score.BestOrder);
            Assert.Equal(expected[match], store.GetInt("BestOrder", -1));
            f.ToState(StateManager.Title, 5);
        }
        Assert.Equal(3, score.PlayCount);
        Assert.Equal(1, MatchSteps.StageRecord().clearCount);
    }

    /// <summary>
    /// Each row holds a key, its saved text, the property to read and the value expected after
    /// loading. Negative, unreadable and NaN values become 0, while a rank above the range comes
    /// down to the top one, 40 to 21.
    /// </summary>
    public static TheoryData<string, string, Func<ScoreManager, float>, float> SavedOutOfRange => new()
    {
        { "Rank", "-3", s => s.Rank, 0 },
        { "Rank", "40", s => s.Rank, 21 },
        { "Rank", "abc", s => s.Rank, 0 },
        { "Exp", "-50", s => s.Exp, 0 },
        { "orderCount", "-2", s => s.TopCount, 0 },
        { "totalKillCount", "-7", s => s.TotalKillCount, 0 },
        { "BestOrder", "-1", s => s.BestOrder, 0 },
        { "ballSizeRate", "abc", s => s.MaxSnowballSizeRate, 0 },
        { "ballSizeRate", "-1", s => s.MaxSnowballSizeRate, 0 },
        { "ballSizeRate", "NaN", s => s.MaxSnowballSizeRate, 0 },
    };

    [Theory]
    [MemberData(nameof(SavedOutOfRange))]
    public void Saved_values_out_of_range_load_clamped_and_a_match_still_plays_through(string key, string saved, Func<ScoreManager, float> read, float expected)
    {
        using var f = new GameFixture(bots: 3, data: MatchSteps.SavedData((key, saved)));
        var score = f.World.Score;
        Assert.Equal(expected, read(score));

        f.ToState(StateManager.Matching);
        // The ranks handed out for the match, the player's and the bots', must stay in range
        // whatever was loaded.
        Assert.InRange(f.Player.Rank, 0, ScoreManager.LastRank);
        Assert.All(f.World.Rules.ActiveEnemies, b => Assert.InRange(b.Rank, 0, ScoreManager.LastRank));

        f.ToCalmGame();
        f.KnockOut(f.Player);
        f.ToState(StateManager.Result, 2);
        Assert.InRange(score.Rank, 0, ScoreManager.LastRank);
        Assert.True(score.Exp >= 0);
    }
}

/// <summary>The framework's stage records on a fresh store.</summary>
public sealed class StageRecordTests
{
    /// <summary>
    /// Storage and the user data instance are static, so each test starts from an empty store and a
    /// new instance; the finished-game totals at the end of the test rely on that.
    /// </summary>
    public StageRecordTests()
    {
        ObjectStorage.Configure(new MemoryDataDirectory(), new MemoryLog());
        UserDataManager.ResetInstance();
    }

    [Fact]
    public void Start_fail_and_success_keep_play_and_clear_counts_and_the_meta_ids()
    {
        var m = new StageScoreManager("Normal");
        var store = KeyValueStore.Get("Normal.Normal.Til0");
        var meta = KeyValueStore.Get("Normal.MetaData");
        Assert.Null(m.GetScoreSet(0));

        // The play is counted at the start, so the Fail that follows only clears the flag and
        // leaves the count at 1.
        m.StartStage(0);
        Assert.Equal((1, true), (m.GetScoreSet(0).playCount, m.GetScoreSet(0).isStartStageCalled));
        Assert.Equal(0, meta.GetInt("LastPlayStageID", -1));
        m.Fail(0);
        Assert.Equal((1, false), (m.GetScoreSet(0).playCount, m.GetScoreSet(0).isStartStageCalled));
        m.Fail(0); // a loss without a start call still counts as a play
        Assert.Equal(2, m.GetScoreSet(0).playCount);

        m.StartStage(0);
        // Arguments are the stage, the score and the continues used. The result is true because 5
        // beats the best of 0 in a record that already exists.
        Assert.True(m.Success(0, 5, 1));
        var r = m.GetScoreSet(0);
        Assert.Equal((3, 1, 5L, 1, 5L, 1, 5L, false),
            (r.playCount, r.clearCount, r.lastScore, r.lastContinueCount, r.totalScore, r.totalContinueCount, r.bestScore, r.isStartStageCalled));
        // No start call came before, so this success counts its own play, the fourth. Totals grow
        // to 5 + 2 = 7, but 2 does not beat 5, so the best stays and the result is false.
        Assert.False(m.Success(0, 2, 0));
        r = m.GetScoreSet(0);
        Assert.Equal((4, 2, 2L, 0, 7L, 1, 5L), (r.playCount, r.clearCount, r.lastScore, r.lastContinueCount, r.totalScore, r.totalContinueCount, r.bestScore));
        Assert.Equal(0, meta.GetInt("LastClearStageID", -1));

        // The fields are stored under "0" in their declared order.
        string json = store.GetString("0", "");
        var names = new[] { "playCount", "clearCount", "lastScore", "lastContinueCount", "totalScore", "totalContinueCount", "bestScore", "isStartStageCalled" };
        var at = names.Select(n => json.IndexOf("\"" + n + "\"", StringComparison.Ordinal)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, json));
        // If the positions are already in ascending order, the names appear in the JSON in the
        // order listed above.
        Assert.Equal(at.Order(), at);

        // Stage 150 lives in the store of its hundred; a first success is a new record, not a new best.
        Assert.False(m.Success(150, 4, 0));
        Assert.True(KeyValueStore.Get("Normal.Normal.Til100").HasKey("150"));
        Assert.Equal((1, 1, 4L), (m.GetScoreSet(150).playCount, m.GetScoreSet(150).clearCount, m.GetScoreSet(150).bestScore));
        Assert.Equal((150, 150, 150), (meta.GetInt("LastPlayStageID", -1), meta.GetInt("LastClearStageID", -1), meta.GetInt("MaxClearStageID", -1)));

        // Two fails and three successes make five finished games across both stages; the start
        // calls do not count. Only the success with score 5 used a continue.
        Assert.Equal(5, UserDataManager.Instance.GamesFinished);
        Assert.Equal(1, UserDataManager.Instance.ContinuesUsed);
    }
}
