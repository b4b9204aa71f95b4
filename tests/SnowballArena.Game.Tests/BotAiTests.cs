/*
 * Tests the bots' steering at two levels. The edge-probe class lays boxes as ground, calls
 * AvoidFalling directly and compares the heading and timer it leaves with what each layout calls
 * for. The behaviour class puts a bot and a player on the sandbox floor, enters a match, and
 * either runs frames or calls UpdateAiStatus by hand, telling the branch taken from the heading
 * and the drawn interval. Both choose a behaviour with ChangeAI after the sandbox has started and
 * before they set a heading or timer.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Game.Content;
using AiType = SnowballArena.Game.AIInputWrapper.AiType;

namespace SnowballArena.Game.Tests;

/// <summary>Edge probes on floors made of boxes: the bot stands at the origin facing +z (its right is +x).</summary>
public sealed class BotEdgeProbeTests : IDisposable
{
    private readonly Sandbox _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// YawPlus90 is for no probe finding ground and leaves the timer alone. The quarter turns are
    /// for the middle near probe missing while a near side probe still hits, and they zero it.
    /// QuarterTurnThenRight adds a yaw of -5° to a turn either way; RightTurn and LeftTurn are a
    /// small yaw alone, -5° and +5°.
    /// </summary>
    public enum Expect { QuarterTurn, QuarterTurnThenRight, YawPlus90, RightTurn, LeftTurn, Unchanged }

    // Near probes look down from (0, 5), (-3, 2) and (3, 2); far probes from (0, 10), (-6, 7) and (6, 7).
    public static TheoryData<string, float[], Vector3, Expect> Cases => new()
    {
        { "straight edge ahead", new[] { -10f, 10f, -10f, 3.5f }, new Vector3(0, 0, 0.8f), Expect.QuarterTurn },
        { "corner, only near right", new[] { 1f, 10f, -10f, 3.5f }, new Vector3(0, 0, 0.8f), Expect.QuarterTurnThenRight },
        { "over empty space", Array.Empty<float>(), new Vector3(0, 0, 0.8f), Expect.YawPlus90 },
        { "only far right", new[] { 4f, 10f, 6f, 8f }, new Vector3(0, 0, 0.8f), Expect.RightTurn },
        { "only far left", new[] { -10f, -4f, 6f, 8f }, new Vector3(0, 0, 0.8f), Expect.LeftTurn },
        { "open floor", new[] { -10f, 10f, -10f, 10f }, new Vector3(0, 0, 0.8f), Expect.Unchanged },
        { "standing still", new[] { -10f, 10f, -10f, 3.5f }, Vector3.Zero, Expect.Unchanged },
    };

    private void Box(float x0, float x1, float z0, float z1)
    {
        var o = new SceneObject("Ground") { Layer = Layers.NameToLayer(Tags.FieldColliderLayer) };
        o.transform.position = new Vector3((x0 + x1) / 2, -0.5f, (z0 + z1) / 2);
        o.AddComponent<BoxCollider>().size = new Vector3(x1 - x0, 1f, z1 - z0);
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Probes_turn_the_heading_away_from_edges(string layout, float[] ground, Vector3 d, Expect expect)
    {
        _s.Floor.SetActive(false);
        // Four numbers make one box: x from, x to, z from, z to. An empty array adds none, which
        // leaves the bot over nothing because the sandbox floor is off.
        for (int i = 0; i + 3 < ground.Length; i += 4) Box(ground[i], ground[i + 1], ground[i + 2], ground[i + 3]);
        var wrapper = new SceneObject("Bot").AddComponent<AIInputWrapper>();
        _s.Start();
        wrapper.ChangeAI(AiType.RandomWalk);
        var ai = wrapper.ai;

        // Quarter turns in the xz plane: (0, 0, 0.8) gives (-0.8, 0, 0) on the left and (0.8, 0,
        // 0) on the right, at the same length.
        var left = new Vector3(-d.Z, d.Y, d.X);
        var right = new Vector3(d.Z, d.Y, -d.X);
        int lefts = 0, rights = 0;
        for (int trial = 0; trial < (expect == Expect.QuarterTurn ? 200 : 1); trial++)
        {
            wrapper.Direction = d;
            // AvoidFalling can change both heading and timer, so each trial sets them afresh. The
            // timer starts off zero on purpose: 0 afterwards means it was reset, 0.5 that it was
            // left.
            ai.timer = 0.5f;
            ai.AvoidFalling();
            var got = wrapper.Direction;
            switch (expect)
            {
                case Expect.QuarterTurn:
                    // A quarter turn one way or the other, no 5° correction, and a fresh interval.
                    bool isLeft = Vector3.Distance(left, got) < 1e-5f, isRight = Vector3.Distance(right, got) < 1e-5f;
                    Assert.True(isLeft || isRight, $"{layout}: {got}");
                    if (isLeft) lefts++; else rights++;
                    Assert.Equal(0f, ai.timer);
                    break;
                case Expect.QuarterTurnThenRight:
                    Assert.True(Vector3.Distance(Vector3.Transform(left, MathX.Yaw(-5f)), got) < 1e-5f
                        || Vector3.Distance(Vector3.Transform(right, MathX.Yaw(-5f)), got) < 1e-5f, $"{layout}: {got}");
                    Assert.Equal(0f, ai.timer);
                    break;
                case Expect.YawPlus90:
                    Near(Vector3.Transform(d, MathX.Yaw(90f)), got, layout);
                    Assert.Equal(0.5f, ai.timer);
                    break;
                case Expect.RightTurn:
                    Near(Vector3.Transform(d, MathX.Yaw(-5f)), got, layout);
                    break;
                case Expect.LeftTurn:
                    Near(Vector3.Transform(d, MathX.Yaw(5f)), got, layout);
                    break;
                case Expect.Unchanged:
                    Near(d, got, layout);
                    Assert.Equal(0.5f, ai.timer);
                    break;
            }
            Assert.Equal(d.Length(), got.Length(), 4);
        }
        // Of 200 even draws about 100 go each way with a standard deviation of about 7, so 70 lies
        // more than four deviations below.
        if (expect == Expect.QuarterTurn) Assert.True(lefts > 70 && rights > 70, $"left {lefts}, right {rights}");

        if (expect == Expect.YawPlus90)
        {
            // Every frame another quarter turn while nothing is found (the first re-decision is at least 1 s away).
            wrapper.ChangeAI(AiType.RandomWalk);
            wrapper.Direction = d;
            // Three frames at one quarter turn each make 3 × 90° = 270°.
            _s.Frames(3);
            Near(Vector3.Transform(d, MathX.Yaw(270f)), wrapper.Direction, "after three frames");
        }
    }
}

/// <summary>Bot behaviours on the sandbox floor, with the match rules holding the player.</summary>
public sealed class BotBehaviourTests : IDisposable
{
    private readonly Sandbox _s = new();
    private readonly BallHolderController _player, _bot;
    private readonly AIInputWrapper _wrapper;

    public BotBehaviourTests()
    {
        (_player, _) = _s.AddCharacter("Player", new Vector3(-3, 0, 0), driven: false);
        new SceneObject("Rules").AddComponent(new GameRuleController { player = _player });
        _bot = CharacterFactory.BuildBody("Bot", null, o => o.AddComponent<AIInputWrapper>());
        _wrapper = (AIInputWrapper)_bot.input;
        _s.Start();
        _s.ToGame();
    }

    public void Dispose() => _s.Dispose();

    private SnowBall Hold(float size)
    {
        var ball = _s.Pools.snowballPool.Rent();
        ball.Init(_bot, _bot.snowBallHoldPos.transform, size);
        _bot.heldBall = ball;
        return ball;
    }

    [Fact]
    public void A_staying_bot_holds_still_and_never_throws_a_big_ball_that_a_walking_bot_throws()
    {
        var ball = Hold(3f);
        _wrapper.ChangeAI(AiType.Stay);
        // A heading is given on purpose, so that the first frame shows the bot clearing it rather
        // than merely not choosing one.
        _wrapper.Direction = new Vector3(1, 0, 0);
        for (int i = 0; i < 5 * 60; i++)
        {
            _s.Frames(1);
            Assert.Equal(Vector3.Zero, _wrapper.Direction);
            Assert.Same(ball, _bot.heldBall);
        }

        _wrapper.ChangeAI(AiType.RandomWalk);
        // Stops as soon as the ball leaves the hand; 15 s is only the upper bound, and the assert
        // tells the two endings apart.
        for (int i = 0; i < 15 * 60 && _bot.heldBall == ball; i++) _s.Frames(1);
        Assert.NotSame(ball, _bot.heldBall);
    }

    [Fact]
    public void Random_never_yields_stay_and_picks_walking_and_attacking_about_equally()
    {
        var counts = new Dictionary<AiType, int>();
        for (int i = 0; i < 1000; i++)
        {
            _wrapper.ChangeAI(AiType.Random);
            var t = _wrapper.CurrentType;
            counts[t] = counts.GetValueOrDefault(t) + 1;
            Assert.Equal(0f, _wrapper.ai.timer);
            Assert.InRange(_wrapper.ai.UpdateIntervalTime, 1f, 2.5f);
        }
        Assert.Equal(new[] { AiType.RandomWalk, AiType.AttackPlayer }, counts.Keys.Order());
        // An even split centres on 500 with a standard deviation of about 16, so this allows over
        // four deviations each way.
        Assert.InRange(counts[AiType.RandomWalk], 430, 570);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    [InlineData(4.5f, false)]
    public void An_attacking_bot_with_a_small_ball_backs_off_only_when_the_player_is_within_3(float distance, bool retreats)
    {
        _bot.transform.position = Vector3.Zero;
        // The player stands on the negative x side, so away from it is +x. Exactly 3 no longer
        // counts as near, which is why both 2.9 and 3.0 are tried.
        _player.transform.position = new Vector3(-distance, 0, 0);
        // 0.6 is under 1.5, the lowest threshold that can be drawn, so the charge never takes
        // over.
        Hold(0.6f);
        _wrapper.ChangeAI(AiType.AttackPlayer);
        var ai = _wrapper.ai;
        int backwards = 0;
        for (int i = 0; i < 100; i++)
        {
            // Called without running frames, so the two keep their distance over all 100
            // decisions.
            ai.UpdateAiStatus();
            var d = _wrapper.Direction;
            if (retreats)
            {
                Assert.True(d.X > 0.99f && MathF.Abs(d.Length() - 1f) < 1e-4f, $"away from the player at full length: {d}");
                Assert.InRange(ai.UpdateIntervalTime, 1f, 2.5f);
            }
            else
            {
                // The interval tells the branches apart: 1 to 2.5 s for backing off, 0.7 to 1 s
                // for wandering.
                Assert.InRange(ai.UpdateIntervalTime, 0.7f, 1f);
                if (d.X < 0) backwards++;
            }
        }
        if (!retreats) Assert.True(backwards > 20, "wandering goes every way, towards the player too");
    }

    [Fact]
    public void An_attacking_bot_charges_when_its_ball_is_exactly_the_drawn_threshold()
    {
        _bot.transform.position = Vector3.Zero;
        // An offset of (3, 0, 4) is 5 long, so a charge has the unit heading (0.6, 0, 0.8), and at
        // 5 the player is too far off for the bot to retreat.
        _player.transform.position = new Vector3(3, 0, 4);
        _wrapper.ChangeAI(AiType.AttackPlayer);
        var ai = _wrapper.ai;
        // The first draw of a re-decision is the threshold: replay the same seed to know it.
        float threshold = new RandomSource(99).Range(1.5f, 2.5f);

        Hold(threshold);
        _s.Scene.Random.Reseed(99);
        ai.UpdateAiStatus();
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), _wrapper.Direction) < 1e-5f, $"charges: {_wrapper.Direction}");
        Assert.InRange(ai.UpdateIntervalTime, 0.1f, 0.7f);

        // The next smaller float meets the same threshold, because the seed is set again before
        // the decision. That pins the comparison to "at least": an equal size charges, one step
        // less wanders.
        Hold(MathF.BitDecrement(threshold));
        _s.Scene.Random.Reseed(99);
        ai.UpdateAiStatus();
        Assert.True(Vector3.Distance(new Vector3(0.6f, 0, 0.8f), _wrapper.Direction) > 0.01f, "just below the threshold it does not charge");
        Assert.InRange(ai.UpdateIntervalTime, 0.7f, 1f);
    }
}
