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
}
