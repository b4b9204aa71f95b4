using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Game.Content;
using Xunit.Abstractions;

namespace SnowballArena.Game.Tests;

/// <summary>
/// How far a blow carries a character, measured in the real physics with the scene's tuning: a ball
/// rolls into a victim standing still on open ground, and the distance to where the victim comes to
/// rest is written in body lengths (the character's height at its scale). The printed table is the
/// record of the tuning; the checks hold it to what reads well in play.
/// </summary>
public sealed class KnockBackTests
{
    private readonly ITestOutputHelper _out;
    public KnockBackTests(ITestOutputHelper output) { _out = output; }

    private static readonly float[] Ratios = { 0.39f, 0.4f, 0.6f, 1f, 1.5f, 2f, 3f };

    /// <summary>Distance (world units) a victim of the given scale travels when a ball of the given size hits it.</summary>
    private static (float distance, float peak, float seconds) KnockBack(float victimScale, float ballSize)
    {
        using var s = new Sandbox();
        var (victim, _) = s.AddCharacter("Victim", Vector3.Zero);
        var (thrower, _) = s.AddCharacter("Thrower", new Vector3(15, 0, -15), driven: false);
        s.Start();
        s.ToGame();
        victim.transform.localScale = new Vector3(victimScale);
        s.Steps(10);
        var start = victim.transform.position;
        // The ball's pivot is its back-bottom point: its front starts a little short of the victim.
        var ball = s.RentBall(thrower, new Vector3(0, 0.02f, -(Tuning.CharacterRadius * victimScale + 0.3f + ballSize)), ballSize);
        ball.AccelDirection = Vector3.UnitZ;
        ball.rigid.useGravity = true;

        float peak = 0, moving = 0;
        for (int step = 0; step < 400; step++)
        {
            s.Steps(1);
            var p = victim.transform.position;
            peak = MathF.Max(peak, p.Y - start.Y);
            if (Horizontal(p - start) > 0.05f && victim.rigid.velocity.Length() < 0.05f && victim.isStanding) break;
            if (Horizontal(p - start) > 0.05f) moving += 0.02f;
        }
        return (Horizontal(victim.transform.position - start), peak, moving);
    }

    private static float Horizontal(Vector3 v) => new Vector2(v.X, v.Z).Length();
    private static float BodyLength(float scale) => Tuning.CharacterHeight * scale;

    [Fact]
    public void Knock_back_table_grows_with_the_ball_and_stays_on_the_arena()
    {
        _out.WriteLine("ball/victim | scale 1: lengths (units, peak, s) | scale 2: lengths (units, peak, s)");
        var lengths = new Dictionary<(float, float), float>();
        foreach (float ratio in Ratios)
        {
            var line = $"{ratio,11:0.00} |";
            foreach (float scale in new[] { 1f, 2f })
            {
                var (d, peak, t) = KnockBack(scale, ratio * scale);
                lengths[(ratio, scale)] = d / BodyLength(scale);
                line += $" {d / BodyLength(scale),6:0.00} ({d:0.0}, {peak:0.0}, {t:0.00}) |";
            }
            _out.WriteLine(line);
        }

        // Below 0.4 of the victim's scale a ball does nothing; from there on a bigger ball throws farther.
        Assert.Equal(0f, lengths[(0.39f, 1f)], 1);
        for (int i = 2; i < Ratios.Length; i++)
            Assert.True(lengths[(Ratios[i], 1f)] > lengths[(Ratios[i - 1], 1f)], $"ratio {Ratios[i]} throws no farther than {Ratios[i - 1]}");
        // A ball of the victim's own size: two to three body lengths.
        Assert.InRange(lengths[(1f, 1f)], 2f, 3.2f);
        // An ordinary hit does not carry a character from the middle over the rim (about 10 units out).
        Assert.True(lengths[(2f, 1f)] * BodyLength(1f) < 7.5f, "a ball twice the victim's size throws it off the arena from the middle");
    }

    [Fact]
    public void A_full_drag_takes_well_over_a_second_from_the_middle_to_the_rim()
    {
        using var s = new Sandbox();
        var (c, input) = s.AddCharacter("Runner", Vector3.Zero);
        s.Start();
        s.ToGame();
        input.Set(Vector3.UnitX);
        int steps = 0;
        while (c.transform.position.X < 10f && steps < 500) { s.Steps(1); steps++; }
        float seconds = steps * 0.02f;
        _out.WriteLine($"empty-handed, full drag: 10 units in {seconds:0.00} s");
        Assert.InRange(seconds, 1.5f, 4f);
    }
}
