using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Game.Content;

/// <summary>
/// Builds the stages: floors of breakable parts with spawn points. Every part rests at local zero
/// under the floor (its shape is baked where it lies), child 0 never breaks and the last child breaks first.
/// </summary>
public static class StageBuilder
{
    public const float FloorThickness = 1.2f;
    private const float SnowCap = 0.28f;

    public static Field[] BuildAll(Transform parent) => new[]
    {
        Build(parent, "Stage Tiles", TileParts()),
        Build(parent, "Stage Rings", RingParts()),
        Build(parent, "Stage Hexes", HexParts()),
    };

    private sealed class PartSpec
    {
        public Mesh Mesh;
        public Vector2 Centre;
        public readonly List<(Vector3 centre, float yaw, Vector3 size)> Boxes = new();
    }

    private static Field Build(Transform parent, string name, List<PartSpec> parts)
    {
        var root = new SceneObject(name, parent);
        var field = root.AddComponent<Field>();
        var floor = new SceneObject("Floor", root.transform);
        var spawns = new SceneObject("SpawnPoints", root.transform);
        int fieldLayer = Layers.NameToLayer(Tags.FieldColliderLayer);

        // Parts nearest the centre come first, so the rim falls away first.
        parts.Sort((a, b) => a.Centre.LengthSquared().CompareTo(b.Centre.LengthSquared()));
        for (int i = 0; i < parts.Count; i++)
        {
            var p = parts[i];
            var part = new SceneObject($"Part {i}", floor.transform) { Layer = fieldLayer };
            var r = part.AddComponent<MeshRenderer>();
            r.mesh = p.Mesh;
            r.materials = new[]
            {
                new Material(Color.White, "Snow top") { tint = Palette.Snow },
                new Material(Color.White, "Snow side") { tint = Palette.SnowSeam },
            };
            foreach (var (centre, yaw, size) in p.Boxes)
            {
                var holder = new SceneObject("Collider", part.transform) { Layer = fieldLayer };
                holder.transform.localPosition = centre;
                holder.transform.localRotation = MathX.Yaw(yaw);
                holder.AddComponent<BoxCollider>().size = size;
            }
        }

        const int spawnCount = 6;
        for (int s = 0; s < spawnCount; s++)
        {
            var sp = new SceneObject($"Spawn {s}", spawns.transform);
            float a = s * MathF.PI * 2 / spawnCount + 0.3f;
            sp.transform.localPosition = new Vector3(MathF.Sin(a) * 6.5f, 0, MathF.Cos(a) * 6.5f);
        }

        field.BreakablePartParent = floor.transform;
        field.SpawnPointParent = spawns.transform;
        return field;
    }

    /// <summary>A snow cap (first material) over a slightly narrower ice body (second material).</summary>
    private static Mesh Slab(Mesh cap, Mesh body, Vector3 at, float yaw)
    {
        var rot = MathX.Yaw(yaw);
        return Mesh.Combine(
            new CombinePart(cap, at + new Vector3(0, -SnowCap / 2, 0), rot, Vector3.One, 0),
            new CombinePart(body, at + new Vector3(0, -SnowCap - (FloorThickness - SnowCap) / 2, 0), rot, Vector3.One, 1));
    }

    private static List<PartSpec> TileParts()
    {
        const float tile = 2.9f, gap = 0.08f;
        var cap = Mesh.Box(new Vector3(tile - gap, SnowCap, tile - gap));
        var body = Mesh.Box(new Vector3(tile - gap - 0.2f, FloorThickness - SnowCap, tile - gap - 0.2f));
        var list = new List<PartSpec>();
        for (int x = -3; x <= 3; x++)
        for (int z = -3; z <= 3; z++)
        {
            if (Math.Abs(x) == 3 && Math.Abs(z) == 3) continue;
            var at = new Vector3(x * tile, 0, z * tile);
            var p = new PartSpec { Mesh = Slab(cap, body, at, 0), Centre = new Vector2(at.X, at.Z) };
            p.Boxes.Add((at + new Vector3(0, -FloorThickness / 2, 0), 0, new Vector3(tile, FloorThickness, tile)));
            list.Add(p);
        }
        return list;
    }

    private static List<PartSpec> RingParts()
    {
        var list = new List<PartSpec>();
        var centre = new PartSpec
        {
            Mesh = Slab(Mesh.Cylinder(3f, SnowCap, 28, true, true), Mesh.Cylinder(2.85f, FloorThickness - SnowCap, 28, true, true), Vector3.Zero, 0),
            Centre = Vector2.Zero,
        };
        // Four turned squares make a sixteen-sided floor that reaches the rim of the disc: with fewer, a
        // character knocked to the edge of the centre fell through floor it could see.
        for (int k = 0; k < 4; k++)
            centre.Boxes.Add((new Vector3(0, -FloorThickness / 2, 0), k * 22.5f, new Vector3(5.9f, FloorThickness, 5.9f)));
        list.Add(centre);

        float[] radii = { 3f, 6.6f, 10.6f };
        int[] segments = { 8, 12 };
        for (int ring = 0; ring < 2; ring++)
        {
            float inner = radii[ring] + 0.06f, outer = radii[ring + 1] - 0.06f;
            int n = segments[ring];
            float span = 360f / n;
            float pad = 0.5f;
            var cap = Mesh.RingSegment(inner, outer, SnowCap, -span / 2 + pad, span / 2 - pad);
            var body = Mesh.RingSegment(inner + 0.1f, outer - 0.1f, FloorThickness - SnowCap, -span / 2 + pad + 0.3f, span / 2 - pad - 0.3f);
            float mid = (inner + outer) / 2;
            for (int k = 0; k < n; k++)
            {
                float yaw = k * span + ring * span / 2;
                var p = new PartSpec { Mesh = Slab(cap, body, Vector3.Zero, yaw) };
                var dir = MathX.Yaw(yaw).Rotate(Vector3.UnitZ);
                p.Centre = new Vector2(dir.X, dir.Z) * mid;
                AddSegmentBoxes(p, yaw, span - 2 * pad, inner, outer);
                list.Add(p);
            }
        }
        return list;
    }

    // One box per ring segment left wedges of visible floor without ground at the outer corners; three
    // slices across and two bands out cover the curved segment to within a hair.
    private static void AddSegmentBoxes(PartSpec p, float yaw, float spanDegrees, float inner, float outer)
    {
        const int across = 3, bands = 2;
        float slice = spanDegrees / across;
        for (int b = 0; b < bands; b++)
        {
            float r0 = inner + (outer - inner) * b / bands, r1 = inner + (outer - inner) * (b + 1) / bands;
            float width = 2 * r1 * MathF.Sin(slice / 2 * MathX.Deg2Rad);
            for (int a = 0; a < across; a++)
            {
                float at = yaw - spanDegrees / 2 + (a + 0.5f) * slice;
                var dir = MathX.Yaw(at).Rotate(Vector3.UnitZ);
                p.Boxes.Add((dir * ((r0 + r1) / 2) + new Vector3(0, -FloorThickness / 2, 0), at, new Vector3(width, FloorThickness, r1 - r0)));
            }
        }
    }

    private static List<PartSpec> HexParts()
    {
        const float r = 1.85f;
        // Corners towards ±z, as the rows below are laid out: turned the other way the caps overlap
        // along x and leave triangular holes over the colliders between the rows.
        var cap = Mesh.HexPrism(r - 0.06f, SnowCap, 0.08f, false, 0f);
        var body = Mesh.HexPrism(r - 0.2f, FloorThickness - SnowCap, 0f, false, 0f);
        float w = MathF.Sqrt(3) * r;
        var list = new List<PartSpec>();
        const int rings = 3;
        for (int q = -rings; q <= rings; q++)
        for (int s = Math.Max(-rings, -q - rings); s <= Math.Min(rings, -q + rings); s++)
        {
            var at = new Vector3(w * (q + s / 2f), 0, 1.5f * r * s);
            var p = new PartSpec { Mesh = Slab(cap, body, at, 0), Centre = new Vector2(at.X, at.Z) };
            p.Boxes.Add((at + new Vector3(0, -FloorThickness / 2, 0), 0, new Vector3(w, FloorThickness, 1.5f * r)));
            list.Add(p);
        }
        return list;
    }
}
