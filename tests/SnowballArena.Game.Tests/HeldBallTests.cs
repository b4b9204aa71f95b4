using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Tests;

/// <summary>A ball never pushes its holder: every solid collider on the holder's tree, as the tree is when the ball is taken.</summary>
public sealed class HeldBallTests
{
    [Fact]
    public void A_ball_ignores_the_solid_colliders_its_holder_has_now_not_the_ones_it_had()
    {
        using var sb = new Sandbox();
        var (holder, _) = sb.AddCharacter("Holder", new Vector3(0, 0.5f, 0), driven: false);
        sb.Start();
        var physics = sb.Scene.Physics;
        var ball = sb.RentBall(holder, new Vector3(0, 0.5f, 1), 0.5f);
        int bodyOnly = physics.IgnoredPairCount;

        // A solid part added deep in the tree, and a trigger beside it that is never ignored.
        var arm = new SceneObject("Arm", holder.transform);
        var hand = new SceneObject("Hand", arm.transform);
        hand.AddComponent(new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f) });
        arm.AddComponent(new SphereCollider { radius = 0.3f, isTrigger = true });
        sb.Frames(1);
        ball.Init(holder, holder.transform, 0.5f);
        Assert.Equal(bodyOnly + 1, physics.IgnoredPairCount);

        // The same tree asked again, and then with the part's collider gone.
        ball.Init(holder, holder.transform, 0.5f);
        Assert.Equal(bodyOnly + 1, physics.IgnoredPairCount);
        hand.GetComponent<BoxCollider>().DestroyComponent();
        sb.Frames(1);
        ball.Init(holder, holder.transform, 0.5f);
        Assert.Equal(bodyOnly, physics.IgnoredPairCount);
    }
}
