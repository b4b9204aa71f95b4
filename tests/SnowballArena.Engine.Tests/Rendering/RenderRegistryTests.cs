/*
 * Compares the per-scene lists of active renderers, trails and particle systems with what the
 * scene objects themselves say. One test switches and destroys objects in a seeded random order
 * and rebuilds the expected sets at intervals. The other rents pooled objects after the scene has
 * grown and measures the bytes allocated meanwhile.
 */
namespace SnowballArena.Engine.Tests;

public class RenderRegistryTests
{
    [Fact]
    public void The_registry_holds_exactly_the_active_renderers_through_pooling_churn()
    {
        using var scene = new Scene(3);
        var objects = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = new SceneObject("R" + i, null, scene);
            o.AddComponent<MeshRenderer>();
            if (i % 4 == 0) o.AddComponent<TrailRenderer>();
            if (i % 5 == 0) o.AddComponent<ParticleSystem>();
            objects.Add(o);
        }
        scene.FinishLoading();
        var registry = RenderRegistry.Of(scene);
        var rnd = new Random(9);

        // Works out the expected sets afresh from the objects. Sets ignore order and would also
        // hide a component listed twice, so the renderers get a separate check for duplicates.
        void Check()
        {
            var live = objects.Where(o => o.IsAlive && o.activeInHierarchy).ToList();
            Assert.Equal(live.Select(o => o.GetComponent<MeshRenderer>()).ToHashSet(), registry.Renderers.ToHashSet());
            Assert.Equal(registry.Renderers.Count, registry.Renderers.Distinct().Count());
            Assert.Equal(live.Select(o => o.GetComponent<TrailRenderer>()).Where(t => t != null).ToHashSet(), registry.Trails.ToHashSet());
            Assert.Equal(live.Select(o => o.GetComponent<ParticleSystem>()).Where(p => p != null).ToHashSet(), registry.ParticleSystems.ToHashSet());
        }

        Check();
        // Rented and returned in any order, sometimes twice in a row, and some destroyed, as pools and matches do.
        for (int step = 0; step < 400; step++)
        {
            var o = objects[rnd.Next(objects.Count)];
            // Destroyed objects stay in the list and can be drawn again. Skipping one also skips
            // that step's tick and check, which is why a final pair follows the loop.
            if (!o.IsAlive) continue;
            if (step % 37 == 0) o.Destroy();
            else o.SetActive(rnd.Next(3) != 0);
            if (step % 10 == 0) scene.Tick(1f / 60f);
            // Some checks come without a tick since the last change, as at step 25, so the
            // registry has to follow SetActive at once and not on the next frame.
            if (step % 25 == 0) Check();
        }
        scene.Tick(1f / 60f);
        Check();
    }
    /// <summary>
    /// Each instance carries a mesh, a trail and, on a child, a particle system, so one Rent
    /// touches all three lists and also depends on the child following its parent.
    /// </summary>
    private sealed class TrailPool(Scene scene) : ObjectPool<TrailRenderer>
    {
        protected override TrailRenderer CreateInstance()
        {
            var o = new SceneObject("Trail", null, scene);
            o.AddComponent<MeshRenderer>();
            var child = new SceneObject("Tip", o.transform, scene);
            child.AddComponent<ParticleSystem>();
            return o.AddComponent<TrailRenderer>();
        }
    }

    [Fact]
    public void A_new_peak_of_pooled_parts_in_use_does_not_grow_the_lists()
    {
        using var scene = new Scene(3);
        scene.FinishLoading();
        var pool = new TrailPool(scene);
        var made = new List<TrailRenderer>();
        // All 30 are rented before any is returned, which forces 30 separate instances into the
        // pool.
        for (int i = 0; i < 30; i++) made.Add(pool.Rent());
        foreach (var t in made) pool.Return(t);
        // Then a stage is built, while the pooled parts are away.
        for (int i = 0; i < 50; i++)
        {
            var part = new SceneObject("Part" + i, null, scene);
            part.AddComponent<MeshRenderer>();
            if (i % 2 == 0) part.AddComponent<TrailRenderer>();
            if (i % 3 == 0) part.AddComponent<ParticleSystem>();
        }
        scene.Tick(1f / 60f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // These rents reuse the returned instances and bring the lists to a size they have not
        // held before, so the room must already have been made.
        for (int i = 0; i < 30; i++) pool.Rent();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var registry = RenderRegistry.Of(scene);
        // Parts plus pooled: 50 + 30 meshes, 25 + 30 trails, 17 + 30 particle systems. This shows
        // that the rented ones really entered the lists.
        Assert.Equal((80, 55, 47), (registry.Renderers.Count, registry.Trails.Count, registry.ParticleSystems.Count));
        Assert.Equal(0, allocated);
    }
}
