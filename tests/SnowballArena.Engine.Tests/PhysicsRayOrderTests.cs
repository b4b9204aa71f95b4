/*
 * Checks that a ray starting inside two overlapping bodies reports the one made first. Both are
 * made inactive and then activated in either order, so the order of creation and the order of
 * entering the physics can differ.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests;

public sealed class PhysicsRayOrderTests
{
    // The tree's layout follows the order bodies entered it (and, between processes, more than that): a tie
    // must not be settled by it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_ray_starting_inside_two_bodies_hits_the_one_made_first_whatever_order_they_entered_in(bool laterEntersFirst)
    {
        using var scene = new Scene(1);
        // Both spheres sit at the origin without gravity, so the ray's start at y = 0.1 is inside
        // each and both are met at distance 0.
        SceneObject Body(string name)
        {
            var o = new SceneObject(name, null, scene);
            o.AddComponent(new RigidBody { useGravity = false });
            o.AddComponent(new SphereCollider { radius = 0.5f });
            o.SetActive(false);
            return o;
        }
        var first = Body("First");
        var second = Body("Second");
        scene.FinishLoading();
        (laterEntersFirst ? second : first).SetActive(true);
        // This step lets the first body enter alone, before the other is activated.
        scene.Tick(1f / 60f);
        (laterEntersFirst ? first : second).SetActive(true);

        Assert.True(scene.Physics.Raycast(new Vector3(0, 0.1f, 0), -Vector3.UnitY, 1f, Layers.AllLayers, out var hit));
        Assert.Equal(0f, hit.distance);
        Assert.Same(first.GetComponent<Collider>(), hit.collider);
    }
}
