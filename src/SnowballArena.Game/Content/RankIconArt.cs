using System.Numerics;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;

namespace SnowballArena.Game.Content;

/// <summary>
/// The rank badges, painted once per process: one shape and colour per tier (shield, medal, rosette,
/// gem, hexagon, crown, blazing star) so the tier reads at a glance, and one to four stars on the face
/// for the rank inside the tier.
/// </summary>
public static class RankIconArt
{
    public const int Size = 128;

    private static Sprite[] _icons;

    /// <summary>One badge per rank, ranks 0 to 21.</summary>
    public static Sprite[] Icons => _icons ??= Paint();

    private readonly struct Tier
    {
        public readonly Vector4 Light, Dark, Rim;
        public Tier(string light, string dark, string rim)
        {
            Light = Color.FromHex(light); Dark = Color.FromHex(dark); Rim = Color.FromHex(rim);
        }
    }

    private static readonly Tier[] Tiers =
    {
        new("#F2B27A", "#B0642E", "#5A2C10"), // Bronze
        new("#F4F8FC", "#9DB0C4", "#3F5268"), // Silver
        new("#FFE36B", "#E09A00", "#6E4300"), // Gold
        new("#9CF2FF", "#1F9FE0", "#0B3F6E"), // Diamond
        new("#D7A8FF", "#7A3BD6", "#2E0E63"), // Expert
        new("#FF8C98", "#D01E48", "#5C0620"), // Master
        new("#FFF08A", "#FF5FA0", "#5A0E3E"), // Legend
    };

    private static Sprite[] Paint()
    {
        var icons = new Sprite[ScoreManager.LastRank + 1];
        // Each badge is painted on its own: they share nothing, and painting them one after another is the
        // longest step of building the scene.
        Parallel.For(0, icons.Length, rank =>
        {
            int tier = ScoreManager.TierOf(rank);
            icons[rank] = PaintIcon(tier, rank - tier * 3 + 1).ToSprite("rank." + rank);
        });
        return icons;
    }

    /// <summary>A badge of a tier with <paramref name="stars"/> stars on its face.</summary>
    public static SpritePainter PaintIcon(int tier, int stars)
    {
        var t = Tiers[Math.Clamp(tier, 0, Tiers.Length - 1)];
        var p = new SpritePainter(Size, Size);
        var shape = ShapeOf(tier);
        var shadow = new Vector2(0, 5);

        if (tier == 6) Burst(p);
        p.Shape(q => shape(q - shadow) - 5, new Vector4(0, 0, 0, 0.3f));
        p.Shape(q => shape(q) - 5, t.Rim);
        p.Shape(shape, q => Vector4.Lerp(t.Light, t.Dark, MathX.Clamp01((q.Y - 14) / 100)));
        // An inset face, lighter at the top, so the badge reads as raised.
        p.Shape(q => shape(q) + 9, q => Vector4.Lerp(Vector4.Lerp(t.Light, Vector4.One, 0.35f), t.Dark, MathX.Clamp01((q.Y - 24) / 110)));
        p.Shape(q => MathF.Max(shape(q) + 12, q.Y - 58), new Vector4(1, 1, 1, 0.28f));
        Details(p, tier, t);
        Stars(p, stars, t.Rim);
        return p;
    }

    private static Func<Vector2, float> ShapeOf(int tier)
    {
        var c = new Vector2(64, 64);
        switch (tier)
        {
            case 0: // shield
            {
                var pts = new Vector2[] { new(26, 18), new(102, 18), new(106, 24), new(104, 64), new(88, 94), new(64, 112), new(40, 94), new(24, 64), new(22, 24) };
                return q => Sdf.Polygon(q, pts);
            }
            case 1: // round medal
                return q => Sdf.Circle(q, c, 46);
            case 2: // rosette
            {
                var pts = StarPoints(c, 52, 44, 12, 15);
                return q => Sdf.Polygon(q, pts);
            }
            case 3: // cut gem
            {
                var pts = new Vector2[] { new(20, 46), new(40, 20), new(88, 20), new(108, 46), new(64, 112) };
                return q => Sdf.Polygon(q, pts);
            }
            case 4: // winged hexagon
            {
                var pts = new Vector2[6];
                for (int i = 0; i < 6; i++)
                {
                    float a = i * MathF.PI / 3;
                    pts[i] = c + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 44;
                }
                var left = new Vector2[] { new(30, 44), new(4, 30), new(10, 62), new(30, 86) };
                var right = new Vector2[left.Length];
                for (int i = 0; i < left.Length; i++) right[i] = new Vector2(Size - left[i].X, left[i].Y);
                return q => MathF.Min(Sdf.Polygon(q, pts), MathF.Min(Sdf.Polygon(q, left), Sdf.Polygon(q, right)));
            }
            case 5: // crown
            {
                var pts = new Vector2[] { new(18, 32), new(42, 56), new(64, 20), new(86, 56), new(110, 32), new(102, 104), new(26, 104) };
                return q => Sdf.Polygon(q, pts);
            }
            default: // blazing star
            {
                var pts = StarPoints(c + new Vector2(0, 4), 56, 26, 5, 0);
                return q => Sdf.Polygon(q, pts);
            }
        }
    }

    private static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float rotation)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotation + i * 180f / points) * MathX.Deg2Rad;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = new Vector2(c.X + MathF.Sin(a) * r, c.Y - MathF.Cos(a) * r);
        }
        return pts;
    }

    // Legend badges glow: a ring of warm rays behind the star.
    private static void Burst(SpritePainter p)
    {
        var rays = StarPoints(new Vector2(64, 66), 63, 40, 10, 18);
        p.Shape(q => Sdf.Polygon(q, rays), Color.FromHex("#FF9E3D").WithAlpha(0.95f));
        p.Shape(q => Sdf.Polygon(q, rays) + 6, Color.FromHex("#FFD15C"));
    }

    private static void Details(SpritePainter p, int tier, Tier t)
    {
        var rim = t.Rim.WithAlpha(0.55f);
        switch (tier)
        {
            case 1: p.Ring(64, 64, 37, 3, rim); break;
            case 3: // facets
                p.Line(new Vector2(26, 46), new Vector2(102, 46), 3, rim);
                p.Line(new Vector2(46, 22), new Vector2(56, 46), 3, rim);
                p.Line(new Vector2(82, 22), new Vector2(72, 46), 3, rim);
                p.Line(new Vector2(56, 46), new Vector2(64, 104), 3, rim);
                p.Line(new Vector2(72, 46), new Vector2(64, 104), 3, rim);
                break;
            case 5: // jewels on the crown's band
                p.Rect(28, 86, 72, 4, rim);
                p.Circle(64, 20, 6, Color.FromHex("#FFE36B"));
                p.Circle(18, 32, 5, Color.FromHex("#FFE36B"));
                p.Circle(110, 32, 5, Color.FromHex("#FFE36B"));
                break;
        }
    }

    // Rank inside the tier: one to four small stars in a row (one large star for the first).
    private static void Stars(SpritePainter p, int count, Vector4 outline)
    {
        count = Math.Clamp(count, 1, 4);
        float r = count == 1 ? 17 : count == 2 ? 14 : count == 3 ? 12 : 10;
        float gap = r * 2.05f;
        float x0 = 64 - gap * (count - 1) / 2;
        float y = count == 1 ? 66 : 68;
        for (int i = 0; i < count; i++)
        {
            var c = new Vector2(x0 + gap * i, y);
            var pts = StarPoints(c, r, r * 0.45f, 5, 0);
            p.Shape(q => Sdf.Polygon(q, pts) - 3, outline);
            p.Shape(q => Sdf.Polygon(q, pts), q => Vector4.Lerp(Vector4.One, Color.FromHex("#FFF1B0"), MathX.Clamp01((q.Y - c.Y + r) / (2 * r))));
        }
    }
}
