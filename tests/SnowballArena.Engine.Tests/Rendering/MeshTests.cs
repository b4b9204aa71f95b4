/*
 * Checks generated meshes by their geometry instead of by stored vertex lists. Volume turns a
 * triangle list into one signed number, which shows holes, inverted faces and wrong sizes at once.
 * The Solids table pairs each generator with the volume known from its formula, and feeds both the
 * test of full meshes and that of their low-detail twins. The remaining tests cover bevels,
 * combining, edits and refused data.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests.Rendering;

public class MeshTests
{
    // Signed volume by the divergence theorem: positive only when every face points outward,
    // and close to the true volume only when the surface is closed.
    private static float Volume(Mesh m)
    {
        // Each triangle adds six times the signed volume of the tetrahedron it forms with the
        // origin, hence the division by 6. The sum is kept in double so that many small terms do
        // not lose precision.
        double v = 0;
        var p = m.vertices;
        var idx = m.indices;
        for (int i = 0; i < idx.Length; i += 3)
            v += Vector3.Dot(p[idx[i]], Vector3.Cross(p[idx[i + 1]], p[idx[i + 2]]));
        return (float)(v / 6.0);
    }

    /// <summary>
    /// Volumes follow from the arguments. The capsule is 2 high in all with radius 0.5, so a
    /// cylinder of length 1 lies between two half spheres. The hex prism has a base of 1.5 * sqrt 3
    /// and height 2. The ring quarter is a quarter of pi * (4 - 1), and the pie slice a quarter of
    /// pi * 4.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, float, float> Solids => new()
    {
        // name, generator, expected volume, relative tolerance (polygon approximation)
        { "box", () => Mesh.Box(new Vector3(1, 2, 3)), 6f, 1e-4f },
        { "uv sphere", () => Mesh.Sphere(1f, 32, 16), 4f / 3f * MathF.PI, 0.03f },
        { "icosphere", () => Mesh.IcoSphere(1f, 3), 4f / 3f * MathF.PI, 0.03f },
        { "faceted icosphere", () => Mesh.IcoSphere(1f, 2, smooth: false), 4f / 3f * MathF.PI, 0.06f },
        { "cylinder", () => Mesh.Cylinder(1f, 2f, 64), 2f * MathF.PI, 0.01f },
        { "flat cylinder", () => Mesh.Cylinder(1f, 2f, 64, smoothSides: false), 2f * MathF.PI, 0.01f },
        { "cone", () => Mesh.Cone(1f, 3f, 64), MathF.PI, 0.01f },
        { "capsule", () => Mesh.Capsule(0.5f, 2f, 32, 8), MathF.PI * 0.25f * 1f + 4f / 3f * MathF.PI * 0.125f, 0.03f },
        { "torus", () => Mesh.Torus(1f, 0.25f, 64, 32), 2f * MathF.PI * MathF.PI * 1f * 0.0625f, 0.02f },
        { "hex prism", () => Mesh.HexPrism(1f, 2f), 3f * MathF.Sqrt(3f), 1e-4f },
        { "ring quarter", () => Mesh.RingSegment(1f, 2f, 1f, 0f, 90f, 64), MathF.PI * 0.25f * 3f, 0.01f },
        { "pie slice", () => Mesh.RingSegment(0f, 2f, 1f, 10f, 100f, 64), MathF.PI, 0.01f },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solids_are_closed_outward_and_have_unit_normals_that_agree_with_their_faces(string name, Func<Mesh> make, float volume, float tolerance)
    {
        var m = make();
        Assert.True(m.triangleCount > 0, name);
        Assert.Equal(volume, Volume(m), volume * tolerance);
        var p = m.vertices;
        var n = m.normals;
        var idx = m.indices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            // The length of the face normal does not matter, as only the sign of the dot product
            // is used.
            var face = Mesh.FaceNormalUnnormalized(p[idx[i]], p[idx[i + 1]], p[idx[i + 2]]);
            for (int k = 0; k < 3; k++)
            {
                Assert.Equal(1f, n[idx[i + k]].Length(), 1e-3f);
                // A positive product means that the winding and the stored normal point to the
                // same side of the face.
                Assert.True(Vector3.Dot(face, n[idx[i + k]]) > 0, $"{name}: triangle {i / 3} winds against its normals");
            }
        }
    }

    [Fact]
    public void Bevelled_prisms_lose_only_their_bevel_and_split_top_from_sides()
    {
        var plain = Mesh.HexPrism(1f, 1f);
        var bevelled = Mesh.HexPrism(1f, 1f, bevel: 0.1f, separateSides: true);
        Assert.Equal(1, plain.subMeshCount);
        Assert.Equal(2, bevelled.subMeshCount);
        float lost = Volume(plain) - Volume(bevelled);
        // The plain prism holds about 2.6, so the bevel must take something away but no more than
        // a few percent.
        Assert.InRange(lost, 0.01f, 0.1f);
        // Sub-mesh 0 is the flat top: every vertex up there faces straight up.
        var top = bevelled.GetSubMesh(0);
        for (int k = top.indexStart; k < top.indexStart + top.indexCount; k++)
        {
            // The prism is 1 high and centred on the origin, which puts its top at 0.5.
            Assert.Equal(0.5f, bevelled.vertices[bevelled.indices[k]].Y, 1e-5f);
            Assert.Equal(Vector3.UnitY, bevelled.normals[bevelled.indices[k]]);
        }

        var ring = Mesh.RingSegment(2f, 4f, 1f, 0f, 60f, 6, bevel: 0.15f, separateSides: true);
        Assert.Equal(2, ring.subMeshCount);
        Assert.True(Volume(ring) > 0);
    }

    [Fact]
    public void Combine_places_parts_maps_sub_meshes_and_keeps_mirrored_parts_outward()
    {
        var box = Mesh.Box(1f);
        var tile = Mesh.HexPrism(1f, 1f, 0.1f, separateSides: true);
        var combined = Mesh.Combine(
            new CombinePart(box, new Vector3(5, 0, 0)),
            new CombinePart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0)),
            new CombinePart(tile, Vector3.Zero, subMesh: 1));

        Assert.Equal(box.vertexCount * 2 + tile.vertexCount, combined.vertexCount);
        Assert.Equal(3, combined.subMeshCount);
        // Both boxes name no sub-mesh and merge into number 0. The tile starts at 1 and brings two
        // of its own, so they become 1 and 2.
        Assert.Equal(box.indexCount * 2, combined.GetSubMesh(0).indexCount);
        Assert.Equal(tile.GetSubMesh(0).indexCount, combined.GetSubMesh(1).indexCount);
        Assert.Equal(tile.GetSubMesh(1).indexCount, combined.GetSubMesh(2).indexCount);
        // Scaling X by -1 reverses the winding. Unless Combine turned those triangles round, the
        // mirrored box would count as -1 and the two boxes would cancel out instead of adding 2.
        Assert.Equal(2f + Volume(tile), Volume(combined), 1e-3f);
        // X comes from the boxes, 5 plus half a side; Z comes from the tile, whose corners reach
        // its radius of 1.
        Assert.Equal(new Vector3(-5.5f, -0.5f, -1f), combined.boundsMin);
        Assert.Equal(new Vector3(5.5f, 0.5f, 1f), combined.boundsMax);
    }

    [Fact]
    public void Changes_bump_the_version_and_bad_data_is_refused()
    {
        var m = Mesh.Plane(2, 2, 4, 4);
        // Four cells a side need 5 * 5 = 25 vertices, and two triangles per cell make 4 * 4 * 2 =
        // 32.
        Assert.Equal(25, m.vertexCount);
        Assert.Equal(32, m.triangleCount);
        int v = m.version;
        // The array is edited in place, so MarkChanged has to follow for the version and the
        // bounds to reflect the raised vertex.
        m.vertices[0] += Vector3.UnitY;
        m.MarkChanged();
        Assert.True(m.version > v);
        Assert.Equal(1f, m.boundsMax.Y);

        var faceted = Mesh.IcoSphere(1f, 1).Faceted();
        // No vertex is shared between faces, so there is one per index.
        Assert.Equal(faceted.indexCount, faceted.vertexCount);

        // Three refusals: index 3 with only vertices 0 to 2, a count that is not a multiple of
        // three, and a sub-mesh that runs past the end of the indices.
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], null, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], null, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.SetData(new Vector3[3], null, new[] { 0, 1, 2 }, new[] { new SubMesh(0, 6) }));
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Low_detail_twins_keep_the_closed_shape_with_fewer_triangles(string name, Func<Mesh> make, float volume, float tolerance)
    {
        var m = make();
        var twin = m.lowDetail;
        // Not every solid has a twin; for those without one, null is the right answer and there is
        // nothing more to compare.
        if (!m.hasLowDetail) { Assert.Null(twin); return; }
        Assert.NotNull(twin);
        Assert.True(twin.triangleCount < m.triangleCount * 0.6f, $"{name}: {twin.triangleCount} of {m.triangleCount} triangles");
        Assert.Equal(m.subMeshCount, twin.subMeshCount);
        // Fewer segments cut a little more off a round shape, never turn it inside out.
        Assert.Equal(volume, Volume(twin), volume * MathF.Max(0.12f, tolerance * 3));
        Assert.Equal(m.boundsMax.Y, twin.boundsMax.Y, 0.05f);
        // The twin is built once and then kept, so asking again gives the same object.
        Assert.Same(twin, m.lowDetail);
    }

    [Fact]
    public void Combined_and_copied_meshes_take_their_twins_from_their_parts_and_edits_drop_them()
    {
        var combined = Mesh.Combine(
            new CombinePart(Mesh.Sphere(0.5f, 18, 12), Vector3.Zero),
            new CombinePart(Mesh.Box(1f), new Vector3(2, 0, 0), 1),
            new CombinePart(Mesh.Torus(0.5f, 0.1f, 20, 8), new Vector3(-2, 0, 0), 2));
        var twin = combined.lowDetail;
        Assert.NotNull(twin);
        Assert.Equal(3, twin.subMeshCount);
        Assert.True(twin.GetSubMesh(0).indexCount < combined.GetSubMesh(0).indexCount);
        // The box has no twin of its own, so its triangles are carried over in full while the
        // sphere and torus shrink.
        Assert.Equal(combined.GetSubMesh(1).indexCount, twin.GetSubMesh(1).indexCount);
        Assert.True(twin.GetSubMesh(2).indexCount < combined.GetSubMesh(2).indexCount);
        Assert.Equal(combined.boundsMin.X, twin.boundsMin.X, 0.02f);

        var faceted = Mesh.IcoSphere(1f, 2).Faceted();
        Assert.Equal(faceted.lowDetail.indexCount, faceted.lowDetail.vertexCount);
        // Two subdivisions give 20 * 4 * 4 = 320 triangles; the twin has one level less, 20 * 4 =
        // 80, and stays faceted.
        Assert.Equal(80, faceted.lowDetail.triangleCount);
        Assert.Equal(combined.lowDetail.triangleCount, combined.Clone().lowDetail.triangleCount);

        Assert.False(Mesh.Box(1f).hasLowDetail);
        var edited = Mesh.Sphere(1f, 18, 12);
        edited.vertices[0] *= 2;
        edited.MarkChanged();
        // A twin kept after the edit would show the old shape, so it is dropped and not rebuilt.
        Assert.False(edited.hasLowDetail);
        Assert.Null(edited.lowDetail);
    }
}
