using System.Numerics;

namespace SnowballArena.Engine.UI;

/// <summary>A vertex of interface geometry: screen pixels (bottom-left origin) and texture coordinates (v down).</summary>
public struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;

    public UiVertex(Vector2 position, Vector2 uv)
    {
        this.position = position;
        this.uv = uv;
    }
}

/// <summary>A reusable list of triangles (three vertices each); it grows and never shrinks.</summary>
public sealed class UiMesh
{
    private UiVertex[] _v = new UiVertex[256];

    public int VertexCount { get; private set; }
    public ReadOnlySpan<UiVertex> Vertices => _v.AsSpan(0, VertexCount);

    public void Clear() => VertexCount = 0;

    public void AddTriangle(in UiVertex a, in UiVertex b, in UiVertex c)
    {
        if (VertexCount + 3 > _v.Length) Array.Resize(ref _v, _v.Length * 2);
        _v[VertexCount++] = a;
        _v[VertexCount++] = b;
        _v[VertexCount++] = c;
    }

    /// <summary>Total area of the triangles in square pixels.</summary>
    public float Area()
    {
        float sum = 0;
        for (int i = 0; i + 2 < VertexCount; i += 3)
        {
            var a = _v[i].position; var b = _v[i + 1].position; var c = _v[i + 2].position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}

/// <summary>
/// Turns images into triangles: simple or nine-sliced quads, cut by the fill (a bar or a pie), placed on
/// the screen by the element's matrix. Pure geometry, so it is shared by every renderer.
/// </summary>
public static class UiImageMesher
{
    /// <summary>Adds the triangles of <paramref name="image"/> drawn in <paramref name="rect"/> with <paramref name="matrix"/>.</summary>
    public static void Build(UiImage image, Rect rect, in Matrix4x4 matrix, UiMesh into)
    {
        var sprite = image.sprite;
        bool flatRounded = sprite == null && image.cornerRadius > 0;
        if (flatRounded) sprite = Sprites.RoundedCorner;
        if (image.fillMethod != UiFillMethod.None && image.fillAmount <= 0) return;
        if (rect.width == 0 || rect.height == 0) return;

        if (image.preserveAspect && image.sprite != null && !flatRounded) rect = FitAspect(rect, image.sprite);

        bool sliced = flatRounded || (image.type == UiImageType.Sliced && sprite != null && sprite.hasBorder);
        Span<Plane> planes = stackalloc Plane[8];
        int planeSets = FillPlanes(image, rect, planes, out int perSet);

        if (!sliced)
        {
            AddQuad(rect.xMin, rect.yMin, rect.xMax, rect.yMax, 0, 1, 1, 0, planes, planeSets, perSet, matrix, into);
            return;
        }

        // Border sizes in canvas units, shrunk in proportion when the rectangle is too small for them.
        Vector4 b;
        if (flatRounded)
        {
            float r = MathF.Min(image.cornerRadius, MathF.Min(MathF.Abs(rect.width), MathF.Abs(rect.height)) * 0.5f);
            b = new Vector4(r);
        }
        else
        {
            float k = 1f / (MathF.Max(1e-6f, sprite.pixelsPerUnit) * MathF.Max(1e-6f, image.pixelsPerUnitMultiplier));
            b = sprite.border * k;
            float w = MathF.Abs(rect.width), h = MathF.Abs(rect.height);
            if (b.X + b.Z > w) { float s = w / (b.X + b.Z); b.X *= s; b.Z *= s; }
            if (b.Y + b.W > h) { float s = h / (b.Y + b.W); b.Y *= s; b.W *= s; }
        }
        var bu = sprite.border / new Vector4(sprite.width, sprite.height, sprite.width, sprite.height);
        // Columns and rows: positions and texture coordinates (v runs down from the top).
        Span<float> xs = stackalloc float[4] { rect.xMin, rect.xMin + b.X, rect.xMax - b.Z, rect.xMax };
        Span<float> us = stackalloc float[4] { 0, bu.X, 1 - bu.Z, 1 };
        Span<float> ys = stackalloc float[4] { rect.yMin, rect.yMin + b.Y, rect.yMax - b.W, rect.yMax };
        Span<float> vs = stackalloc float[4] { 1, 1 - bu.Y, bu.W, 0 };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
        {
            if (xs[col + 1] - xs[col] <= 1e-6f || ys[row + 1] - ys[row] <= 1e-6f) continue;
            AddQuad(xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1],
                planes, planeSets, perSet, matrix, into);
        }
    }

    private static Rect FitAspect(Rect r, Sprite s)
    {
        float aspect = s.width / (float)s.height;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        var c = r.center;
        return new Rect(c.X - w / 2, c.Y - h / 2, w, h);
    }

    /// <summary>Half-plane n·p ≤ d.</summary>
    private readonly struct Plane
    {
        public readonly Vector2 n;
        public readonly float d;
        public Plane(Vector2 n, float d) { this.n = n; this.d = d; }
    }

    /// <summary>
    /// The shown region as a union of convex pieces, each the intersection of <paramref name="perSet"/>
    /// half-planes. Returns the number of pieces (1 with no planes when everything shows).
    /// </summary>
    private static int FillPlanes(UiImage img, Rect r, Span<Plane> planes, out int perSet)
    {
        float f = img.fillAmount;
        perSet = 0;
        if (img.fillMethod == UiFillMethod.None || f >= 1f) return 1;
        perSet = 1;
        switch (img.fillMethod)
        {
            case UiFillMethod.Horizontal:
                planes[0] = img.fillOrigin == UiFillOrigin.Right
                    ? new Plane(new Vector2(-1, 0), -(r.xMax - f * r.width))
                    : new Plane(new Vector2(1, 0), r.xMin + f * r.width);
                return 1;
            case UiFillMethod.Vertical:
                planes[0] = img.fillOrigin == UiFillOrigin.Top
                    ? new Plane(new Vector2(0, -1), -(r.yMax - f * r.height))
                    : new Plane(new Vector2(0, 1), r.yMin + f * r.height);
                return 1;
        }

        // Pie about the centre, cut into pieces of at most a quarter turn so each one is convex.
        perSet = 2;
        var c = r.center;
        float start = img.fillOrigin switch
        {
            UiFillOrigin.Right => 0f,
            UiFillOrigin.Top => MathF.PI / 2,
            UiFillOrigin.Left => MathF.PI,
            _ => -MathF.PI / 2,
        };
        float sweep = f * MathF.PI * 2;
        float dir = img.fillClockwise ? -1 : 1;
        int pieces = Math.Max(1, (int)MathF.Ceiling(sweep / (MathF.PI / 2) - 1e-4f));
        float step = sweep / pieces;
        for (int i = 0; i < pieces; i++)
        {
            float a0 = start + dir * step * i, a1 = start + dir * step * (i + 1);
            var u = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var w = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            // Points between u and w: on the sweep side of u and on the near side of w.
            Vector2 nu = new(-u.Y, u.X), nw = new(w.Y, -w.X); // cross(u, v) <= 0 and cross(w, v) >= 0 (clockwise)
            if (!img.fillClockwise) { nu = -nu; nw = -nw; }
            planes[i * 2] = new Plane(nu, Vector2.Dot(nu, c));
            planes[i * 2 + 1] = new Plane(nw, Vector2.Dot(nw, c));
        }
        return pieces;
    }

    private static void AddQuad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
        ReadOnlySpan<Plane> planes, int sets, int perSet, in Matrix4x4 m, UiMesh into)
    {
        Span<Vector2> pa = stackalloc Vector2[10], ta = stackalloc Vector2[10];
        Span<Vector2> pb = stackalloc Vector2[10], tb = stackalloc Vector2[10];
        for (int s = 0; s < sets; s++)
        {
            pa[0] = new(x0, y0); ta[0] = new(u0, v0);
            pa[1] = new(x1, y0); ta[1] = new(u1, v0);
            pa[2] = new(x1, y1); ta[2] = new(u1, v1);
            pa[3] = new(x0, y1); ta[3] = new(u0, v1);
            int n = 4;
            for (int k = 0; k < perSet && n >= 3; k++)
            {
                n = Clip(pa, ta, n, planes[s * perSet + k], pb, tb);
                pb[..n].CopyTo(pa);
                tb[..n].CopyTo(ta);
            }
            if (n < 3) continue;
            var first = new UiVertex(Vector2.Transform(pa[0], m), ta[0]);
            var prev = new UiVertex(Vector2.Transform(pa[1], m), ta[1]);
            for (int i = 2; i < n; i++)
            {
                var cur = new UiVertex(Vector2.Transform(pa[i], m), ta[i]);
                into.AddTriangle(first, prev, cur);
                prev = cur;
            }
        }
    }

    /// <summary>Sutherland–Hodgman against one half-plane, carrying texture coordinates along.</summary>
    private static int Clip(ReadOnlySpan<Vector2> p, ReadOnlySpan<Vector2> t, int n, in Plane pl, Span<Vector2> op, Span<Vector2> ot)
    {
        int o = 0;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            float di = Vector2.Dot(pl.n, p[i]) - pl.d, dj = Vector2.Dot(pl.n, p[j]) - pl.d;
            bool ini = di <= 0, inj = dj <= 0;
            if (ini) { op[o] = p[i]; ot[o] = t[i]; o++; }
            if (ini != inj)
            {
                float k = di / (di - dj);
                op[o] = Vector2.Lerp(p[i], p[j], k);
                ot[o] = Vector2.Lerp(t[i], t[j], k);
                o++;
            }
        }
        return o;
    }
}
