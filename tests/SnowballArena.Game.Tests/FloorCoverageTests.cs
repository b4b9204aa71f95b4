/*
 * Compares what two stages draw with what their colliders hold, by dropping short rays onto the
 * field layer. OneStage builds the stages, leaves only the named one active and ticks once, so it
 * must run before a test casts a ray. The ring test goes from drawn floor to ground, with the
 * drawn shape written out as numbers; the hex test goes from ground to drawn caps, measured from
 * the meshes. Both gather misses and assert at the end, so a failure gives a count and some
 * samples.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>Where a stage shows snow, a character finds ground, and where it finds ground the stage shows snow.</summary>
public sealed class FloorCoverageTests
{
    // Every stage built as the game builds them, only the named one active, its colliders in the physics world.
    private static Field[] OneStage(Scene scene, string name)
    {
        scene.MakeCurrent();
        foreach (var layer in new[] { Tags.FieldColliderLayer, "Character", "SnowBall", "DeadArea" }) Layers.Register(layer);
        var root = new SceneObject("Arena");
        var stages = StageBuilder.BuildAll(root.transform);
        foreach (var s in stages) s.sceneObject.SetActive(s.sceneObject.Name == name);
        scene.FinishLoading();
        scene.Tick(0.02f);
        return stages;
    }

    [Fact]
    public void Every_visible_point_of_the_ring_stage_has_ground_under_it()
    {
        using var scene = new Scene(1);
        var stages = OneStage(scene, "Stage Rings");
        int mask = Layers.GetMask(Tags.FieldColliderLayer);

        // The visible caps: a disc of radius 3, then rings of 8 and 12 segments, each short of its neighbours by half a degree.
        var holes = new List<string>();
        // The ray starts at y = 1 and is 1.5 long, so only ground down to y = -0.5 counts.
        void Probe(float r, float deg)
        {
            var dir = MathX.Yaw(deg).Rotate(Vector3.UnitZ);
            var from = dir * r + new Vector3(0, 1f, 0);
            if (!scene.Physics.Raycast(from, -Vector3.UnitY, 1.5f, mask)) holes.Add($"r={r:0.00} at {deg:0}°");
        }
        for (float r = 0.1f; r < 2.95f; r += 0.15f)
            for (float deg = 0; deg < 360; deg += 2f) Probe(r, deg);
        float[] radii = { 3f, 6.6f, 10.6f };
        int[] segments = { 8, 12 };
        for (int ring = 0; ring < 2; ring++)
        {
            float span = 360f / segments[ring];
            for (int k = 0; k < segments[ring]; k++)
            {
                // The first ring's 45° segments centre on 0, 45, 90; the second's 30° ones are
                // shifted by half a span, to 15, 45, 75.
                float yaw = k * span + ring * span / 2;
                // Samples keep 0.1 off both radii and 1° off both sides, clear of the seams: the
                // first ring covers 3.1 to 6.5 and -21.5° to 21.5°.
                for (float r = radii[ring] + 0.1f; r < radii[ring + 1] - 0.1f; r += 0.2f)
                    for (float d = -span / 2 + 1f; d <= span / 2 - 1f; d += 1f) Probe(r, yaw + d);
            }
        }
        Assert.True(holes.Count == 0, $"{holes.Count} points of visible floor without ground, e.g. {string.Join(", ", holes.Take(5))}");
    }

    [Fact]
    public void The_hex_stage_shows_snow_wherever_its_colliders_hold_a_character()
    {
        using var scene = new Scene(1);
        var stages = OneStage(scene, "Stage Hexes");
        int mask = Layers.GetMask(Tags.FieldColliderLayer);
        var hexes = stages.First(s => s.sceneObject.Name == "Stage Hexes");
        var caps = new List<(Vector2 centre, float radius)>();
        var parts = new List<MeshRenderer>();
        hexes.BreakablePartParent.Owner.GetComponentsInChildren(parts);
        foreach (var r in parts)
        {
            // Mesh bounds are used as world positions with no transform applied, so this relies on
            // caps modelled in place. Corners point along z, so half the z extent is the
            // centre-to-corner radius.
            var c = (r.mesh.boundsMin + r.mesh.boundsMax) / 2;
            caps.Add((new Vector2(c.X, c.Z), (r.mesh.boundsMax.Z - r.mesh.boundsMin.Z) / 2));
        }

        // Inside a cap with corners towards ±z, or within a seam's width of one.
        static bool OnCap(Vector2 p, (Vector2 centre, float radius) cap)
        {
            // Symmetry folds the point into one quadrant; p.Y holds world z. A cap of radius 1
            // gives r = 1.15: the flat side is at x = 0.996, and the slanted edge drops from z =
            // 1.15 to 0.575 there.
            float x = MathF.Abs(p.X - cap.centre.X), z = MathF.Abs(p.Y - cap.centre.Y), r = cap.radius + 0.15f;
            return x <= r * MathF.Sqrt(3) / 2 && z <= r - x / MathF.Sqrt(3);
        }
        var bare = new List<string>();
        for (float x = -7f; x <= 7f; x += 0.1f)
            for (float z = -7f; z <= 7f; z += 0.1f)
            {
                if (!scene.Physics.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, 1.5f, mask)) continue;
                var p = new Vector2(x, z);
                if (!caps.Any(c => OnCap(p, c))) bare.Add($"({x:0.0}, {z:0.0})");
            }
        Assert.True(bare.Count == 0, $"{bare.Count} points with ground but no snow drawn over them, e.g. {string.Join(", ", bare.Take(5))}");
    }
}
