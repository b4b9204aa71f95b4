using SnowballArena.Desktop.Ui;

namespace SnowballArena.Desktop.Tests;

/// <summary>Pictures of the interface pass hold colour multiplied by coverage, so one blend mode serves them all.</summary>
public class PremultipliedPixelsTests
{
    [Theory]
    // RGBA: opaque stays, half covered halves its colour, a hidden colour becomes black.
    [InlineData(4, new byte[] { 200, 100, 50, 255 }, new byte[] { 200, 100, 50, 255 })]
    [InlineData(4, new byte[] { 200, 100, 50, 128 }, new byte[] { 100, 50, 25, 128 })]
    [InlineData(4, new byte[] { 255, 255, 255, 0 }, new byte[] { 0, 0, 0, 0 })]
    // Grey and alpha, as the glyph atlas: white glyphs turn into their coverage.
    [InlineData(2, new byte[] { 255, 64, 255, 0, 255, 255 }, new byte[] { 64, 64, 0, 0, 255, 255 })]
    public void Colour_is_multiplied_by_coverage(int bytesPerPixel, byte[] pixels, byte[] expected)
    {
        UiPass.PremultiplyLevels(pixels, bytesPerPixel);
        Assert.Equal(expected, pixels);
    }

    [Theory]
    [InlineData(4, 2, 3, 4, (8 + 2 + 1) * 4)]
    [InlineData(5, 3, 3, 2, (15 + 2 + 1) * 2)]
    [InlineData(1, 1, 1, 4, 4)]
    // A count past the 1x1 level stops there.
    [InlineData(2, 2, 9, 4, (4 + 1) * 4)]
    public void Mipmap_levels_are_counted_as_raylib_lays_them_out(int w, int h, int levels, int bytesPerPixel, int expected) =>
        Assert.Equal(expected, UiPass.MipmapBytes(w, h, levels, bytesPerPixel));

    [Fact]
    public void A_tint_goes_down_with_its_colour_multiplied_by_its_alpha()
    {
        var c = UiPass.ToPremultiplied(new System.Numerics.Vector4(1f, 0.5f, 0f, 0.5f));
        Assert.Equal((128, 64, 0, 128), (c.R, c.G, c.B, c.A));
    }
}
