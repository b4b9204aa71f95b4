using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace SnowballArena.Desktop.Tests;

/// <summary>Trails and particles streamed in chunks: each chunk must stand on its own, its indices inside it.</summary>
public class StreamedGeometryTests
{
    private sealed class Chunks : IChunkSink
    {
        public readonly List<(Vector3[] positions, ushort[] indices)> sent = new();

        public void Draw(ReadOnlySpan<Vector3> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<RlColor> colors, ReadOnlySpan<ushort> indices)
        {
            Assert.Equal(positions.Length, uvs.Length);
            Assert.Equal(positions.Length, colors.Length);
            sent.Add((positions.ToArray(), indices.ToArray()));
        }
    }

    [Fact]
    public void Pieces_that_overflow_a_chunk_start_the_next_and_every_index_stays_in_its_chunk()
    {
        var sink = new Chunks();
        var stream = new StreamedGeometry(sink);
        // Ribbons of 300 points: a chunk holds 13 whole ones, so 40 of them take four chunks.
        const int points = 300, ribbons = 40;
        for (int r = 0; r < ribbons; r++)
        {
            int first = stream.Begin(2 * points, 6 * (points - 1));
            for (int i = 0; i < points; i++)
            {
                stream.Vertex(new Vector3(r, i, 0), Vector2.Zero, default);
                stream.Vertex(new Vector3(r, i, 1), Vector2.Zero, default);
                if (i == 0) continue;
                int l = first + 2 * i;
                stream.Triangle(l - 2, l - 1, l + 1);
                stream.Triangle(l - 2, l + 1, l);
            }
        }
        stream.Flush();
        stream.Flush();

        Assert.Equal(4, sink.sent.Count);
        Assert.Equal(ribbons * 2 * points, sink.sent.Sum(c => c.positions.Length));
        foreach (var (positions, indices) in sink.sent)
        {
            Assert.True(positions.Length <= StreamedGeometry.ChunkVertices);
            Assert.Equal(0, indices.Length % 3);
            Assert.All(indices, k => Assert.InRange(k, 0, positions.Length - 1));
            // A triangle never joins two ribbons.
            for (int t = 0; t < indices.Length; t += 3)
                Assert.True(positions[indices[t]].X == positions[indices[t + 1]].X && positions[indices[t]].X == positions[indices[t + 2]].X);
        }
    }

    [Fact]
    public void A_ribbon_drops_corners_on_its_straights_only()
    {
        var kept = new int[64];
        // A straight run keeps every sixth point and both ends.
        var line = Enumerable.Range(0, 25).Select(i => new Vector3(i * 0.15f, 0, 0)).ToArray();
        Assert.Equal(new[] { 0, 6, 12, 18, 24 }, kept[..StreamedGeometry.RibbonCorners(line, kept)]);

        // A zigzag keeps every point; a right-angle turn keeps its corner.
        var zigzag = Enumerable.Range(0, 10).Select(i => new Vector3(i * 0.15f, 0, i % 2 * 0.15f)).ToArray();
        Assert.Equal(10, StreamedGeometry.RibbonCorners(zigzag, kept));
        var turn = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 0, 1), new Vector3(2, 0, 2) };
        Assert.Equal(new[] { 0, 2, 4 }, kept[..StreamedGeometry.RibbonCorners(turn, kept)]);

        // A gentle curve never strays from its ribbon by more than a fraction of the trail's width.
        var arc = Enumerable.Range(0, 120).Select(i => new Vector3(MathF.Cos(i * 0.01f) * 15f, 0, MathF.Sin(i * 0.01f) * 15f)).ToArray();
        int m = StreamedGeometry.RibbonCorners(arc, kept);
        Assert.True(m < arc.Length / 3);
        for (int k = 1; k < m; k++)
            for (int i = kept[k - 1] + 1; i < kept[k]; i++)
            {
                var a = arc[kept[k - 1]];
                var d = Vector3.Normalize(arc[kept[k]] - a);
                var off = arc[i] - a - Vector3.Dot(arc[i] - a, d) * d;
                Assert.True(off.Length() < 0.02f, $"point {i} is {off.Length()} off its chord");
            }
    }
}
