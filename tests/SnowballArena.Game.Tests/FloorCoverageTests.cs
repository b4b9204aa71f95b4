using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Game.Content;

namespace SnowballArena.Game.Tests;

/// <summary>Where the ring stage shows snow, a character finds ground: knocked there, it must not fall through.</summary>
public sealed class FloorCoverageTests
{
    [Fact]
    public void Every_visible_point_of_the_ring_stage_has_ground_under_it()
    {
        using var scene = new Scene(1);
        scene.MakeCurrent();
        foreach (var layer in new[] { Tags.FieldColliderLayer, "Character", "SnowBall", "DeadArea" }) Layers.Register(layer);
        var root = new SceneObject("Arena");
        var stages = StageBuilder.BuildAll(root.transform);
        foreach (var s in stages) s.sceneObject.SetActive(s.sceneObject.Name == "Stage Rings");
        scene.FinishLoading();
        scene.Tick(0.02f);
        int mask = Layers.GetMask(Tags.FieldColliderLayer);

        // The visible caps: a disc of radius 3, then rings of 8 and 12 segments, each short of its neighbours by half a degree.
        var holes = new List<string>();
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
                float yaw = k * span + ring * span / 2;
                for (float r = radii[ring] + 0.1f; r < radii[ring + 1] - 0.1f; r += 0.2f)
                    for (float d = -span / 2 + 1f; d <= span / 2 - 1f; d += 1f) Probe(r, yaw + d);
            }
        }
        Assert.True(holes.Count == 0, $"{holes.Count} points of visible floor without ground, e.g. {string.Join(", ", holes.Take(5))}");
    }
}
