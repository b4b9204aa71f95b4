/*
 * Plays matches while the stored statistics fail to write, cannot be opened, sit at their numeric
 * limits or hold damaged values. PlayMatch takes a fixture from the title through one match and
 * back; the tests prepare the storage around it, then compare the score in memory, the stores and
 * the log. Storage is reached through static KeyValueStore and ObjectStorage calls, so it has to
 * be set up before a test seeds a store directly.
 */
using System.Globalization;
using Plinth.StageSystem;
using Plinth.Storages;
using SnowballArena.Engine;
using SnowballArena.Engine.Platform;

namespace SnowballArena.Game.Tests;

/// <summary>Whole matches over stores that are full, unwritable, at their limits or partly damaged.</summary>
public sealed class StatisticsFaultTests
{
    /// <summary>One match from the title back to the title: a win with one knockout, or out first.</summary>
    internal static void PlayMatch(GameFixture f, bool win)
    {
        f.ToCalmGame();
        if (win)
        {
            // RaiseKill credits the knockout to the player; KnockOut takes a bot out without
            // adding to the kill count, so a win adds exactly one.
            f.Player.RaiseKill(0);
            // Copied first, so that knocking a bot out cannot change the list under the loop.
            foreach (var bot in f.World.Rules.ActiveEnemies.ToArray()) f.KnockOut(bot);
        }
        else f.KnockOut(f.Player);
        f.ToState(StateManager.Result, 5);
        f.ToState(StateManager.Title, 10);
    }

    [Theory]
    [InlineData("Normal.Normal.Til0")]
    [InlineData("Normal.MetaData")]
    public void A_stage_record_that_cannot_be_written_costs_none_of_the_other_statistics(string failing)
    {
        var data = new MemoryDataDirectory();
        using var f = new GameFixture(bots: 1, data: data);
        // Set after the fixture is built, so loading goes through and only the named store fails
        // from here on.
        data.FailWrites = p => p.EndsWith("/" + failing, StringComparison.Ordinal) ? new IOException("Read-only file system") : null;

        for (int i = 0; i < 3; i++) PlayMatch(f, win: true);

        var stats = KeyValueStore.Get("DefaultKVS");
        Assert.Equal((3, 3), (stats.GetInt("orderCount", 0), stats.GetInt("totalKillCount", 0)));
        Assert.Equal(3, f.World.Score.TopCount);
        // Three matches run into the failing store, but a single warning is expected, naming the
        // store and the cause.
        var warning = Assert.Single(f.Log.Messages(LogLevel.Warning));
        Assert.Contains(failing, warning);
        Assert.Contains("Read-only file system", warning);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    public static TheoryData<string> UnusableStorage => new() { "folder is a file", "folder is a dangling link", "store is a folder" };

    [Theory]
    [MemberData(nameof(UnusableStorage))]
    public void Storage_that_cannot_be_used_is_one_warning_and_matches_play_on_with_the_values_in_memory(string kind)
    {
        string root = Path.Combine(Path.GetTempPath(), "sba-unusable-" + Guid.NewGuid().ToString("N"));
        try
        {
            var dir = new FileDataDirectory(root);
            string folder = Path.Combine(root, "ObjectStorage");
            // Three ways to block the storage: a file where the folder belongs, a link to a target
            // that does not exist, or a folder where the DefaultKVS file belongs.
            if (kind == "folder is a file") File.WriteAllText(folder, "in the way");
            else if (kind == "folder is a dangling link") File.CreateSymbolicLink(folder, Path.Combine(root, "gone"));
            else Directory.CreateDirectory(Path.Combine(folder, "DefaultKVS"));

            using var f = new GameFixture(bots: 1, data: dir);
            PlayMatch(f, win: true);
            PlayMatch(f, win: false);

            // The win gives one top place and one knockout, the loss adds neither, and both count
            // as plays.
            Assert.Equal((1, 1), (f.World.Score.TopCount, f.World.Score.TotalKillCount));
            Assert.Equal(2, f.World.Score.PlayCount);
            Assert.Single(f.Log.Messages(LogLevel.Warning));
            Assert.Empty(f.Log.Messages(LogLevel.Error));
        }
        finally
        {
            // The fixture is declared inside the try block, so it is disposed before the folder is
            // deleted, also when an assertion fails.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Counts_at_the_largest_value_stay_there_instead_of_wrapping()
    {
        string max = int.MaxValue.ToString(CultureInfo.InvariantCulture);
        var data = MatchSteps.SavedData(("orderCount", max), ("totalKillCount", max), ("Exp", max));
        var near = new ScoreSet { playCount = int.MaxValue, clearCount = int.MaxValue, totalScore = long.MaxValue, totalContinueCount = int.MaxValue };
        // The stage record is seeded before the fixture starts, with the fields that grow by
        // adding already at their type's largest value. One plain addition would wrap them:
        // int.MaxValue + 1 is -2147483648.
        KeyValueStore.Get("Normal.Normal.Til0").Set("0", near);
        using var f = new GameFixture(bots: 1, data: data);
        f.Services.Preferences.SetInt(StateManager.CountRateKey, int.MaxValue);

        PlayMatch(f, win: true);
        // The bonus still reports a positive amount although the sum has no room left to grow.
        Assert.True(f.World.Score.AddExtExp(2f) > 0);
        Assert.Equal(int.MaxValue, f.World.Score.Exp);

        var stats = KeyValueStore.Get("DefaultKVS");
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (stats.GetInt("orderCount", 0), stats.GetInt("totalKillCount", 0), stats.GetInt("Exp", 0)));
        Assert.Equal((int.MaxValue, int.MaxValue), (f.World.Score.TopCount, f.World.Score.TotalKillCount));
        var r = MatchSteps.StageRecord();
        Assert.Equal((int.MaxValue, int.MaxValue, long.MaxValue), (r.playCount, r.clearCount, r.totalScore));
        Assert.Equal(int.MaxValue, f.Services.Preferences.GetInt(StateManager.CountRateKey, 0));
        // Ten per knockout would overflow in the multiplication alone, so the limit has to hold
        // inside the calculation, not just when the result is added.
        Assert.Equal(int.MaxValue, ScoreManager.CalcExp(int.MaxValue, 1));
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    [InlineData("1e39")]
    [InlineData("-2")]
    public void A_stored_ball_ratio_that_is_not_a_real_number_is_replaced_by_the_next_real_one(string stored)
    {
        using var f = new GameFixture(bots: 1, data: MatchSteps.SavedData(("ballSizeRate", stored)));
        // 1e39 is beyond the float range and -2 is finite but negative; both load as 0, like the
        // others. From 0, the first real ball is a new best and replaces the stored text.
        Assert.Equal(0, f.World.Score.MaxSnowballSizeRate);
        f.ToCalmGame();
        f.Seconds(1f); // the first ball is in hand
        f.KnockOut(f.Player);
        f.ToState(StateManager.Result, 5);

        float rate = KeyValueStore.Get("DefaultKVS").GetFloat("ballSizeRate", -1);
        Assert.True(rate > 0 && float.IsFinite(rate), rate.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(f.World.Score.MaxSnowballSizeRate, rate, 4);
    }

    [Fact]
    public void A_stage_record_with_one_bad_field_keeps_the_others_and_reads_negatives_as_zero()
    {
        var data = new MemoryDataDirectory();
        ObjectStorage.Configure(data, new MemoryLog());
        // Four fields cannot be used as they stand: "many" is no number, -4 is negative, 1e30 is
        // too large for a long and 1 is not a boolean. They read as 0 or false while their
        // neighbours keep 7, 3, 2 and 9.
        KeyValueStore.Get("Normal.Normal.Til0").Set("0",
            "{\"playCount\":\"many\",\"clearCount\":7,\"lastScore\":3,\"lastContinueCount\":-4,\"totalScore\":1e30,\"totalContinueCount\":2,\"bestScore\":9,\"isStartStageCalled\":1}");
        using var f = new GameFixture(bots: 1, data: data);

        var r = StageScoreManager.Default.GetScoreSet(0);
        Assert.Equal((0, 7, 3L, 0, 0L, 2, 9L, false),
            (r.playCount, r.clearCount, r.lastScore, r.lastContinueCount, r.totalScore, r.totalContinueCount, r.bestScore, r.isStartStageCalled));

        PlayMatch(f, win: true);
        r = MatchSteps.StageRecord();
        // Play count goes from 0 to 1 and clears from 7 to 8. The match scores one knockout, so
        // the best of 9 stands.
        Assert.Equal((1, 8, 9L), (r.playCount, r.clearCount, r.bestScore));
    }

    [Fact]
    public void The_diagnostic_lines_reach_the_engine_log()
    {
        using var f = new GameFixture(bots: 1);
        f.Player.fxTakeHit = new Prefab("TakeHit", _ => new SceneObject("TakeHit"));
        f.ToCalmGame();
        f.Player.OnHitBySnowBall(System.Numerics.Vector3.UnitX, 0.1f, null, null);
        f.KnockOut(f.Player);
        f.ToState(StateManager.Result, 5);

        var info = f.Log.Messages(LogLevel.Info);
        Assert.Contains("take hit", info);
        Assert.Contains("Dead", info);
        // Out first against one bot is place 2: no knockouts, 50 for the place and 10 on top make
        // 60.
        Assert.Contains("add exp : 0 -(60)> 60", info);
    }
}
