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
        Assert.True(first.isPainted);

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
                Thread.Sleep(2);
                return new byte[8 * 8 * 4];
            });
        var reads = new byte[64][];
        Parallel.Invoke(
            Sprite.PaintPending,
            () => Parallel.For(0, reads.Length, i => reads[i] = sprites[i % sprites.Length].pixels));

        Assert.Equal(sprites.Length, paints);
        for (int i = 0; i < reads.Length; i++) Assert.Same(sprites[i % sprites.Length].pixels, reads[i]);
        Assert.All(sprites, s => Assert.True(s.isPainted));
    }

    [Fact]
    public void A_paint_step_that_gives_the_wrong_size_is_refused_when_read()
    {
        var s = new Sprite("bad", 4, 4, () => new byte[10]);
        Assert.Throws<InvalidOperationException>(() => s.pixels);
        Assert.False(s.isPainted);
    }
}
