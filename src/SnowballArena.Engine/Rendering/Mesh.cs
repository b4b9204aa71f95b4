using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>A range of a mesh's index list drawn with one material.</summary>
public readonly struct SubMesh
{
    public readonly int indexStart;
    public readonly int indexCount;

    public SubMesh(int indexStart, int indexCount)
    {
        this.indexStart = indexStart;
        this.indexCount = indexCount;
    }
}

/// <summary>
/// Triangle mesh data on the CPU: positions, normals and indices split into sub-meshes (one per
/// material). Triangles wind clockwise seen from their front side, so a front normal is
/// cross(b − a, c − a) in this left-handed world. The renderer uploads a mesh once and again each
/// time <see cref="version"/> changes: after editing the arrays in place, call <see cref="MarkChanged"/>.
/// The generators live in MeshGenerators.cs.
/// </summary>
public sealed partial class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private int[] _indices = Array.Empty<int>();
    private SubMesh[] _subMeshes = Array.Empty<SubMesh>();

    public string name;

    public Mesh(string name = "Mesh") { this.name = name; }

    public Vector3[] vertices => _vertices;
    public Vector3[] normals => _normals;
    /// <summary>Every sub-mesh's triangles, back to back.</summary>
    public int[] indices => _indices;
    public int vertexCount => _vertices.Length;
    public int indexCount => _indices.Length;
    public int triangleCount => _indices.Length / 3;
    public int subMeshCount => _subMeshes.Length;
    public SubMesh GetSubMesh(int i) => _subMeshes[i];

    /// <summary>Bumped by every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    public Vector3 boundsMin { get; private set; }
    public Vector3 boundsMax { get; private set; }

    /// <summary>
    /// Replaces the data. Without sub-meshes every index is one sub-mesh. Indices must point at
    /// vertices, come in threes, and the sub-meshes must lie inside the index list.
    /// </summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, int[] indices, SubMesh[] subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        normals ??= new Vector3[vertices.Length];
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        for (int i = 0; i < indices.Length; i++)
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"Index {indices[i]} is outside the {vertices.Length} vertices.", nameof(indices));
        subMeshes ??= new[] { new SubMesh(0, indices.Length) };
        foreach (var s in subMeshes)
            if (s.indexStart < 0 || s.indexCount < 0 || s.indexStart + s.indexCount > indices.Length || s.indexStart % 3 != 0 || s.indexCount % 3 != 0)
                throw new ArgumentException("A sub-mesh lies outside the index list or splits a triangle.", nameof(subMeshes));
        _vertices = vertices;
        _normals = normals;
        _indices = indices;
        _subMeshes = subMeshes;
        MarkChanged();
    }

    /// <summary>Tells the renderer the arrays changed in place (also refreshes the bounds).</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        DropLowDetail();
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { boundsMin = boundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        boundsMin = min;
        boundsMax = max;
    }

    /// <summary>The front normal of a clockwise triangle, its length twice the area.</summary>
    public static Vector3 FaceNormalUnnormalized(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a);

    /// <summary>A copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(name);
        m.SetData((Vector3[])_vertices.Clone(), (Vector3[])_normals.Clone(), (int[])_indices.Clone(), (SubMesh[])_subMeshes.Clone());
        return hasLowDetail ? m.WithLowDetail(() => lowDetail) : m;
    }

    /// <summary>
    /// A faceted copy: no vertex is shared between triangles and each gets its face's normal, for the
    /// crisp low-poly look on shapes generated smooth.
    /// </summary>
    public Mesh Faceted()
    {
        var v = new Vector3[_indices.Length];
        var n = new Vector3[_indices.Length];
        var idx = new int[_indices.Length];
        for (int i = 0; i + 2 < _indices.Length; i += 3)
        {
            var a = _vertices[_indices[i]];
            var b = _vertices[_indices[i + 1]];
            var c = _vertices[_indices[i + 2]];
            var f = FaceNormalUnnormalized(a, b, c).NormalizedOrZero();
            v[i] = a; v[i + 1] = b; v[i + 2] = c;
            n[i] = n[i + 1] = n[i + 2] = f;
            idx[i] = i; idx[i + 1] = i + 1; idx[i + 2] = i + 2;
        }
        var m = new Mesh(name);
        m.SetData(v, n, idx, (SubMesh[])_subMeshes.Clone());
        return hasLowDetail ? m.WithLowDetail(() => lowDetail?.Faceted()) : m;
    }

    public override string ToString() => $"Mesh({name}, {vertexCount} vertices, {triangleCount} triangles)";
}
