/*
 * Checks that sprite pixels are made lazily, only once and with the right size, and that the
 * painter's shortcut for whole tiles gives the same coverage as a plain calculation for each
 * pixel. Sprites come either from a SpritePainter or from a paint function passed to the
 * constructor. Reading pixels triggers the paint, PaintPending does the same ahead of time, and
 * isPainted tells whether it has happened.
 */
using System.Numerics;
using SnowballArena.Engine.UI;

namespace SnowballArena.Engine.Tests;

/// <summary>Sprites paint when their pixels are first needed, once, whichever thread asks.</summary>
public class SpritePaintingTests
{
    [Fact]
    public void A_painted_sprite_waits_for_its_first_read_and_keeps_only_the_layers_before_it_was_taken()
    {
        var painter = new SpritePainter(40, 40).Circle(20, 20, 10, UiColor.White);
        var first = painter.ToSprite("first");
        Assert.False(first.isPainted);
        // A layer after the first sprite shows in the second only.
        var second = painter.Rect(0, 0, 40, 40, new Vector4(1, 0, 0, 1)).ToSprite("second");
        // Nobody has read the first sprite, but it had to be painted before the new layer could
        // alter what it shows.
        Assert.True(first.isPainted);

        // Four bytes per pixel, row by row: row 20, column 20 of a 40-wide image starts at byte
        // 3280, and + 3 picks its alpha. The next check reads the corner pixel, far outside the
        // circle.
        Assert.Equal(255, first.pixels[(20 * 40 + 20) * 4 + 3]);
        Assert.Equal(0, first.pixels[3]);
        Assert.False(second.isPainted);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, second.pixels.AsSpan(0, 4).ToArray());
        Assert.True(second.isPainted);
    }

    [Fact]
    public void Readers_on_many_threads_and_the_pending_painter_share_one_paint()
    {
        int paints = 0;
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = new Sprite("s" + i, 8, 8, () =>
            {
                Interlocked.Increment(ref paints);
                // Holds each paint open for a while, so that several threads are likely to ask for
                // the same sprite at once.
                Thread.Sleep(2);
                return new byte[8 * 8 * 4];
            });
        var reads = new byte[64][];
        // 64 reads over 16 sprites give each sprite four readers, besides the pending painter.
        Parallel.Invoke(
            Sprite.PaintPending,
            () => Parallel.For(0, reads.Length, i => reads[i] = sprites[i % sprites.Length].pixels));

        Assert.Equal(sprites.Length, paints);
        // Same instance, not just equal bytes: a second paint would have made another array.
        for (int i = 0; i < reads.Length; i++) Assert.Same(sprites[i % sprites.Length].pixels, reads[i]);
        Assert.All(sprites, s => Assert.True(s.isPainted));
    }

    [Fact]
    public void The_queue_of_sprites_to_paint_ahead_lets_go_of_painted_ones_when_nothing_paints_ahead()
    {
        // Nothing calls PaintPending here, so the queue itself has to drop sprites that a read has
        // painted.
        for (int i = 0; i < 20_000; i++) _ = new Sprite("s", 2, 2, () => new byte[16]).pixels;
        // The count is static and may include sprites from elsewhere, so the bound is loose; it
        // only has to stay well below 20,000.
        Assert.True(Sprite.QueuedCount < 5_000, $"{Sprite.QueuedCount} queued");
    }

    [Fact]
    public void A_paint_step_that_gives_the_wrong_size_is_refused_when_read()
    {
        // A 4 × 4 sprite needs 64 bytes. The constructor accepts the function, as the size is
        // known only once it runs.
        var s = new Sprite("bad", 4, 4, () => new byte[10]);
        Assert.Throws<InvalidOperationException>(() => s.pixels);
        Assert.False(s.isPainted);
    }

    // Pixel by pixel, as the painter would without judging whole tiles first.
    private static float Cover(Func<Vector2, float> sdf, int x, int y) => Math.Clamp(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);

    public static TheoryData<string> Shapes => new() { "circle", "thin ring", "star", "stripe", "masked" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Skipping_whole_tiles_outside_and_inside_a_shape_changes_no_pixel(string shape)
    {
        const int w = 61, h = 37; // not a multiple of the tile size
        var centre = new Vector2(30.3f, 18.7f);
        // The shapes include edges that a test of whole tiles could miss: a ring only 1.4 pixels
        // thick, the sharp points of a star and a stripe cut off at x = 9.6. The default case
        // serves "masked".
        Func<Vector2, float> sdf = shape switch
        {
            "circle" => p => Vector2.Distance(p, centre) - 14.2f,
            "thin ring" => p => MathF.Abs(Vector2.Distance(p, centre) - 12f) - 0.7f,
            "star" => p => Sdf.Polygon(p, new[] { new Vector2(30, 1), new Vector2(37, 14), new Vector2(58, 16), new Vector2(40, 24), new Vector2(46, 36), new Vector2(30, 28), new Vector2(12, 36), new Vector2(20, 24), new Vector2(2, 16), new Vector2(23, 14) }),
            "stripe" => p => MathF.Max(MathF.Abs(p.Y - 18.5f) - 3.3f, -p.X + 9.6f),
            _ => p => Sdf.RoundedBox(p, centre, new Vector2(25, 13), 9),
        };
        var painter = new SpritePainter(w, h);
        // An opaque fill cut by the mask leaves the mask's cover as alpha, so both branches can be
        // compared with the same formula.
        if (shape == "masked") painter.Clear(new Vector4(0, 0, 1, 1)).Mask(sdf);
        else painter.Shape(sdf, UiColor.White);

        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            Assert.True(MathF.Abs(painter.GetPixel(x, y).W - Cover(sdf, x, y)) < 1e-5f, $"{shape}: pixel {x},{y}");
    }
}
