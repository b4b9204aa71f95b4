using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// Collects vertices and triangles for the generators. Triangles are given with the side they face
/// (an outward hint), so every generator gets the winding right without working it out by hand.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<int> _i = new();
    private readonly List<SubMesh> _subs = new();
    private int _subStart;

    public int VertexCount => _v.Count;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        _v.Add(position);
        _n.Add(normal);
        return _v.Count - 1;
    }

    /// <summary>A triangle of existing vertices, wound so its front faces along <paramref name="outward"/>. Degenerate ones are dropped.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var f = Mesh.FaceNormalUnnormalized(_v[a], _v[b], _v[c]);
        if (f.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(f, outward) < 0) (b, c) = (c, b);
        _i.Add(a);
        _i.Add(b);
        _i.Add(c);
    }

    /// <summary>A quad of existing vertices in order around its edge.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>A flat triangle with its own vertices and face normal.</summary>
    public void AddFlatTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var f = Mesh.FaceNormalUnnormalized(a, b, c);
        if (f.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(f, outward) < 0) { (b, c) = (c, b); f = -f; }
        var n = Vector3.Normalize(f);
        int i = AddVertex(a, n);
        AddVertex(b, n);
        AddVertex(c, n);
        _i.Add(i);
        _i.Add(i + 1);
        _i.Add(i + 2);
    }

    /// <summary>A flat quad (four corners in order around the edge) with its own vertices.</summary>
    public void AddFlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var f = Mesh.FaceNormalUnnormalized(a, b, c) + Mesh.FaceNormalUnnormalized(a, c, d);
        if (f.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(f, outward) < 0) f = -f;
        var n = Vector3.Normalize(f);
        int i0 = AddVertex(a, n), i1 = AddVertex(b, n), i2 = AddVertex(c, n), i3 = AddVertex(d, n);
        AddQuad(i0, i1, i2, i3, n);
    }

    /// <summary>Closes the current sub-mesh; triangles added after go into the next one.</summary>
    public void EndSubMesh()
    {
        _subs.Add(new SubMesh(_subStart, _i.Count - _subStart));
        _subStart = _i.Count;
    }

    public Mesh ToMesh(string name)
    {
        if (_subs.Count == 0 || _subStart < _i.Count) EndSubMesh();
        var m = new Mesh(name);
        m.SetData(_v.ToArray(), _n.ToArray(), _i.ToArray(), _subs.ToArray());
        return m;
    }
}
