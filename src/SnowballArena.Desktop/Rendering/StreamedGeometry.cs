using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace SnowballArena.Desktop;

/// <summary>Where a full chunk of streamed geometry goes: the GPU in the window, a list in tests.</summary>
internal interface IChunkSink
{
    void Draw(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<RlColor> colors, ReadOnlySpan<ushort> indices);
}

/// <summary>
/// Geometry made anew each frame (trail ribbons, particle quads) written straight into vertex arrays
/// and handed on a chunk at a time. One native call per vertex costs more than drawing the vertex, and
/// an indexed ribbon shares its corners, so this sends a third of the vertices in a few large draws.
/// A chunk holds at most <see cref="ChunkVertices"/> vertices, so its indices fit 16 bits.
/// </summary>
internal sealed class StreamedGeometry
{
    public const int ChunkVertices = 8192, ChunkIndices = ChunkVertices * 3;

    private readonly Vector3[] _positions = new Vector3[ChunkVertices];
    private readonly Vector2[] _uvs = new Vector2[ChunkVertices];
    private readonly RlColor[] _colors = new RlColor[ChunkVertices];
    private readonly ushort[] _indices = new ushort[ChunkIndices];
    private readonly IChunkSink _sink;
    private int _vertexCount, _indexCount;

    public StreamedGeometry(IChunkSink sink) => _sink = sink;

    /// <summary>
    /// Makes room for a piece of <paramref name="vertices"/> vertices and <paramref name="indices"/>
    /// indices in the current chunk (sending the chunk on when it is too full) and returns the index
    /// its first vertex will get. A piece never spans two chunks.
    /// </summary>
    public int Begin(int vertices, int indices)
    {
        if (vertices > ChunkVertices || indices > ChunkIndices) throw new ArgumentOutOfRangeException(nameof(vertices), "a piece larger than a chunk");
        if (_vertexCount + vertices > ChunkVertices || _indexCount + indices > ChunkIndices) Flush();
        return _vertexCount;
    }

    public void Vertex(Vector3 position, Vector2 uv, RlColor color)
    {
        int v = _vertexCount++;
        _positions[v] = position;
        _uvs[v] = uv;
        _colors[v] = color;
    }

    public void Triangle(int a, int b, int c)
    {
        _indices[_indexCount++] = (ushort)a;
        _indices[_indexCount++] = (ushort)b;
        _indices[_indexCount++] = (ushort)c;
    }

    /// <summary>Sends what the chunk holds, if anything.</summary>
    public void Flush()
    {
        if (_indexCount > 0)
            _sink.Draw(_positions.AsSpan(0, _vertexCount), _uvs.AsSpan(0, _vertexCount), _colors.AsSpan(0, _vertexCount), _indices.AsSpan(0, _indexCount));
        _vertexCount = 0;
        _indexCount = 0;
    }

    // A ribbon's corner may be left out where the path runs on this straight (the cosine of 4 degrees),
    // but never more than a few in a row, so the colour and width still fade smoothly along it.
    private const float StraightCos = 0.99756f;
    private const int LongestRun = 6;

    /// <summary>
    /// Which of a path's points a ribbon needs as corners, written into <paramref name="kept"/> (the first
    /// and the last always); returns how many. Wheel trails record a point every few centimetres, and on
    /// the straights most of them add triangles a player cannot see.
    /// </summary>
    public static int RibbonCorners(ReadOnlySpan<Vector3> points, Span<int> kept)
    {
        int n = points.Length, m = 0;
        if (n == 0) return 0;
        kept[m++] = 0;
        int last = 0;
        for (int i = 1; i < n - 1; i++)
        {
            var came = points[i] - points[last];
            var goes = points[i + 1] - points[i];
            float lengths = came.Length() * goes.Length();
            bool straight = lengths > 1e-12f && Vector3.Dot(came, goes) >= StraightCos * lengths;
            if (straight && i - last < LongestRun) continue;
            kept[m++] = i;
            last = i;
        }
        if (n > 1) kept[m++] = n - 1;
        return m;
    }

    /// <summary>The colour as the fixed-function path stores it: each channel clamped and cut to a byte.</summary>
    public static RlColor Bytes(float r, float g, float b, float a) => new((byte)(Math.Clamp(r, 0f, 1f) * 255f), (byte)(Math.Clamp(g, 0f, 1f) * 255f), (byte)(Math.Clamp(b, 0f, 1f) * 255f), (byte)(Math.Clamp(a, 0f, 1f) * 255f));
}

/// <summary>
/// Draws streamed chunks with raylib's default shader (vertex colour times one texture), each chunk of a
/// frame into a dynamic mesh of its own, so a buffer is never rewritten while an earlier draw may still
/// read it.
/// </summary>
internal sealed unsafe class GpuChunkSink : IChunkSink
{
    private readonly List<Mesh> _meshes = new();
    private int _used;
    private Material _material;
    private bool _hasMaterial;

    public Texture2D texture;

    public void BeginFrame() => _used = 0;

    public void Draw(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<RlColor> colors, ReadOnlySpan<ushort> indices)
    {
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _hasMaterial = true;
        }
        if (_used == _meshes.Count) _meshes.Add(Make());
        var mesh = _meshes[_used++];
        Raylib.UpdateMeshBuffer(mesh, 0, MemoryMarshal.Cast<Vector3, float>(positions), 0);
        Raylib.UpdateMeshBuffer(mesh, 1, MemoryMarshal.Cast<Vector2, float>(uvs), 0);
        Raylib.UpdateMeshBuffer(mesh, 3, colors, 0);
        Raylib.UpdateMeshBuffer(mesh, 6, indices, 0);
        mesh.TriangleCount = indices.Length / 3;
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Identity);
    }

    private static Mesh Make()
    {
        var m = new Mesh(StreamedGeometry.ChunkVertices, StreamedGeometry.ChunkIndices / 3);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Unload()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        _meshes.Clear();
        if (_hasMaterial)
        {
            // The default material's texture and shader are raylib's own: free only the map array.
            Raylib.MemFree(_material.Maps);
            _hasMaterial = false;
        }
    }
}
