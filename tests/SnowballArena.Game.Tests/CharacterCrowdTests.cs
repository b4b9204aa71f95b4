using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

/// <summary>
/// The crowd's grid finds the same head under a character's feet as a scan of the whole match would: the first
/// one in the match's order, whoever moved during the bots' step.
/// </summary>
public sealed class CharacterCrowdTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_grid_finds_the_first_head_under_the_feet_as_a_scan_of_the_match_does(bool withGiant)
    {
        using var s = new Sandbox();
        var rng = new Random(7);
        var all = new List<BallHolderController>();
        for (int i = 0; i < 80; i++)
        {
            var (c, _) = s.AddCharacter("C" + i, Vector3.Zero, driven: false);
            all.Add(c);
        }
        s.Start();
        // Stacks of riders on bases of every size, neighbours that overlap, a giant, and some far down in a fall.
        for (int i = 0; i < all.Count; i++)
        {
            var t = all[i].transform;
            float scale = withGiant && i % 20 == 5 ? 12f : 0.6f + (float)rng.NextDouble() * 2f;
            t.localScale = new Vector3(scale);
            var at = new Vector3((float)rng.NextDouble() * 12f - 6f, 0, (float)rng.NextDouble() * 12f - 6f);
            if (i % 3 == 1)
            {
                // Anywhere up to the edge of the two bodies' reach, where a cell's border may fall between them.
                var under = all[i - 1].transform;
                float reach = all[i].BodyRadius * (scale + under.localScale.X) * (0.9f + 0.1f * (float)rng.NextDouble());
                float angle = (float)rng.NextDouble() * MathF.Tau;
                at = under.position + new Vector3(reach * MathF.Cos(angle), under.localScale.X * 1.1f, reach * MathF.Sin(angle));
            }
            // Straight above another: equally near to everyone, where the first in order must win.
            if (i % 11 == 3) at = new Vector3(all[i - 1].transform.position.X, 6f, all[i - 1].transform.position.Z);
            if (i % 17 == 0) at.Y = -2e7f;
            t.position = at;
        }
        all[4].isDead = true;
        all[10].sceneObject.Destroy();

        var player = all[0];
        var bots = all.GetRange(1, all.Count - 1);
        var crowd = new CharacterCrowd();
        crowd.Open(player, bots);
        int answered = 0, found = 0;
        for (int round = 0; round < 3; round++)
        {
            for (int i = 0; i < all.Count; i++)
            {
                var me = all[i];
                if (!me.IsAlive) continue;
                var p = me.transform.position;
                float mine = me.transform.localScale.X;
                bool hit = crowd.FindHeadUnder(me, p, mine, out var below, out bool known);
                if (!known) continue;
                answered++;
                var expected = Scan(me, all, p, mine);
                Assert.Equal(expected, hit ? below : null);
                if (hit) found++;
                Assert.Equal(Nearest(me, all, p), crowd.FindNearest(me, p));
            }
            // Bots move in their own step, each filed again after it.
            for (int i = 1; i < all.Count; i++)
            {
                if (!all[i].IsAlive || rng.Next(2) == 0) continue;
                all[i].transform.position += new Vector3((float)rng.NextDouble() * 3f - 1.5f, 0, (float)rng.NextDouble() * 3f - 1.5f);
                crowd.Moved(i);
            }
        }
        crowd.Close();
        Assert.False(crowd.IsOpen);
        Assert.True(answered > 150, $"the grid answered {answered} queries");
        Assert.True(found > 20, $"heads found: {found}");
    }

    private static BallHolderController Nearest(BallHolderController me, List<BallHolderController> all, Vector3 p)
    {
        BallHolderController best = null;
        float bestD = float.PositiveInfinity;
        foreach (var other in all)
        {
            if (!me.IsOtherInPlay(other)) continue;
            var d = other.transform.position - p;
            float h = d.X * d.X + d.Z * d.Z;
            if (h < bestD) { bestD = h; best = other; }
        }
        return best;
    }

    private static BallHolderController Scan(BallHolderController me, List<BallHolderController> all, Vector3 p, float mine)
    {
        foreach (var other in all)
        {
            if (!me.IsOtherInPlay(other)) continue;
            var t = other.transform;
            if (BallHolderController.IsHeadUnder(p, mine, t.position, t.localScale.X, me.BodyHeight, me.BodyRadius)) return other;
        }
        return null;
    }

    [Fact]
    public void A_bot_grown_past_the_largest_size_of_the_pass_closes_the_grid()
    {
        using var s = new Sandbox();
        var (a, _) = s.AddCharacter("A", Vector3.Zero, driven: false);
        var (b, _) = s.AddCharacter("B", new Vector3(3, 0, 0), driven: false);
        s.Start();
        var crowd = new CharacterCrowd();
        crowd.Open(a, new List<BallHolderController> { b });
        Assert.True(crowd.IsOpen);
        b.transform.localScale = new Vector3(5f);
        crowd.Moved(1);
        Assert.False(crowd.IsOpen);
    }
}
