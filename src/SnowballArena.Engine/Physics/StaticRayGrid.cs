using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace SnowballArena.Engine;

/// <summary>
/// Static colliders bucketed by a grid over the ground plane, for vertical rays: the AI's edge probes and the
/// ground checks, and the static side of rays on the layers bodies are on (see <see cref="BodyRayIndex"/>). Such a
/// ray reads one cell instead of walking Jitter's tree, whose every node is a branch the processor cannot guess for
/// rays all over the arena.
/// </summary>
internal sealed class StaticRayGrid
{
    private const int MaxCellsPerSide = 128;

    private float _minX, _minZ, _cell;
    private int _nx, _nz;
    private int[] _start = Array.Empty<int>();
    private RigidBodyShape[] _items = Array.Empty<RigidBodyShape>();
    // The collider of each item, for the ray's layer and trigger test without a filter call.
    private Collider[] _itemColliders = Array.Empty<Collider>();
    private readonly List<Collider> _everywhereColliders = new(8);
    private readonly List<Collider> _colliders = new(256);
    private readonly List<RigidBodyShape> _shapes = new(256);
    // Shapes far larger than a cell (a catch-all trigger under the arena, say): tested by every ray instead of
    // stretching the grid, whose cells would otherwise grow until one holds the whole arena.
    private readonly List<RigidBodyShape> _everywhere = new(8);
    private float[] _sizes = new float[256];
    // Each shape's world box (min x, y, z, max x, y, z), kept equal to the shape's own: a ray tests the boxes of
    // its cell from here, in a row, and looks at a shape and its collider only when the box is hit.
    private float[] _boxes = new float[256 * BoxFloats];
    // Which shape each cell entry is.
    private int[] _itemShapes = Array.Empty<int>();
    private const int BoxFloats = 6;

    /// <summary>Shapes came or went: re-bucket before the next ray.</summary>
    public bool Dirty { get; set; } = true;

    /// <summary>
    /// A static shape moved or changed size (set once the step has brought the shapes' boxes up to date). Only a
    /// change over the ground plane needs new buckets: a part sinking away keeps its cells and takes its new box.
    /// </summary>
    public bool Moved { get; set; }

    /// <summary>Whether the next ray must wait for <see cref="Build"/>.</summary>
    public bool NeedsBuild()
    {
        if (Dirty) return true;
        if (!Moved) return false;
        Moved = false;
        var boxes = _boxes;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var b = _shapes[i].WorldBoundingBox;
            int k = i * BoxFloats;
            if (b.Min.X != boxes[k] || b.Min.Z != boxes[k + 2] || b.Max.X != boxes[k + 3] || b.Max.Z != boxes[k + 5]) return true;
            boxes[k + 1] = b.Min.Y;
            boxes[k + 4] = b.Max.Y;
        }
        return false;
    }

    /// <summary>Re-buckets the static shapes among the bound colliders, at their current world boxes.</summary>
    public void Build(List<Collider> colliders)
    {
        Dirty = false;
        Moved = false;
        _shapes.Clear();
        _colliders.Clear();
        _everywhere.Clear();
        _everywhereColliders.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.bound || c.owner != null || c.shape == null) continue;
            if (!IsFinite(c.shape.WorldBoundingBox)) continue;
            _shapes.Add(c.shape);
            _colliders.Add(c);
        }
        if (_shapes.Count == 0)
        {
            _nx = _nz = 0;
            return;
        }
        if (_boxes.Length < _shapes.Count * BoxFloats) _boxes = new float[_shapes.Count * BoxFloats * 2];
        if (_sizes.Length < _shapes.Count) _sizes = new float[_shapes.Count * 2];
        for (int i = 0; i < _shapes.Count; i++)
        {
            var b = _shapes[i].WorldBoundingBox;
            int k = i * BoxFloats;
            _boxes[k] = b.Min.X; _boxes[k + 1] = b.Min.Y; _boxes[k + 2] = b.Min.Z;
            _boxes[k + 3] = b.Max.X; _boxes[k + 4] = b.Max.Y; _boxes[k + 5] = b.Max.Z;
            _sizes[i] = Size(b);
        }
        // A cell about the size of a typical shape, no smaller than half a unit.
        Array.Sort(_sizes, 0, _shapes.Count);
        float cell = MathF.Max(0.5f, _sizes[_shapes.Count / 2]);
        float big = BigCells * cell;
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < _shapes.Count; i++)
        {
            var b = _shapes[i].WorldBoundingBox;
            if (Size(b) > big)
            {
                _everywhere.Add(_shapes[i]);
                _everywhereColliders.Add(_colliders[i]);
                continue;
            }
            minX = MathF.Min(minX, b.Min.X); maxX = MathF.Max(maxX, b.Max.X);
            minZ = MathF.Min(minZ, b.Min.Z); maxZ = MathF.Max(maxZ, b.Max.Z);
        }
        if (_everywhere.Count == _shapes.Count)
        {
            _nx = _nz = 0;
            return;
        }
        float w = MathF.Max(maxX - minX, 1e-3f), d = MathF.Max(maxZ - minZ, 1e-3f);
        cell = MathF.Max(cell, MathF.Max(w, d) / MaxCellsPerSide);
        _minX = minX; _minZ = minZ; _cell = cell;
        _nx = Math.Max(1, (int)MathF.Ceiling(w / cell));
        _nz = Math.Max(1, (int)MathF.Ceiling(d / cell));
        int cells = _nx * _nz;
        // Rebuilt while parts fall during play: made once at the largest grid, not regrown as cells change.
        if (_start.Length < cells + 1) _start = new int[MaxCellsPerSide * MaxCellsPerSide + 1];
        else Array.Clear(_start, 0, cells + 1);

        // Counting sort: how many shapes touch each cell, then where each cell's run begins, then fill.
        for (int s = 0; s < _shapes.Count; s++)
        {
            if (Size(_shapes[s].WorldBoundingBox) > big) continue;
            Span(_shapes[s].WorldBoundingBox, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++) _start[z * _nx + x + 1]++;
        }
        for (int i = 0; i < cells; i++) _start[i + 1] += _start[i];
        int total = _start[cells];
        if (_items.Length < total)
        {
            int room = Math.Max(Math.Max(total, 1024), _items.Length * 2);
            _items = new RigidBodyShape[room];
            _itemColliders = new Collider[room];
            _itemShapes = new int[room];
        }
        for (int s = 0; s < _shapes.Count; s++)
        {
            var shape = _shapes[s];
            if (Size(shape.WorldBoundingBox) > big) continue;
            Span(shape.WorldBoundingBox, out int x0, out int x1, out int z0, out int z1);
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    int at = _start[z * _nx + x]++;
                    _items[at] = shape;
                    _itemColliders[at] = _colliders[s];
                    _itemShapes[at] = s;
                }
        }
        // The fill moved each start to its end: shift back.
        for (int i = cells; i > 0; i--) _start[i] = _start[i - 1];
        _start[0] = 0;
    }

    /// <summary>
    /// The nearest static solid shape on a layer in <paramref name="layerMask"/> hit by a vertical ray from
    /// <paramref name="origin"/> within <paramref name="lambda"/> (which comes back as the hit's distance), as
    /// Jitter's tree cast would find it.
    /// </summary>
    /// <param name="firstMade">Of hits at the same distance the collider made first wins (as the physics world's
    /// other vertical rays decide); otherwise the first one met.</param>
    public bool Cast(in JVector origin, bool down, int layerMask, bool anyHit,
        out IDynamicTreeProxy proxy, out JVector normal, ref float lambda, bool firstMade = false)
    {
        proxy = null;
        normal = default;
        var dir = new JVector(0f, down ? -1f : 1f, 0f);
        for (int i = 0; i < _everywhere.Count; i++)
        {
            var s = _everywhere[i];
            var b = s.WorldBoundingBox;
            if (PhysicsWorld.VerticalEntry(origin.X, origin.Y, origin.Z, down, b.Min.X, b.Min.Y, b.Min.Z, b.Max.X, b.Max.Y, b.Max.Z) > lambda) continue;
            if (Test(s, _everywhereColliders[i], origin, dir, layerMask, firstMade, ref proxy, ref normal, ref lambda) && anyHit) return true;
        }
        if (_nx == 0) return proxy != null;
        int x = (int)MathF.Floor((origin.X - _minX) / _cell), z = (int)MathF.Floor((origin.Z - _minZ) / _cell);
        if (x < 0 || z < 0 || x >= _nx || z >= _nz) return proxy != null;
        int cell = z * _nx + x;
        var items = _items;
        var owners = _itemColliders;
        var which = _itemShapes;
        var boxes = _boxes;
        float ox = origin.X, oy = origin.Y, oz = origin.Z;
        for (int i = _start[cell], end = _start[cell + 1]; i < end; i++)
        {
            int k = which[i] * BoxFloats;
            if (PhysicsWorld.VerticalEntry(ox, oy, oz, down, boxes[k], boxes[k + 1], boxes[k + 2], boxes[k + 3], boxes[k + 4], boxes[k + 5]) > lambda) continue;
            if (Test(items[i], owners[i], origin, dir, layerMask, firstMade, ref proxy, ref normal, ref lambda) && anyHit) return true;
        }
        return proxy != null;
    }

    /// <summary>
    /// Whether a shape whose box the ray reaches within <paramref name="lambda"/> is hit nearer than that, which
    /// then becomes the hit.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool Test(RigidBodyShape shape, Collider c, in JVector origin, in JVector dir, int layerMask,
        bool firstMade, ref IDynamicTreeProxy proxy, ref JVector normal, ref float lambda)
    {
        // The same test as the physics world's ray filter: solid, and on a layer the ray looks for.
        if (c.isTrigger || (layerMask & (1 << c.LayerIndex())) == 0) return false;
        if (!shape.RayCast(origin, dir, out var n, out float l)) return false;
        if (l > lambda || (l == lambda && !(firstMade && proxy != null && PhysicsWorld.MadeBefore(c, proxy)))) return false;
        lambda = l;
        normal = n;
        proxy = shape;
        return true;
    }

    // A shape wider than this many cells is tested by every ray.
    private const float BigCells = 16f;

    private static float Size(in JBoundingBox b) => MathF.Max(b.Max.X - b.Min.X, b.Max.Z - b.Min.Z);

    private void Span(in JBoundingBox b, out int x0, out int x1, out int z0, out int z1)
    {
        x0 = Cell(b.Min.X, _minX, _nx); x1 = Cell(b.Max.X, _minX, _nx);
        z0 = Cell(b.Min.Z, _minZ, _nz); z1 = Cell(b.Max.Z, _minZ, _nz);
    }

    private int Cell(float v, float min, int n) => Math.Clamp((int)MathF.Floor((v - min) / _cell), 0, n - 1);

    private static bool IsFinite(in JBoundingBox b) =>
        float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Z) && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Z);
}
