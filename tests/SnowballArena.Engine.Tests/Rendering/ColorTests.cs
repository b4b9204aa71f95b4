/*
 * Checks hex parsing and printing, and that colours convert to vectors and back unchanged.
 * Channels may exceed 1, and only an explicit Clamped call cuts them.
 */
using System.Numerics;
using SnowballArena.Engine;

namespace SnowballArena.Engine.Tests.Rendering;

public class ColorTests
{
    /// <summary>
    /// In the short form each digit is doubled: "#f80" reads as FF, 88, 00, and 88 is 136. Missing
    /// alpha means 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("ff800080", 1f, 128 / 255f, 0f, 128 / 255f)]
    [InlineData("#f80", 1f, 136 / 255f, 0f, 1f)]
    public void Hex_parses_with_or_without_hash_and_alpha(string hex, float r, float g, float b, float a)
    {
        var c = Color.FromHex(hex);
        Assert.Equal(new Vector4(r, g, b, a), (Vector4)c);
    }

    /// <summary>
    /// Covers no digits, a digit count that fits no form, and letters outside hex.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    public void Bad_hex_is_refused(string hex)
    {
        Assert.False(Color.TryFromHex(hex, out _));
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Colours_pass_through_vectors_and_keep_over_bright_values()
    {
        // A warning flash tweens materials to (1.5, 0.5, 0.5, 2): nothing may clip it on the way.
        Color flash = new Vector4(1.5f, 0.5f, 0.5f, 2f);
        Vector4 back = flash;
        Assert.Equal(new Vector4(1.5f, 0.5f, 0.5f, 2f), back);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), flash.Clamped());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), Color.Lerp(Color.Black.WithAlpha(0), Color.White, 0.5f));
        // A factor of 3 is held to 1, so the result stops at the end colour.
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal("#FF8000FF", Color.FromHex("#FF8000").ToHex());
    }
}
