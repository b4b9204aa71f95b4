using System.Numerics;

namespace SnowballArena.Engine.UI;

/// <summary>
/// A picture for images: a name, a size in pixels and RGBA pixel data (rows from the top), usually painted
/// at start-up (see <see cref="SpritePainter"/> and <see cref="Sprites"/>). The renderer uploads it once
/// and keeps the texture for as long as the sprite lives; call <see cref="MarkChanged"/> after editing
/// <see cref="pixels"/> so it is uploaded again. A sprite without pixels draws as a flat colour.
/// </summary>
public sealed class Sprite
{
    public string name { get; }
    public int width { get; }
    public int height { get; }
    /// <summary>RGBA, 4 bytes a pixel, rows from the top; null for a sprite without a picture. A sprite made with a paint step paints on first read.</summary>
    public byte[] pixels => _pixels ?? PaintNow();
    /// <summary>Slicing borders in sprite pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 border { get; set; }
    /// <summary>Sprite pixels per canvas unit for sliced borders.</summary>
    public float pixelsPerUnit { get; set; } = 1f;
    /// <summary>Goes up each time the pixels change.</summary>
    public int version { get; private set; }

    private volatile byte[] _pixels;
    private Func<byte[]> _paint;

    public Sprite(string name, int width, int height, byte[] pixels = null, Vector4 border = default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite has a positive size.");
        if (pixels != null && pixels.Length != width * height * 4)
            throw new ArgumentException("Pixel data must hold width × height RGBA pixels.", nameof(pixels));
        this.name = name ?? "sprite";
        this.width = width;
        this.height = height;
        _pixels = pixels;
        this.border = border;
    }

    /// <summary>
    /// A sprite whose pixels are painted by <paramref name="paint"/> when first needed: art that the first
    /// screen does not show costs nothing at start-up, and <see cref="PaintPending"/> can paint it on other
    /// threads meanwhile.
    /// </summary>
    public Sprite(string name, int width, int height, Func<byte[]> paint, Vector4 border = default)
        : this(name, width, height, (byte[])null, border)
    {
        _paint = paint ?? throw new ArgumentNullException(nameof(paint));
        Pending.Enqueue(new WeakReference<Sprite>(this));
        // A process that never paints ahead (tests, many scenes) keeps only the sprites still waiting.
        if (Interlocked.Increment(ref _enqueued) % PruneEvery == 0) Prune();
    }

    public Vector2 size => new(width, height);
    public bool hasBorder => border.X > 0 || border.Y > 0 || border.Z > 0 || border.W > 0;
    /// <summary>False while a paint step waits to run.</summary>
    public bool isPainted => _paint == null;

    public void MarkChanged() => version++;

    /// <summary>Runs the paint step now if it has not run yet (any thread; a second caller waits for the first).</summary>
    public void Paint() => _ = pixels;

    private byte[] PaintNow()
    {
        if (_paint == null) return _pixels;
        lock (this)
        {
            var paint = _paint;
            if (paint == null) return _pixels;
            var px = paint();
            if (px == null || px.Length != width * height * 4)
                throw new InvalidOperationException($"The paint step of {name} gave no {width}x{height} RGBA picture.");
            _pixels = px;
            _paint = null;
            return px;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<WeakReference<Sprite>> Pending = new();
    private const int PruneEvery = 4096;
    private static int _enqueued;

    /// <summary>Entries in the queue of <see cref="PaintPending"/>, painted and collected ones included until pruned.</summary>
    internal static int QueuedCount => Pending.Count;

    private static void Prune()
    {
        for (int i = Pending.Count; i > 0 && Pending.TryDequeue(out var weak); i--)
            if (weak.TryGetTarget(out var s) && !s.isPainted) Pending.Enqueue(weak);
    }

    /// <summary>
    /// Paints every sprite still waiting for its paint step, the newest first, on a quarter of the processors
    /// (the rest stay free for the game's own frames).
    /// </summary>
    public static void PaintPending()
    {
        var batch = new List<Sprite>();
        while (Pending.TryDequeue(out var weak))
            if (weak.TryGetTarget(out var s) && !s.isPainted) batch.Add(s);
        batch.Reverse();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 4) };
        Parallel.ForEach(batch, options, static s => s.Paint());
    }

    public override string ToString() => $"Sprite({name} {width}x{height})";
}

/// <summary>
/// Paints anti-aliased shapes into an RGBA buffer, one layer over the other, for badges, icons, flags and
/// panels made at start-up. Coordinates are pixels with the origin at the top-left corner, y down (as in
/// an image editor); colours are <see cref="Vector4"/> RGBA.
/// </summary>
public sealed class SpritePainter
{
    // Premultiplied RGBA so layering stays correct at soft edges; made when the first layer is painted.
    private float[] _px;
    // The layers are painted when the picture is first read, so a sprite made here paints only when needed.
    private readonly List<Action> _layers = new();
    private Sprite _unpainted;

    public int Width { get; }
    public int Height { get; }

    public SpritePainter(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
    }

    private SpritePainter Layer(Action paint)
    {
        // A sprite taken earlier shows the layers before this one: it is painted first.
        if (_unpainted != null)
        {
            var s = _unpainted;
            _unpainted = null;
            s.Paint();
        }
        _layers.Add(paint);
        return this;
    }

    private void PaintLayers()
    {
        _px ??= new float[Width * Height * 4];
        for (int i = 0; i < _layers.Count; i++) _layers[i]();
        _layers.Clear();
    }

    public SpritePainter Clear(Vector4 c) => Layer(() =>
    {
        for (int i = 0; i < Width * Height; i++)
        {
            _px[i * 4] = c.X * c.W; _px[i * 4 + 1] = c.Y * c.W; _px[i * 4 + 2] = c.Z * c.W; _px[i * 4 + 3] = c.W;
        }
    });

    public SpritePainter Rect(float x, float y, float w, float h, Vector4 c) => RoundedRect(x, y, w, h, 0, c);

    public SpritePainter RoundedRect(float x, float y, float w, float h, float radius, Vector4 c) =>
        Fill(p => Sdf.RoundedBox(p, new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radius), x, y, w, h, _ => c);

    /// <summary>A rounded rectangle whose colour runs from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public SpritePainter RoundedRectGradient(float x, float y, float w, float h, float radius, Vector4 top, Vector4 bottom) =>
        Fill(p => Sdf.RoundedBox(p, new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radius), x, y, w, h,
            p => Vector4.Lerp(top, bottom, MathX.Clamp01((p.Y - y) / h)));

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, inside its bounds.</summary>
    public SpritePainter RoundedRectOutline(float x, float y, float w, float h, float radius, float thickness, Vector4 c)
    {
        float t = thickness / 2;
        var center = new Vector2(x + w / 2, y + h / 2);
        var half = new Vector2(w / 2 - t, h / 2 - t);
        float r = MathF.Max(0, radius - t);
        return Fill(p => MathF.Abs(Sdf.RoundedBox(p, center, half, r)) - t, x, y, w, h, _ => c);
    }

    public SpritePainter Circle(float cx, float cy, float r, Vector4 c) =>
        Fill(p => Vector2.Distance(p, new Vector2(cx, cy)) - r, cx - r, cy - r, 2 * r, 2 * r, _ => c);

    /// <summary>A ring centred on the circle of radius <paramref name="r"/>.</summary>
    public SpritePainter Ring(float cx, float cy, float r, float thickness, Vector4 c) =>
        Fill(p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - thickness / 2,
            cx - r - thickness, cy - r - thickness, 2 * (r + thickness), 2 * (r + thickness), _ => c);

    public SpritePainter Triangle(Vector2 a, Vector2 b, Vector2 c, Vector4 color)
    {
        Span<Vector2> pts = stackalloc Vector2[3] { a, b, c };
        return Polygon(pts, color);
    }

    /// <summary>Any simple polygon (convex or not), points in order.</summary>
    public SpritePainter Polygon(ReadOnlySpan<Vector2> points, Vector4 color)
    {
        if (points.Length < 3) return this;
        var pts = points.ToArray();
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y); }
        return Fill(p => Sdf.Polygon(p, pts), x0, y0, x1 - x0, y1 - y0, _ => color);
    }

    /// <summary>A star with its first point at <paramref name="rotationDegrees"/> from straight up, clockwise.</summary>
    public SpritePainter Star(float cx, float cy, float outerR, float innerR, int points, float rotationDegrees, Vector4 c)
    {
        points = Math.Max(2, points);
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotationDegrees + i * 180f / points) * MathX.Deg2Rad;
            float r = (i & 1) == 0 ? outerR : innerR;
            pts[i] = new Vector2(cx + MathF.Sin(a) * r, cy - MathF.Cos(a) * r);
        }
        return Polygon(pts, c);
    }

    /// <summary>Fills wherever <paramref name="sdf"/> (signed distance in pixels, negative inside) is below zero.</summary>
    public SpritePainter Shape(Func<Vector2, float> sdf, Vector4 c) => Fill(sdf, 0, 0, Width, Height, _ => c);

    /// <summary>Fills a shape with a colour that depends on the pixel (gradients, sheens).</summary>
    public SpritePainter Shape(Func<Vector2, float> sdf, Func<Vector2, Vector4> colour) => Fill(sdf, 0, 0, Width, Height, colour);

    /// <summary>A straight stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public SpritePainter Line(Vector2 a, Vector2 b, float thickness, Vector4 c)
    {
        float r = thickness / 2;
        var min = Vector2.Min(a, b) - new Vector2(r);
        var max = Vector2.Max(a, b) + new Vector2(r);
        return Fill(p => Sdf.Segment(p, a, b) - r, min.X, min.Y, max.X - min.X, max.Y - min.Y, _ => c);
    }

    /// <summary>Keeps only what lies inside <paramref name="sdf"/>, with a soft edge: cuts a painted picture to a shape.</summary>
    public SpritePainter Mask(Func<Vector2, float> sdf) => Layer(() =>
    {
        for (int ty = 0; ty < Height; ty += Tile)
        for (int tx = 0; tx < Width; tx += Tile)
        {
            int ex = Math.Min(tx + Tile, Width), ey = Math.Min(ty + Tile, Height);
            if (TileDistance(sdf, tx, ty, ex, ey, out float reach) <= -0.5f - reach) continue;
            for (int y = ty; y < ey; y++)
            for (int x = tx; x < ex; x++)
            {
                float cover = MathX.Clamp01(0.5f - sdf(new Vector2(x + 0.5f, y + 0.5f)));
                if (cover >= 1) continue;
                int i = (y * Width + x) * 4;
                _px[i] *= cover; _px[i + 1] *= cover; _px[i + 2] *= cover; _px[i + 3] *= cover;
            }
        }
    });

    private SpritePainter Fill(Func<Vector2, float> sdf, float bx, float by, float bw, float bh, Func<Vector2, Vector4> colour) =>
        Layer(() => FillNow(sdf, bx, by, bw, bh, colour));

    // Tiles of this many pixels a side are judged by the distance at their centre first: the distance
    // changes by at most one per pixel moved, so a tile far enough outside a shape is skipped and one far
    // enough inside needs no distance per pixel.
    private const int Tile = 8;

    private void FillNow(Func<Vector2, float> sdf, float bx, float by, float bw, float bh, Func<Vector2, Vector4> colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(bx) - 1), y0 = Math.Max(0, (int)MathF.Floor(by) - 1);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(bx + bw) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(by + bh) + 1);
        for (int ty = y0; ty < y1; ty += Tile)
        for (int tx = x0; tx < x1; tx += Tile)
        {
            int ex = Math.Min(tx + Tile, x1), ey = Math.Min(ty + Tile, y1);
            float d = TileDistance(sdf, tx, ty, ex, ey, out float reach);
            if (d >= 0.5f + reach) continue;
            FillPixels(sdf, tx, ty, ex, ey, colour, d <= -0.5f - reach);
        }
    }

    // The distance at a tile's centre, and how far from it the tile's pixel centres lie (with a margin for rounding).
    private static float TileDistance(Func<Vector2, float> sdf, int tx, int ty, int ex, int ey, out float reach)
    {
        float hx = (ex - tx - 1) * 0.5f, hy = (ey - ty - 1) * 0.5f;
        reach = MathF.Sqrt(hx * hx + hy * hy) + 1e-3f;
        return sdf(new Vector2((tx + ex) * 0.5f, (ty + ey) * 0.5f));
    }

    private void FillPixels(Func<Vector2, float> sdf, int x0, int y0, int x1, int y1, Func<Vector2, Vector4> colour, bool inside)
    {
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float cover = inside ? 1f : MathX.Clamp01(0.5f - sdf(p));
            if (cover <= 0) continue;
            var c = colour(p);
            float a = MathX.Clamp01(c.W) * cover;
            int i = (y * Width + x) * 4;
            float keep = 1 - a;
            _px[i] = c.X * a + _px[i] * keep;
            _px[i + 1] = c.Y * a + _px[i + 1] * keep;
            _px[i + 2] = c.Z * a + _px[i + 2] * keep;
            _px[i + 3] = a + _px[i + 3] * keep;
        }
    }

    /// <summary>The colour at a pixel (straight alpha), for checks.</summary>
    public Vector4 GetPixel(int x, int y)
    {
        PaintLayers();
        int i = (y * Width + x) * 4;
        float a = _px[i + 3];
        return a <= 0 ? Vector4.Zero : new Vector4(_px[i] / a, _px[i + 1] / a, _px[i + 2] / a, a);
    }

    public byte[] ToRgba()
    {
        PaintLayers();
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            if (a <= 0) continue;
            bytes[i * 4] = ToByte(_px[i * 4] / a);
            bytes[i * 4 + 1] = ToByte(_px[i * 4 + 1] / a);
            bytes[i * 4 + 2] = ToByte(_px[i * 4 + 2] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    /// <summary>The picture as a sprite; its layers are painted when its pixels are first read.</summary>
    public Sprite ToSprite(string name, Vector4 border = default)
    {
        var s = new Sprite(name, Width, Height, ToRgba, border);
        _unpainted = s;
        return s;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(MathX.Clamp01(v) * 255f);
}

/// <summary>Signed distance functions (negative inside) used by the painter.</summary>
public static class Sdf
{
    public static float RoundedBox(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Circle(Vector2 p, Vector2 center, float radius) => Vector2.Distance(p, center) - radius;

    /// <summary>Distance to the segment from <paramref name="a"/> to <paramref name="b"/> (never negative).</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var e = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
        return Vector2.Distance(p, a + e * t);
    }

    /// <summary>Distance to a simple polygon, negative inside (even-odd rule).</summary>
    public static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(Vector2.Dot(e, e), 1e-12f), 0, 1);
            d = MathF.Min(d, (w - e * t).LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
        }
        return (inside ? -1 : 1) * MathF.Sqrt(d);
    }
}

/// <summary>Ready-made white sprites to tint with an image's colour.</summary>
public static class Sprites
{
    private static Sprite _rounded;

    /// <summary>
    /// The rounded corner the renderer uses for flat rounded panels (<see cref="UiImage.cornerRadius"/>):
    /// a disc of radius 64 sliced at 64 pixels on every side.
    /// </summary>
    public static Sprite RoundedCorner => _rounded ??= RoundedRect(130, 130, 64, "ui.rounded-corner");

    /// <summary>A rounded rectangle sliced at its corner radius, so it stretches to any size.</summary>
    public static Sprite RoundedRect(int width, int height, float radius, string name = "rounded-rect")
    {
        var s = new SpritePainter(width, height).RoundedRect(0, 0, width, height, radius, UiColor.White);
        float b = MathF.Ceiling(radius);
        return s.ToSprite(name, new Vector4(b, b, b, b));
    }

    public static Sprite Circle(int diameter, string name = "circle") =>
        new SpritePainter(diameter, diameter).Circle(diameter / 2f, diameter / 2f, diameter / 2f - 0.5f, UiColor.White).ToSprite(name);

    public static Sprite Ring(int diameter, float thickness, string name = "ring") =>
        new SpritePainter(diameter, diameter)
            .Ring(diameter / 2f, diameter / 2f, diameter / 2f - thickness / 2 - 0.5f, thickness, UiColor.White).ToSprite(name);

    /// <summary>A triangle pointing up.</summary>
    public static Sprite Triangle(int width, int height, string name = "triangle") =>
        new SpritePainter(width, height)
            .Triangle(new Vector2(width / 2f, 0.5f), new Vector2(width - 0.5f, height - 0.5f), new Vector2(0.5f, height - 0.5f), UiColor.White)
            .ToSprite(name);

    /// <summary>An arrow pointing up: a wide head on a shaft.</summary>
    public static Sprite Arrow(int size, string name = "arrow")
    {
        float s = size;
        Span<Vector2> pts = stackalloc Vector2[7]
        {
            new(s * 0.5f, s * 0.04f), new(s * 0.94f, s * 0.5f), new(s * 0.66f, s * 0.5f), new(s * 0.66f, s * 0.96f),
            new(s * 0.34f, s * 0.96f), new(s * 0.34f, s * 0.5f), new(s * 0.06f, s * 0.5f),
        };
        return new SpritePainter(size, size).Polygon(pts, UiColor.White).ToSprite(name);
    }

    public static Sprite Star(int size, int points = 5, float innerRatio = 0.45f, string name = "star")
    {
        float r = size / 2f - 0.5f;
        // Optical centring: a five-point star sits a little low in its box.
        float cy = size / 2f + (points == 5 ? r * 0.08f : 0);
        return new SpritePainter(size, size).Star(size / 2f, cy, r, r * innerRatio, points, 0, UiColor.White).ToSprite(name);
    }
}
