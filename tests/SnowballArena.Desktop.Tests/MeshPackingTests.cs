using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Desktop.Tests;

/// <summary>How a mesh is laid out for upload: one part per sub-mesh, or all of them in one draw with each vertex naming its slot.</summary>
public class MeshPackingTests
{
    [Fact]
    public void A_whole_mesh_holds_every_sub_mesh_triangle_tagged_with_its_slot()
    {
        // Three sub-meshes; the middle one shares two corners with the first.
        var m = new Engine.Mesh("shared");
        var v = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(5, 5, 5), new Vector3(6, 5, 5), new Vector3(5, 6, 5) };
        var n = new Vector3[v.Length];
        Array.Fill(n, Vector3.UnitZ);
        m.SetData(v, n, new[] { 0, 1, 2, 1, 3, 2, 4, 5, 6 }, new[] { new SubMesh(0, 3), new SubMesh(3, 3), new SubMesh(6, 3) });

        var whole = GpuMeshCache.Pack(m, 0, 3);
        Assert.Equal(9, whole.vertexCount);
        Assert.Equal(9, whole.indices.Length);
        for (int k = 0; k < 9; k++)
        {
            int t = whole.indices[k];
            var at = new Vector3(whole.positions[t * 3], whole.positions[t * 3 + 1], whole.positions[t * 3 + 2]);
            Assert.Equal(v[m.indices[k]], at);
            Assert.Equal(k / 3, whole.slots[t * 2]);
            Assert.Equal(1f, whole.normals[t * 3 + 2]);
        }

        var part = GpuMeshCache.Pack(m, 1, 1);
        Assert.Equal(3, part.vertexCount);
        Assert.All(part.slots, s => Assert.Equal(0f, s));
        Assert.Equal(v[3], new Vector3(part.positions[part.indices[1] * 3], part.positions[part.indices[1] * 3 + 1], part.positions[part.indices[1] * 3 + 2]));
    }
}
