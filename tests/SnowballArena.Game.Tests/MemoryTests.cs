/*
 * Passes one ball through ten successive holders, destroying each before the next takes over, and
 * checks that the physics keeps no more ignored collision pairs than it did with the first holder.
 */
using System.Numerics;

namespace SnowballArena.Game.Tests;

/// <summary>What a long run keeps must not grow with the matches played.</summary>
public sealed class MemoryTests
{
    [Fact]
    public void A_ball_that_changes_hands_drops_the_ignored_pairs_of_holders_destroyed_since()
    {
        using var sb = new Sandbox();
        var (first, _) = sb.AddCharacter("First", new Vector3(0, 0.5f, 0), driven: false);
        sb.Start();
        var physics = sb.Scene.Physics;
        var ball = sb.RentBall(first, new Vector3(0, 0.5f, 1), 0.5f);
        int withOneHolder = physics.IgnoredPairCount;
        Assert.True(withOneHolder > 0);

        var holder = first;
        for (int i = 0; i < 10; i++)
        {
            // The frame after the destruction lets the holder leave the scene before the ball is
            // handed on.
            holder.Destroy();
            sb.Frames(1);
            (holder, _) = sb.AddCharacter("Next " + i, new Vector3(3, 0.5f, 0), driven: false);
            sb.Frames(1);
            ball.Init(holder, holder.transform, 0.5f);
        }
        Assert.Equal(withOneHolder, physics.IgnoredPairCount);
    }
}
