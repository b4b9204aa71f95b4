/*
 * Holds a colour as four floats and does its parsing, formatting, blending and arithmetic. Hex
 * text goes through the string TryFromHex, which strips the '#' and widens the short form, then
 * the span overload, which packs the digits into one integer and hands its bytes to FromBytes.
 * ToHex goes the other way and clamps first, so values above 1 are lost in the text. Arithmetic
 * and unclamped blending leave the range alone and treat alpha like the other components.
 */
using System.Globalization;
using System.Numerics;

namespace SnowballArena.Engine;

/// <summary>
/// A linear RGBA colour in floats. Components may go above 1 (a flash brighter than white); the
/// renderer clamps what it finally writes. Converts implicitly to and from <see cref="Vector4"/>
/// (x = r, y = g, z = b, w = a) so vector tweens can animate colours.
/// </summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// A default value has all four at zero, so it equals Clear, not Black.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Cyan = new(0, 1, 1);
    public static readonly Color Magenta = new(1, 0, 1);
    public static readonly Color Orange = new(1, 0.55f, 0.1f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        // Null and empty text end up here too, since TryFromHex answers false for them.
        if (!TryFromHex(hex, out var c)) throw new FormatException($"Not a hex colour: \"{hex}\".");
        return c;
    }

    public static bool TryFromHex(string hex, out Color color)
    {
        color = Black;
        if (string.IsNullOrEmpty(hex)) return false;
        var s = hex.AsSpan();
        // A lone "#" leaves an empty span, which the length check in the other overload rejects.
        if (s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            // Each digit is doubled, so "F80" becomes "FF8800".
            Span<char> wide = stackalloc char[6] { s[0], s[0], s[1], s[1], s[2], s[2] };
            return TryFromHex(wide, out color);
        }
        return TryFromHex(s, out color);
    }

    internal static bool TryFromHex(ReadOnlySpan<char> s, out Color color)
    {
        // A failed parse leaves opaque black in the out value.
        color = Black;
        if (s.Length != 6 && s.Length != 8) return false;
        // Eight hex digits just fill a uint, so the length check above rules out overflow.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Six digits carry no alpha; shifting in FF makes 7EC8F2 into 7EC8F2FF, so both lengths
        // unpack alike.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBBAA" of the colour clamped to 0..1.</summary>
    public readonly string ToHex()
    {
        var c = Clamped();
        return string.Create(CultureInfo.InvariantCulture,
            $"#{ToByte(c.r):X2}{ToByte(c.g):X2}{ToByte(c.b):X2}{ToByte(c.a):X2}");
    }

    /// <summary>
    /// Needs v within 0..1, hence the clamp in ToHex. Rounding instead of truncating brings a byte
    /// divided by 255 back to itself.
    /// </summary>
    private static byte ToByte(float v) => (byte)MathF.Round(v * 255f);

    /// <summary>Interpolates with t clamped to 0..1.</summary>
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathX.Clamp01(t));

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Every component clamped to 0..1.</summary>
    public readonly Color Clamped() => new(MathX.Clamp01(r), MathX.Clamp01(g), MathX.Clamp01(b), MathX.Clamp01(a));

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// Alpha adds up as well: Red + Green has alpha 2.
    /// </summary>
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha too, so White * 0.5f is half transparent; WithAlpha can set it back.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator *(float k, Color x) => x * k;
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares exactly, without tolerance, so colours that differ by a rounding error are unequal.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");
}
