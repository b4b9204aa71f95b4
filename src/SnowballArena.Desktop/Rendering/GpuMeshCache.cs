using Raylib_cs;
using EMesh = SnowballArena.Engine.Mesh;
using SubMesh = SnowballArena.Engine.SubMesh;

namespace SnowballArena.Desktop;

/// <summary>
/// GPU copies of engine meshes, one raylib mesh per sub-mesh (raylib indices are 16-bit, so each
/// sub-mesh carries only the vertices it uses). A mesh is uploaded the first time it is drawn and
/// again when its version changes; copies unused for a while are released.
/// </summary>
internal sealed class GpuMeshCache
{
    internal sealed class Entry
    {
        public int version;
        public Mesh[] parts;
        public bool[] uploaded;
        /// <summary>Every sub-mesh in one, each vertex carrying its sub-mesh's index as its slot (lit draws only).</summary>
        public Mesh whole;
        public bool hasWhole;
        public long lastUsedFrame;
    }

    private readonly Dictionary<EMesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EMesh> _stale = new();
    private long _frame;
    private bool _warnedTooBig;

    public int Count => _entries.Count;

    public void BeginFrame()
    {
        _frame++;
        if (_frame % 600 != 0) return;
        foreach (var kv in _entries)
            if (_frame - kv.Value.lastUsedFrame > 1200) _stale.Add(kv.Key);
        foreach (var m in _stale)
        {
            Release(_entries[m]);
            _entries.Remove(m);
        }
        _stale.Clear();
    }

    /// <summary>The uploaded parts of a mesh (an entry whose part is not uploaded draws nothing for it).</summary>
    public Entry Get(EMesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry { version = int.MinValue };
            _entries[mesh] = e;
        }
        if (e.version != mesh.version) Upload(mesh, e);
        e.lastUsedFrame = _frame;
        return e;
    }

    private void Upload(EMesh src, Entry e)
    {
        Release(e);
        int subs = src.subMeshCount;
        e.parts = new Mesh[subs];
        e.uploaded = new bool[subs];
        e.version = src.version;
        var remap = new int[src.vertexCount];
        int total = 0;
        for (int s = 0; s < subs; s++)
        {
            var packed = Pack(src, s, 1, remap);
            if (packed.vertexCount == 0) continue;
            if (packed.vertexCount > ushort.MaxValue)
            {
                if (!_warnedTooBig)
                {
                    _warnedTooBig = true;
                    Console.Error.WriteLine($"warning: mesh '{src.name}' has a sub-mesh of {packed.vertexCount} vertices; at most {ushort.MaxValue} can be drawn, so it is skipped");
                }
                continue;
            }
            e.parts[s] = ToRaylib(packed);
            e.uploaded[s] = true;
            total += packed.vertexCount;
        }
        if (subs < 2 || subs > Shaders.MaxSlots || total > ushort.MaxValue) return;
        for (int s = 0; s < subs; s++) if (!e.uploaded[s]) return;
        e.whole = ToRaylib(Pack(src, 0, subs, remap));
        e.hasWhole = true;
    }

    /// <summary>Vertex arrays as raylib takes them, 16-bit indices; each vertex's first texture coordinate is its slot.</summary>
    internal sealed class Packed
    {
        public int vertexCount;
        public float[] positions, normals, slots;
        public int[] indices;
    }

    /// <summary>
    /// The vertices and triangles of sub-meshes first .. first + count − 1, each sub-mesh carrying only
    /// the vertices it uses (a vertex two sub-meshes share is there twice, with either slot), and each
    /// vertex tagged with its sub-mesh's place in the range.
    /// </summary>
    internal static Packed Pack(EMesh src, int first, int count, int[] remap = null)
    {
        remap ??= new int[src.vertexCount];
        var idx = src.indices;
        int vTotal = 0, iTotal = 0;
        for (int s = first; s < first + count; s++)
        {
            var sm = src.GetSubMesh(s);
            vTotal += Remap(idx, sm, remap);
            iTotal += sm.indexCount;
        }
        var p = new Packed { vertexCount = vTotal, positions = new float[vTotal * 3], normals = new float[vTotal * 3], slots = new float[vTotal * 2], indices = new int[iTotal] };
        int vBase = 0, iBase = 0;
        for (int s = first; s < first + count; s++)
        {
            var sm = src.GetSubMesh(s);
            int used = Remap(idx, sm, remap);
            for (int v = 0; v < remap.Length; v++)
            {
                int t = remap[v];
                if (t < 0) continue;
                t += vBase;
                var pos = src.vertices[v];
                var n = src.normals[v];
                p.positions[t * 3] = pos.X; p.positions[t * 3 + 1] = pos.Y; p.positions[t * 3 + 2] = pos.Z;
                p.normals[t * 3] = n.X; p.normals[t * 3 + 1] = n.Y; p.normals[t * 3 + 2] = n.Z;
                p.slots[t * 2] = s - first;
            }
            for (int k = 0; k < sm.indexCount; k++) p.indices[iBase + k] = vBase + remap[idx[sm.indexStart + k]];
            vBase += used;
            iBase += sm.indexCount;
        }
        return p;
    }

    private static int Remap(int[] idx, SubMesh sm, int[] remap)
    {
        Array.Fill(remap, -1);
        int used = 0;
        for (int k = sm.indexStart; k < sm.indexStart + sm.indexCount; k++)
            if (remap[idx[k]] < 0) remap[idx[k]] = used++;
        return used;
    }

    private static unsafe Mesh ToRaylib(Packed p)
    {
        var m = new Mesh(p.vertexCount, p.indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        p.positions.AsSpan().CopyTo(new Span<float>(m.Vertices, p.positions.Length));
        p.normals.AsSpan().CopyTo(new Span<float>(m.Normals, p.normals.Length));
        p.slots.AsSpan().CopyTo(new Span<float>(m.TexCoords, p.slots.Length));
        ushort* pi = (ushort*)m.Indices;
        for (int k = 0; k < p.indices.Length; k++) pi[k] = (ushort)p.indices[k];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Release(Entry e)
    {
        if (e.parts == null) return;
        for (int s = 0; s < e.parts.Length; s++)
            if (e.uploaded[s]) Raylib.UnloadMesh(e.parts[s]);
        if (e.hasWhole) Raylib.UnloadMesh(e.whole);
        e.hasWhole = false;
        e.parts = null;
        e.uploaded = null;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
