/*
 * Paints a set of small flag cards and keeps them as sprites for the life of the process. The
 * first read of Flags runs Paint, which walks the Designs table and passes each painting callback
 * to PaintFlag. That draws the flat design first, then adds the sheen, the rounded cut and the rim
 * common to all cards. Coordinates are in pixels with y growing downwards from the top edge.
 */
using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>
/// The country flags beside the bots' names, painted once per process on a small rounded card with
/// a dark rim and a soft sheen, so they read at name-tag size.
/// </summary>
public static class FlagArt
{
    /// <summary>
    /// Many designs and helpers use fixed numbers made for 96 by 64, such as the 32-wide bands in
    /// Vertical, so changing the size means redrawing them.
    /// </summary>
    public const int Width = 96, Height = 64;

    private static Sprite[] _flags;

    /// <summary>Every flag; the name-tag draw leaves the last one out.</summary>
    public static Sprite[] Flags => _flags ??= Paint();

    private static readonly Vector4 White = Color.FromHex("#FFFFFF"), Red = Color.FromHex("#E63946"),
        Blue = Color.FromHex("#1D4E9E"), Yellow = Color.FromHex("#FFCE3A"), Green = Color.FromHex("#1F9D55"),
        Black = Color.FromHex("#222222"), Sky = Color.FromHex("#3C8DE0");

    /// <summary>
    /// Order here is the order of Flags, so appending an entry changes which flag is last. The name
    /// becomes part of the sprite's name, as in "flag.japan".
    /// </summary>
    private static readonly (string name, Action<SpritePainter> paint)[] Designs =
    {
        ("japan", p => { p.Clear(White); p.Circle(48, 32, 17, Red); }),
        ("france", p => Vertical(p, Blue, White, Red)),
        ("germany", p => Horizontal(p, Black, Red, Yellow)),
        ("italy", p => Vertical(p, Green, White, Red)),
        ("sweden", p => NordicCross(p, Sky, Yellow, null)),
        ("switzerland", p =>
        {
            p.Clear(Red);
            p.Rect(42, 14, 12, 36, White);
            p.Rect(30, 26, 36, 12, White);
        }),
        ("brazil", p =>
        {
            p.Clear(Green);
            p.Polygon(new Vector2[] { new(48, 8), new(86, 32), new(48, 56), new(10, 32) }, Yellow);
            p.Circle(48, 32, 13, Blue);
            p.Line(new Vector2(36, 29), new Vector2(60, 35), 3, White);
        }),
        ("vietnam", p => { p.Clear(Red); p.Star(48, 33, 20, 8, 5, 0, Yellow); }),
        ("usa", p =>
        {
            // Thirteen stripes of about 4.92 pixels; the extra 0.5 overlaps the next stripe, which
            // is painted over it, so no seam shows. Even indices are red, which makes both the
            // first and the last stripe red.
            for (int i = 0; i < 13; i++) p.Rect(0, i * Height / 13f, Width, Height / 13f + 0.5f, (i & 1) == 0 ? Red : White);
            p.Rect(0, 0, 42, 35, Blue);
            // Four rows of five dots, with odd rows shifted 3.5 to the right. The furthest dot
            // reaches x = 39.5 + 1.8 = 41.3, just inside the 42-wide blue field.
            for (int y = 0; y < 4; y++)
            for (int x = 0; x < 5; x++) p.Circle(6 + x * 7.5f + (y & 1) * 3.5f, 6 + y * 7.8f, 1.8f, White);
        }),
        ("uk", p =>
        {
            // Painted from back to front: white diagonals, thinner red ones, then the upright
            // white cross over both and the red cross on top. The diagonals start and end 4 pixels
            // outside the card so that their line ends do not show.
            p.Clear(Blue);
            p.Line(new Vector2(-4, -4), new Vector2(Width + 4, Height + 4), 13, White);
            p.Line(new Vector2(-4, Height + 4), new Vector2(Width + 4, -4), 13, White);
            p.Line(new Vector2(-4, -4), new Vector2(Width + 4, Height + 4), 4, Red);
            p.Line(new Vector2(-4, Height + 4), new Vector2(Width + 4, -4), 4, Red);
            p.Rect(40, 0, 16, Height, White);
            p.Rect(0, 24, Width, 16, White);
            p.Rect(43, 0, 10, Height, Red);
            p.Rect(0, 27, Width, 10, Red);
        }),
        ("netherlands", p => Horizontal(p, Red, White, Blue)),
        ("ukraine", p => { p.Clear(Color.FromHex("#1F5FBF")); p.Rect(0, 32, Width, 32, Yellow); }),
        ("turkey", p =>
        {
            p.Clear(Red);
            // A red disc over the white one leaves a crescent: 7.5 pixels thick on the left (22 to
            // 29.5) and open on the right, where the red reaches 55.5 and the white only 54.
            p.Circle(38, 32, 16, White);
            p.Circle(42.5f, 32, 13, Red);
            p.Star(61, 32, 8, 3.4f, 5, -90, White);
        }),
        ("finland", p => NordicCross(p, White, Color.FromHex("#1B4F9C"), null)),
        ("poland", p => { p.Clear(White); p.Rect(0, 32, Width, 32, Red); }),
        ("norway", p => NordicCross(p, Color.FromHex("#D62839"), White, Color.FromHex("#1D3E8C"))),
        ("china", p =>
        {
            p.Clear(Red);
            p.Star(20, 20, 11, 4.4f, 5, 0, Yellow);
            p.Star(36, 8, 3.6f, 1.5f, 5, 20, Yellow);
            p.Star(42, 16, 3.6f, 1.5f, 5, 40, Yellow);
            p.Star(42, 26, 3.6f, 1.5f, 5, 0, Yellow);
            p.Star(36, 33, 3.6f, 1.5f, 5, 20, Yellow);
        }),
        ("indonesia", p => { p.Clear(Red); p.Rect(0, 32, Width, 32, White); }),
    };

    private static Sprite[] Paint()
    {
        var flags = new Sprite[Designs.Length];
        for (int i = 0; i < flags.Length; i++) flags[i] = PaintFlag(Designs[i].paint).ToSprite("flag." + Designs[i].name);
        return flags;
    }

    private static SpritePainter PaintFlag(Action<SpritePainter> design)
    {
        var p = new SpritePainter(Width, Height);
        design(p);
        var centre = new Vector2(Width / 2f, Height / 2f);
        // Half of 94 by 62, one pixel in from every edge, matching the rim's rectangle. The sheen
        // takes the larger of two distances, which keeps only the overlap of the card and the area
        // above y = 28.8.
        var half = new Vector2(Width / 2f - 1, Height / 2f - 1);
        // A sheen across the top half, then the card's rounded cut and its rim.
        p.Shape(q => MathF.Max(Sdf.RoundedBox(q, centre, half, 9), q.Y - Height * 0.45f), new Vector4(1, 1, 1, 0.16f));
        // The cut comes after design and sheen, so designs may fill the whole rectangle, and
        // before the rim, which is drawn over the cut edge.
        p.Mask(q => Sdf.RoundedBox(q, centre, half, 9));
        p.RoundedRectOutline(1, 1, Width - 2, Height - 2, 9, 3, Palette.TextOutline.WithAlpha(0.9f));
        return p;
    }

    private static void Vertical(SpritePainter p, Vector4 a, Vector4 b, Vector4 c)
    {
        p.Rect(0, 0, 32, Height, a);
        p.Rect(32, 0, 32, Height, b);
        p.Rect(64, 0, 32, Height, c);
    }

    /// <summary>
    /// A third of 64 is not a whole number of pixels, so the upper two bands run 0.5 into the next
    /// one to hide the seam. The last band ends exactly at the bottom edge.
    /// </summary>
    private static void Horizontal(SpritePainter p, Vector4 a, Vector4 b, Vector4 c)
    {
        float h = Height / 3f;
        p.Rect(0, 0, Width, h + 0.5f, a);
        p.Rect(0, h, Width, h + 0.5f, b);
        p.Rect(0, 2 * h, Width, h, c);
    }

    /// <summary>
    /// The upright is centred at x = 34, left of the card's middle at 48. An inner colour is drawn
    /// 8 wide over the 16-wide cross, leaving 4 of the cross colour on either side; null leaves the
    /// cross plain.
    /// </summary>
    private static void NordicCross(SpritePainter p, Vector4 field, Vector4 cross, Vector4? inner)
    {
        p.Clear(field);
        p.Rect(26, 0, 16, Height, cross);
        p.Rect(0, 24, Width, 16, cross);
        if (inner is { } c)
        {
            p.Rect(30, 0, 8, Height, c);
            p.Rect(0, 28, Width, 8, c);
        }
    }
}
