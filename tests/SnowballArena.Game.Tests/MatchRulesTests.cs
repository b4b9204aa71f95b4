/*
 * Drives matches of the real scene through knock-outs and state changes, and checks who is counted
 * out, who wins, how bots behave, and where and under which names and ranks they appear. Most
 * tests walk the flow to a state, drop characters with KnockOut in a chosen order, then compare
 * the state, the rules' player count and the score's order. Announcements records the defeat and
 * win events, so it has to be created before the first fall of interest.
 */
using System.Numerics;
using SnowballArena.Engine;
using AiType = SnowballArena.Game.AIInputWrapper.AiType;

namespace SnowballArena.Game.Tests;

public sealed class MatchRulesTests
{
    /// <summary>
    /// Keeps the announced characters in the order of the events. Comparing the whole lists catches
    /// a repeated or late announcement as well as a wrong one.
    /// </summary>
    private sealed class Announcements
    {
        public readonly List<BallHolderController> Out = new(), Won = new();
        public Announcements(GameRuleController rules)
        {
            rules.OnDeadPlayer += Out.Add;
            rules.OnWonPlayer += Won.Add;
        }
    }

    private static AiType Ai(BallHolderController bot) => bot.GetComponent<AIInputWrapper>().CurrentType;

    [Fact]
    public void One_bot_defeat_makes_the_bot_stay_and_win_at_once_and_later_falls_are_ignored()
    {
        using var f = new GameFixture(bots: 1);
        f.ToCalmGame();
        var rules = f.World.Rules;
        var bot = rules.ActiveEnemies.Single();
        var heard = new Announcements(rules);

        f.KnockOut(f.Player);
        Assert.Same(StateManager.LosePlayer, StateManager.current);
        Assert.Equal(AiType.Stay, Ai(bot));
        Assert.Equal(new[] { f.Player }, heard.Out);
        Assert.Equal(new[] { bot }, heard.Won);
        Assert.Equal(1, rules.nowPlayerCount);

        // KnockOut waits until the bot is dead, so the fall really happens here; the unchanged
        // lists and count show that the rules take no notice once the match is decided.
        f.KnockOut(bot);
        Assert.Equal(new[] { f.Player }, heard.Out);
        Assert.Equal(new[] { bot }, heard.Won);
        Assert.Equal(1, rules.nowPlayerCount);
        f.ToState(StateManager.Result, 2);
    }

    [Fact]
    public void One_bot_victory_comes_as_soon_as_the_bot_is_out_and_a_fall_after_winning_changes_nothing()
    {
        using var f = new GameFixture(bots: 1);
        // Without a limit on the automatic continue, the flow does not move on by itself while the
        // checks after the win run.
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        f.ToCalmGame();
        var rules = f.World.Rules;
        var bot = rules.ActiveEnemies.Single();
        var heard = new Announcements(rules);

        f.KnockOut(bot);
        Assert.Same(StateManager.Success, StateManager.current);
        Assert.Empty(rules.ActiveEnemies);
        Assert.Equal(new[] { bot }, heard.Out);
        Assert.Equal(new[] { f.Player }, heard.Won);

        f.KnockOut(f.Player);
        Assert.Same(StateManager.Success, StateManager.current);
        Assert.Equal(new[] { bot }, heard.Out);
        Assert.Equal(new[] { f.Player }, heard.Won);
        // The winner still counts as one player although he has fallen, because his fall came
        // after the decision.
        Assert.Equal(1, rules.nowPlayerCount);

        f.Seconds(2.1f);
        Assert.False(bot.IsAlive, "an out bot is removed two seconds later");
        f.ToState(StateManager.Result, 3);
        Assert.Equal(1, f.World.Score.playerOrder);
    }

    [Fact]
    public void With_nine_bots_the_last_two_turn_on_the_player_when_the_seventh_is_out()
    {
        using var f = new GameFixture(bots: 9);
        f.ToCalmGame();
        var rules = f.World.Rules;
        var heard = new Announcements(rules);
        // A copy is needed, since ActiveEnemies shrinks with each knock-out while the indexes
        // below must keep pointing at the same bots.
        var bots = rules.ActiveEnemies.ToList();

        // Ten characters less six leaves four. The bots still have the Stay that ToCalmGame gave
        // them, so nothing has switched them yet.
        for (int i = 0; i < 6; i++) f.KnockOut(bots[i]);
        Assert.Equal(4, rules.nowPlayerCount);
        Assert.All(rules.ActiveEnemies, b => Assert.Equal(AiType.Stay, Ai(b)));

        // The seventh defeat leaves three characters, the player and two bots, and this is the
        // point where the rules replace Stay with AttackPlayer.
        f.KnockOut(bots[6]);
        Assert.Equal(new[] { bots[7], bots[8] }, rules.ActiveEnemies);
        Assert.All(rules.ActiveEnemies, b => Assert.Equal(AiType.AttackPlayer, Ai(b)));

        f.KnockOut(bots[7]);
        Assert.Equal(AiType.AttackPlayer, Ai(bots[8]));
        Assert.Same(StateManager.Game, StateManager.current);
        f.KnockOut(bots[8]);
        Assert.Same(StateManager.Success, StateManager.current);
        Assert.Equal(bots, heard.Out);
        Assert.Equal(new[] { f.Player }, heard.Won);
        // The score lists characters from the first one out to the winner, so the player comes
        // after the nine bots.
        Assert.Equal(bots.Append(f.Player), f.World.Score.OrderOfName);
    }

    /// <summary>
    /// Both rows fit a window from ten below the player's rank to nine above, cut to 0 and 21: rank
    /// 3 gives -7 to 12, cut to 0 to 12, and rank 21 gives 11 to 30, cut to 11 to 21.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 12)]
    [InlineData(21, 11, 21)]
    public void Bots_are_ranked_near_the_player_within_the_rank_table(int playerRank, int lowest, int highest)
    {
        using var f = new GameFixture(bots: 1);
        f.World.Score.RPRank.Value = playerRank;
        var rules = f.World.Rules;
        // With 200 draws from so few ranks, both ends of the range are practically certain to turn
        // up, which the exact minimum and maximum below rely on.
        rules.SetEnemies(200);
        var ranks = rules.ActiveEnemies.Select(b => b.Rank).ToList();
        Assert.Equal(200, ranks.Count);
        Assert.Equal(lowest, ranks.Min());
        Assert.Equal(highest, ranks.Max());
        rules.DeletePlayers();
        Assert.Empty(rules.ActiveEnemies);
    }

    [Fact]
    public void Matching_names_bots_from_the_shuffled_table_and_the_countdown_reuses_spawn_points_in_shuffled_order()
    {
        using var f = new GameFixture(bots: 9);
        // Copied before matching, so that a shuffle in place could not change the order it is
        // compared with.
        var before = GameRuleController.nameList.ToArray();
        f.ToState(StateManager.Matching);
        var rules = f.World.Rules;
        var bots = rules.ActiveEnemies.ToList();

        // Names are the first entries of a fresh permutation of the table (so "BBQ" may come twice, as two entries).
        var table = GameRuleController.nameList;
        // Sorting both sides compares the contents regardless of order, duplicates included; the
        // next check then shows that the order did change.
        Assert.Equal(BotNames.Create().OrderBy(n => n, StringComparer.Ordinal), table.OrderBy(n => n, StringComparer.Ordinal));
        Assert.NotEqual(before, table);
        Assert.Equal(table.Take(9), bots.Select(b => b.PlayerName));
        // During matching the bots exist but are inactive and weightless; the countdown below has
        // to switch both on when it places them.
        Assert.All(bots, b => Assert.False(b.sceneObject.activeSelf));
        Assert.All(bots, b => Assert.False(b.rigid.useGravity));

        // Six spawn points far apart, above a floor of their own: nine bots must share them in turn.
        var points = f.World.Fields.currentField.SpawnPoints;
        Assert.Equal(6, points.Length);
        // The points stand at x = 100 to 600, 3 units up. The ground added below spans x = 0 to
        // 700 with its top at 0 (centre -0.5, height 1), so a bot at height 0 was put on the
        // ground and not at the point's own height.
        for (int k = 0; k < points.Length; k++) points[k].position = new Vector3(100f * (k + 1), 3f, 0);
        var ground = new SceneObject("Far ground") { Layer = Layers.NameToLayer(Tags.FieldColliderLayer) };
        ground.transform.position = new Vector3(350f, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(700f, 1f, 20f);

        f.ToState(StateManager.CountDown);
        // Holds, for each bot, the index of the spawn point it was placed at.
        var used = new int[bots.Count];
        for (int i = 0; i < bots.Count; i++)
        {
            var p = bots[i].transform.position;
            Assert.Equal(0f, p.Y);
            Assert.True(bots[i].sceneObject.activeSelf && bots[i].rigid.useGravity);
            // Points 100 apart and a reach of 4 mean that a bot can match at most one point; none
            // means it was placed elsewhere.
            var near = Enumerable.Range(0, points.Length)
                .Where(k => new Vector2(p.X - points[k].position.X, p.Z - points[k].position.Z).Length() <= 4f).ToList();
            Assert.True(near.Count == 1, $"bot {i} at {p} is not within 4 of exactly one spawn point");
            used[i] = near[0];
        }
        Assert.Equal(6, used.Take(6).Distinct().Count());
        // Bots 6, 7 and 8 go round again to the points of bots 0, 1 and 2, in the same shuffled
        // order, but at a different spot near the point so that they do not start inside each
        // other.
        for (int i = 6; i < 9; i++)
        {
            Assert.Equal(used[i - 6], used[i]);
            Assert.NotEqual(bots[i - 6].transform.position, bots[i].transform.position);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Bots_that_all_fall_during_the_countdown_leave_the_player_the_winner_once_play_starts(int botCount)
    {
        using var f = new GameFixture(bots: botCount);
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        f.ToState(StateManager.CountDown);
        var rules = f.World.Rules;
        var bots = rules.ActiveEnemies.ToList();
        var heard = new Announcements(rules);

        // The win is announced as soon as the last bot is out, yet the state has to stay at the
        // countdown; the change to Success waits for play to start.
        foreach (var bot in bots) f.KnockOut(bot);
        Assert.Same(StateManager.CountDown, StateManager.current);
        Assert.Equal(bots, heard.Out);
        Assert.Equal(new[] { f.Player }, heard.Won);

        f.ToState(StateManager.Game, 3);
        // Two frames give the flow time to act on the result that was already decided before play
        // began.
        f.Frames(2);
        Assert.Same(StateManager.Success, StateManager.current);
        f.ToState(StateManager.Result, 4);
        Assert.Equal(1, f.World.Score.playerOrder);
        Assert.Equal(bots.Append(f.Player), f.World.Score.OrderOfName);
    }

    [Fact]
    public void A_player_who_falls_during_the_countdown_loses_once_play_starts()
    {
        using var f = new GameFixture(bots: 2);
        f.World.Flow.autoContinueSeconds = float.PositiveInfinity;
        f.ToState(StateManager.CountDown);
        // Calmed separately because ToCalmGame would walk on into play, and the fall has to happen
        // before that.
        f.Calm();
        f.KnockOut(f.Player);
        Assert.Same(StateManager.CountDown, StateManager.current);

        f.ToState(StateManager.Game, 3);
        f.Frames(2);
        Assert.Same(StateManager.LosePlayer, StateManager.current);
        f.ToState(StateManager.Result, 2);
    }

    [Fact]
    public void Bots_placed_near_a_spawn_point_on_the_rim_all_stand_on_the_arena()
    {
        using var f = new GameFixture(bots: 9);
        f.ToState(StateManager.Matching);
        var rules = f.World.Rules;
        var points = f.World.Fields.currentField.SpawnPoints;
        // At the rim, most spots within 4 of the point are over the sea.
        foreach (var p in points) p.position = new Vector3(9.5f, 0, 0);
        int mask = Layers.GetMask(Tags.FieldColliderLayer);

        // Placement is random, so one round could pass by luck; twenty rounds with nine bots test
        // 180 spots.
        for (int round = 0; round < 20; round++)
        {
            rules.InitEnemiesTransform();
            foreach (var bot in rules.ActiveEnemies)
            {
                var at = bot.transform.position;
                Assert.True(new Vector2(at.X - 9.5f, at.Z).Length() <= 4f, $"bot at {at} is not near its spawn point");
                // The ray runs from height 1 down to -1 and sees field colliders alone, so a hit
                // means there is arena under the bot, and another character below cannot stand in
                // for it.
                Assert.True(f.Scene.Physics.Raycast(new Vector3(at.X, 1f, at.Z), -Vector3.UnitY, 2f, mask), $"bot at {at} is over the sea");
            }
        }
    }
}
