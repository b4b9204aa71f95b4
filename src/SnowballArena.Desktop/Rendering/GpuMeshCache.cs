using Raylib_cs;
using EMesh = SnowballArena.Engine.Mesh;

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

    private unsafe void Upload(EMesh src, Entry e)
    {
        Release(e);
        int subs = src.subMeshCount;
        e.parts = new Mesh[subs];
        e.uploaded = new bool[subs];
        e.version = src.version;
        var remap = new int[src.vertexCount];
        var verts = src.vertices;
        var norms = src.normals;
        var idx = src.indices;
        for (int s = 0; s < subs; s++)
        {
            var sm = src.GetSubMesh(s);
            if (sm.indexCount == 0) continue;
            Array.Fill(remap, -1);
            int used = 0;
            for (int k = sm.indexStart; k < sm.indexStart + sm.indexCount; k++)
                if (remap[idx[k]] < 0) remap[idx[k]] = used++;
            if (used > ushort.MaxValue)
            {
                if (!_warnedTooBig)
                {
                    _warnedTooBig = true;
                    Console.Error.WriteLine($"warning: mesh '{src.name}' has a sub-mesh of {used} vertices; at most {ushort.MaxValue} can be drawn, so it is skipped");
                }
                continue;
            }
            var m = new Mesh(used, sm.indexCount / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocIndices();
            float* pv = (float*)m.Vertices;
            float* pn = (float*)m.Normals;
            ushort* pi = (ushort*)m.Indices;
            for (int v = 0; v < remap.Length; v++)
            {
                int t = remap[v];
                if (t < 0) continue;
                pv[t * 3] = verts[v].X;
                pv[t * 3 + 1] = verts[v].Y;
                pv[t * 3 + 2] = verts[v].Z;
                pn[t * 3] = norms[v].X;
                pn[t * 3 + 1] = norms[v].Y;
                pn[t * 3 + 2] = norms[v].Z;
            }
            for (int k = 0; k < sm.indexCount; k++) pi[k] = (ushort)remap[idx[sm.indexStart + k]];
            Raylib.UploadMesh(ref m, false);
            e.parts[s] = m;
            e.uploaded[s] = true;
        }
    }

    private static void Release(Entry e)
    {
        if (e.parts == null) return;
        for (int s = 0; s < e.parts.Length; s++)
            if (e.uploaded[s]) Raylib.UnloadMesh(e.parts[s]);
        e.parts = null;
        e.uploaded = null;
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
    }
}
