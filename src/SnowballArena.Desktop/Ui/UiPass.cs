using System.Numerics;
using Raylib_cs;
using SnowballArena.Engine;
using SnowballArena.Engine.UI;
using RlColor = Raylib_cs.Color;

namespace SnowballArena.Desktop.Ui;

/// <summary>What a 3D slot's drawer needs to draw the slot's content in interface space.</summary>
public readonly struct UiModelView
{
    /// <summary>
    /// Size of the interface's pixel space. The content's world transforms are in these pixels: x right,
    /// y up from the bottom-left corner, z into the screen. Seen by an orthographic camera at
    /// −<see cref="Depth"/> looking along +z with +y up, over <see cref="Region"/>, near 0 and far
    /// 2 × <see cref="Depth"/>.
    /// </summary>
    public float Width { get; init; }
    public float Height { get; init; }
    public float Depth { get; init; }
    /// <summary>The slot element's bounds in interface pixels.</summary>
    public Rect ScreenRect { get; init; }
    /// <summary>
    /// The part of interface space the off-screen picture covers, in interface pixels: the projection maps this
    /// rectangle, not the whole interface, onto the picture (the content's own bounds, not the window).
    /// </summary>
    public Rect Region { get; init; }
    /// <summary>Colour multiplier of the slot (canvas-group alpha); the pass applies its alpha when compositing.</summary>
    public Vector4 Tint { get; init; }
}

/// <summary>Draws one 3D slot's content into the current target and viewport (a cleared off-screen picture with depth).</summary>
public delegate void UiModelDrawer(UiModel slot, IReadOnlyList<SceneObject> content, in UiModelView view);

/// <summary>
/// The interface pass: every enabled canvas in sorting order, each element depth first — images (sprites
/// uploaded once and kept, nine-slicing, fills, flat rounded panels), texts with shadow and outline,
/// the caret of a focused field, control tints and pressed scale, canvas-group alpha — and 3D slots in
/// their place in the order, through <see cref="ModelDrawer"/>. Runs inside the host's frame, after the 3D pass.
/// Nothing here allocates per frame once sprites and fonts are loaded.
/// </summary>
public sealed unsafe class UiPass : IRenderPass
{
    private const float ModelDepth = 10000f;

    private readonly List<UiDrawItem> _items = new();
    private readonly UiMesh _mesh = new();
    private readonly UiTextLayout _layout = new();
    private readonly UiTextCache _textCache = new();
    private bool _premultiplied;
    private readonly Dictionary<Sprite, (Texture2D tex, int version)> _textures = new();
    private readonly List<SceneObject> _content = new();
    private readonly List<MeshRenderer> _renderers = new();
    private UiFont _bold, _regular;
    private UiFonts.Prepared _boldGlyphs, _regularGlyphs;
    private uint _white;
    private bool _loaded;
    private RenderTexture2D _modelTarget;
    private int _modelW, _modelH;

    // Interface pixels to raylib's 2D space (top-left origin, y down): x' = (x - _ox) * _sx, y' = (_oy - y) * _sy.
    private float _sx = 1, _sy = 1, _ox, _oy, _uiH;
    private int _screenW, _screenH;
    private Scene _scene;

    /// <summary>Draws the content of 3D slots; unset, slots draw nothing.</summary>
    public UiModelDrawer ModelDrawer { get; set; }

    /// <summary>Off-screen size of 3D slots relative to the window: 2 smooths their edges (4 samples a pixel).</summary>
    public int ModelSupersampling { get; set; } = 2;

    public void Prepare()
    {
        _boldGlyphs ??= UiFonts.Prepare(true);
        _regularGlyphs ??= UiFonts.Prepare(false);
    }

    public void Load()
    {
        if (_loaded) return;
        Prepare();
        _bold = UiFonts.Upload(_boldGlyphs);
        _regular = UiFonts.Upload(_regularGlyphs);
        _boldGlyphs = _regularGlyphs = null;
        _white = Rlgl.GetTextureIdDefault();
        _loaded = true;
    }

    public void Unload()
    {
        if (!_loaded) return;
        foreach (var (tex, _) in _textures.Values) Raylib.UnloadTexture(tex);
        _textCache.Clear();
        _textures.Clear();
        if (_bold.Owned) Raylib.UnloadFont(_bold.Font);
        if (_regular.Owned) Raylib.UnloadFont(_regular.Font);
        if (_modelTarget.Id != 0) Raylib.UnloadRenderTexture(_modelTarget);
        _modelTarget = default;
        _loaded = false;
    }

    public void Draw(Scene scene, int width, int height)
    {
        if (!_loaded || scene == null || width <= 0 || height <= 0) return;
        var ui = UiSystem.Of(scene);
        if (ui.Canvases.Count == 0) return;
        _scene = scene;
        float uiW = MathF.Max(1, scene.Input.ScreenWidth);
        _uiH = MathF.Max(1, scene.Input.ScreenHeight);
        _screenW = width;
        _screenH = height;
        ToScreen();
        _textCache.BeginFrame();

        ui.CollectDrawList(_items);
        Begin2D();
        try { PrepareModels(); }
        catch (Exception e) { scene.ReportError(e); _modelPlaces.Clear(); }
        Premultiplied(true);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            try
            {
                switch (it.element)
                {
                    case UiImage img: if (OnScreen(it, uiW)) DrawImage(img, it); break;
                    case UiText txt: if (OnScreen(it, uiW)) DrawText(txt, it); break;
                    case UiModel: DrawModel(i, it); break;
                }
            }
            catch (Exception e) { scene.ReportError(e); }
        }
        Premultiplied(false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        _textCache.EndFrame();
        _scene = null;
    }

    private void ToScreen()
    {
        _sx = _screenW / MathF.Max(1, _scene.Input.ScreenWidth);
        _sy = _screenH / _uiH;
        _ox = 0;
        _oy = _uiH;
    }

    // Tags and arrows out of play are parked far off screen; they would still be laid out and sent down.
    // A text may spill past its box, so the test allows a box's own size of slack.
    private bool OnScreen(in UiDrawItem it, float uiW)
    {
        var b = ScreenBounds(it);
        float padX = b.width, padY = b.height;
        return b.xMax >= -padX && b.xMin <= uiW + padX && b.yMax >= -padY && b.yMin <= _uiH + padY;
    }

    // Every picture of the pass holds colour multiplied by coverage (sprites, glyphs, cached texts, 3D slots),
    // so one blend mode serves them all and consecutive items share the batch: a switch costs a flush, and a
    // software renderer then waits for every pixel queued before it. Only raylib's own font, the last resort
    // when no font file was found, keeps straight alpha.
    private void Premultiplied(bool on)
    {
        if (_premultiplied == on) return;
        _premultiplied = on;
        if (on) Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        else Raylib.EndBlendMode();
    }

    private static void Begin2D()
    {
        // Mirrored or rotated elements turn triangles around; the interface has no back faces.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void DrawImage(UiImage img, in UiDrawItem it)
    {
        var c = Clamp(img.color * it.tint);
        if (c.W <= 0.002f) return;
        _mesh.Clear();
        UiImageMesher.Build(img, it.rect, it.matrix, _mesh);
        if (_mesh.VertexCount == 0) return;
        var sprite = img.sprite ?? (img.cornerRadius > 0 ? Sprites.RoundedCorner : null);
        uint tex = sprite != null && sprite.pixels != null ? TextureOf(sprite) : _white;
        Premultiplied(true);
        Emit(_mesh.Vertices, tex, ToPremultiplied(c));
    }

    private void DrawText(UiText t, in UiDrawItem it)
    {
        if (t.text.Length == 0 && (t.caretOwner == null || !t.caretOwner.isFocused)) return;
        var font = t.bold ? _bold : _regular;
        var field = t.caretOwner;
        int caret = field != null && field.isFocused && field.textComponent == t ? field.caretPosition : -1;
        var fill = Clamp(t.color * it.tint);
        if (fill.W <= 0.002f) return;
        if (caret < 0 && Layered(t) && DrawCached(t, it, font)) return;
        Premultiplied(font.Premultiplied);
        _layout.Build(font, t, it.rect, caret);
        var m = it.matrix;
        uint tex = font.Font.Texture.Id;

        EmitLayers(t, font, m, fill, Clamp(t.outlineColor * it.tint), Clamp(t.shadowColor * it.tint));

        if (_layout.HasCaret && ((long)(_scene.Time.UnscaledTime * 1.6)) % 2 == 0)
        {
            var cpos = _layout.Caret;
            float half = MathF.Max(1.5f / PixelsPerUnit(m), _layout.FontSize * 0.04f);
            Span<UiVertex> q = stackalloc UiVertex[6];
            Quad(q, m, cpos.X - half, cpos.Y, cpos.X + half, cpos.Z, 0, 0, 1, 1);
            Emit(q, _white, _premultiplied ? ToPremultiplied(fill) : ToRl(fill));
        }
    }

    private static bool Layered(UiText t) => (t.outlineSize > 0 && t.outlineColor.W > 0) || (t.shadowOffset != Vector2.Zero && t.shadowColor.W > 0);

    // Shadow (with its own outline), outline, then the fill, of the text laid out last.
    private void EmitLayers(UiText t, UiFont font, in Matrix4x4 m, Vector4 fill, Vector4 outline, Vector4 shadow)
    {
        uint tex = font.Font.Texture.Id;
        bool pm = font.Premultiplied;
        if (t.shadowOffset != Vector2.Zero && shadow.W > 0)
        {
            var sc = pm ? ToPremultiplied(shadow) : ToRl(shadow);
            EmitGlyphs(tex, m, t.shadowOffset, sc);
            if (t.outlineSize > 0) EmitOutline(tex, m, t.shadowOffset, t.outlineSize, sc);
        }
        if (t.outlineSize > 0 && outline.W > 0)
            EmitOutline(tex, m, Vector2.Zero, t.outlineSize, pm ? ToPremultiplied(outline) : ToRl(outline));
        EmitGlyphs(tex, m, Vector2.Zero, pm ? ToPremultiplied(fill) : ToRl(fill));
    }

    private bool DrawCached(UiText t, in UiDrawItem it, UiFont font)
    {
        // Pictures are drawn with premultiplied glyphs; raylib's own font draws directly.
        if (!font.Premultiplied) return false;
        var m = it.matrix;
        float scale = PictureScale(PixelsPerUnit(m) * MathF.Sqrt(_sx * _sy));
        // Colours carry the tint but not its alpha: a fading group puts the same picture on fainter.
        var tint = new Vector4(it.tint.X, it.tint.Y, it.tint.Z, 1);
        var key = new CachedTextKey(t.text, t.fontSize, it.rect.width, it.rect.height, scale, t.alignment, t.bold, t.wrap,
            t.autoShrink, t.minFontSize, t.lineSpacing, t.characterSpacing,
            Clamp(t.color * tint), Clamp(t.outlineColor * tint), t.outlineSize, Clamp(t.shadowColor * tint), t.shadowOffset);
        var e = _textCache.Use(t, key);
        if (e == null || e.direct) return false;
        if (!e.ready && !RenderCached(e, t, it.rect)) return false;

        var tex = e.target.Texture;
        // Whole pixels on screen when the text is upright, a picture pixel to a screen pixel (the picture's
        // scale is rounded): the picture is then copied, not filtered again.
        float x1 = e.x1, y0 = e.y0;
        if (m.M12 == 0 && m.M21 == 0)
        {
            var corner = Vector2.Transform(new Vector2(e.x0, e.y1), m);
            float px = corner.X * _sx, py = (_uiH - corner.Y) * _sy;
            m.M41 += (MathF.Round(px) - px) / _sx;
            m.M42 -= (MathF.Round(py) - py) / _sy;
            if (m.M11 > 0 && m.M22 > 0)
            {
                x1 = e.x0 + e.width / (m.M11 * _sx);
                y0 = e.y1 - e.height / (m.M22 * _sy);
            }
        }
        Span<UiVertex> q = stackalloc UiVertex[6];
        // Render targets keep their rows bottom-up, and the picture fills the top-left of its target.
        Quad(q, m, e.x0, y0, x1, e.y1, 0, 1 - e.height / (float)tex.Height, e.width / (float)tex.Width, 1);
        byte a = (byte)MathF.Round(MathX.Clamp01(it.tint.W) * 255);
        Premultiplied(true);
        Emit(q, tex.Id, new RlColor(a, a, a, a));
        return true;
    }

    // Lays out a text for its picture and finds the picture its size; false when it is drawn directly from now on.
    private bool PlaceCached(UiTextCache.Entry e)
    {
        var t = e.text;
        if (t == null || !t.IsAlive) return false;
        float scale = e.key.PixelScale;
        _layout.Build(t.bold ? _bold : _regular, t, e.rect, -1);
        var quads = _layout.Quads;
        if (quads.Length == 0) { e.direct = true; return false; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < quads.Length; i++)
        {
            x0 = MathF.Min(x0, quads[i].x0); x1 = MathF.Max(x1, quads[i].x1);
            y0 = MathF.Min(y0, quads[i].y0); y1 = MathF.Max(y1, quads[i].y1);
        }
        float o = MathF.Max(0, t.outlineSize), pad = 1.5f / scale;
        var sh = t.shadowColor.W > 0 ? t.shadowOffset : Vector2.Zero;
        x0 += MathF.Min(0, sh.X) - o - pad; x1 += MathF.Max(0, sh.X) + o + pad;
        y0 += MathF.Min(0, sh.Y) - o - pad; y1 += MathF.Max(0, sh.Y) + o + pad;
        int w = (int)MathF.Ceiling((x1 - x0) * scale), h = (int)MathF.Ceiling((y1 - y0) * scale);
        if (!UiTextCache.Reserve(e, w, h)) { e.direct = true; return false; }
        e.x0 = x0; e.y1 = y1;
        e.x1 = x0 + w / scale; e.y0 = y1 - h / scale;
        return true;
    }

    // Draws the text's layers once into its entry's target, colour multiplied by coverage.
    private bool RenderCached(UiTextCache.Entry e, UiText t, in Rect rect)
    {
        e.text = t;
        e.rect = rect;
        bool placed = PlaceCached(e);
        e.text = null;
        if (!placed) return false;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(e.target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        try
        {
            var font = t.bold ? _bold : _regular;
            _layout.Build(font, t, rect, -1);
            _sx = _sy = e.key.PixelScale;
            _ox = e.x0;
            _oy = e.y1;
            var k = e.key;
            EmitLayers(t, font, Matrix4x4.Identity, k.Fill, k.Outline, k.Shadow);
            Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Raylib.EndTextureMode();
            ToScreen();
            Begin2D();
        }
        e.ready = true;
        return true;
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>
    /// The scale a text's picture is made at: steps of 1/512, too fine to see, so that a turning text (an
    /// off-screen arrow), whose matrix gives a slightly other scale each frame, keeps its picture.
    /// </summary>
    internal static float PictureScale(float pixelsPerUnit) => MathF.Max(1, MathF.Round(pixelsPerUnit * 512)) / 512;

    private static float PixelsPerUnit(in Matrix4x4 m) => MathF.Max(1e-4f, MathF.Sqrt(MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21)));

    private void EmitOutline(uint tex, in Matrix4x4 m, Vector2 offset, float size, RlColor c)
    {
        // Eight copies around a circle: each is blended over the scene on a software renderer, and with
        // a hundred name tags on screen sixteen cost half the frame; the gaps between eight stay narrower
        // than a stroke.
        const int n = 8;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2 / n;
            EmitGlyphs(tex, m, offset + new Vector2(MathF.Cos(a), MathF.Sin(a)) * size, c);
        }
    }

    private void EmitGlyphs(uint tex, in Matrix4x4 m, Vector2 offset, RlColor c)
    {
        var quads = _layout.Quads;
        const int chunk = 256;
        for (int start = 0; start < quads.Length; start += chunk)
        {
            int end = Math.Min(quads.Length, start + chunk);
            Rlgl.CheckRenderBatchLimit((end - start) * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i < end; i++)
            {
                ref readonly var g = ref quads[i];
                float x0 = g.x0 + offset.X, y0 = g.y0 + offset.Y, x1 = g.x1 + offset.X, y1 = g.y1 + offset.Y;
                Vertex(new UiVertex(Vector2.Transform(new Vector2(x0, y0), m), new Vector2(g.u0, g.v0)));
                Vertex(new UiVertex(Vector2.Transform(new Vector2(x1, y0), m), new Vector2(g.u1, g.v0)));
                Vertex(new UiVertex(Vector2.Transform(new Vector2(x1, y1), m), new Vector2(g.u1, g.v1)));
                Vertex(new UiVertex(Vector2.Transform(new Vector2(x0, y1), m), new Vector2(g.u0, g.v1)));
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Quad(Span<UiVertex> q, in Matrix4x4 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var a = new UiVertex(Vector2.Transform(new Vector2(x0, y0), m), new Vector2(u0, v0));
        var b = new UiVertex(Vector2.Transform(new Vector2(x1, y0), m), new Vector2(u1, v0));
        var c = new UiVertex(Vector2.Transform(new Vector2(x1, y1), m), new Vector2(u1, v1));
        var d = new UiVertex(Vector2.Transform(new Vector2(x0, y1), m), new Vector2(u0, v1));
        q[0] = a; q[1] = b; q[2] = c;
        q[3] = a; q[4] = c; q[5] = d;
    }

    // Everything goes through raylib's quad batch, as its own 2D drawing does: switching the batch to
    // another primitive would drop the bound texture. A triangle is a quad with its last corner doubled.
    private void Emit(ReadOnlySpan<UiVertex> tris, uint tex, RlColor c)
    {
        const int chunk = 3 * 256;
        for (int start = 0; start < tris.Length; start += chunk)
        {
            int end = Math.Min(tris.Length, start + chunk);
            Rlgl.CheckRenderBatchLimit((end - start) / 3 * 4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            for (int i = start; i + 2 < end; i += 3)
            {
                Vertex(tris[i]);
                Vertex(tris[i + 1]);
                Vertex(tris[i + 2]);
                Vertex(tris[i + 2]);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private void Vertex(in UiVertex v)
    {
        Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
        Rlgl.Vertex2f((v.position.X - _ox) * _sx, (_oy - v.position.Y) * _sy);
    }

    // Collects a slot's content objects into _content; false when there is nothing to draw.
    private bool GatherContent(UiModel slot, in UiDrawItem it)
    {
        _content.Clear();
        if (slot.model != null) { if (slot.model.IsAlive && slot.model.activeInHierarchy) _content.Add(slot.model); }
        else
        {
            var t = slot.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var o = t.GetChild(i).Owner;
                if (o.activeInHierarchy && o.GetComponent<UiRect>() == null) _content.Add(o);
            }
        }
        return _content.Count > 0 && it.tint.W > 0.002f;
    }

    /// <summary>Where a 3D slot's picture sits in the shared target this frame: target pixels, rows from the bottom.</summary>
    private struct ModelPlace
    {
        public int item, x, y, w, h;
        public Rect need;
    }

    private readonly List<ModelPlace> _modelPlaces = new();
    private int _modelCursor;

    // Draws every 3D slot of the frame into one off-screen target before the interface goes down, each into
    // its own part: only the pixels its meshes can cover, and one switch of render target for them all (a
    // hundred lobby cards drawn one target at a time each made a software renderer wait for the others).
    private void PrepareModels()
    {
        _modelPlaces.Clear();
        _modelCursor = 0;
        var drawer = ModelDrawer;
        if (drawer == null) return;
        float uiW = MathF.Max(1, _scene.Input.ScreenWidth);
        int ss = Math.Clamp(ModelSupersampling, 1, 4);
        int atlasW = Math.Clamp((int)MathF.Ceiling(_screenW * ss), 256, 4096);
        int x = 0, y = 0, rowH = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.element is not UiModel slot || !GatherContent(slot, it)) continue;
            var clip = Rect.MinMax(0, 0, uiW, _uiH);
            if (slot.clipToRect) clip = Intersect(clip, ScreenBounds(it));
            if (!ContentBounds(out var box)) continue;
            var need = Intersect(clip, box);
            if (!(need.width > 0 && need.height > 0)) continue;
            int w = Math.Min(atlasW, (int)MathF.Ceiling(need.width * _sx * ss) + 2);
            int h = Math.Min(4096, (int)MathF.Ceiling(need.height * _sy * ss) + 2);
            if (x + w > atlasW) { x = 0; y += rowH; rowH = 0; }
            if (y + h > 4096) break;
            _modelPlaces.Add(new ModelPlace { item = i, x = x, y = y, w = w, h = h, need = need });
            x += w;
            rowH = Math.Max(rowH, h);
        }
        if (_modelPlaces.Count == 0) return;
        int atlasH = y + rowH;
        // Heights step by 64 pixels and shrink only when far too large, so a turning model keeps its target.
        if (_modelTarget.Id == 0 || _modelW != atlasW || _modelH < atlasH || _modelH > 2 * atlasH + 128)
        {
            if (_modelTarget.Id != 0) Raylib.UnloadRenderTexture(_modelTarget);
            _modelW = atlasW;
            _modelH = (atlasH + 63) / 64 * 64;
            _modelTarget = Raylib.LoadRenderTexture(_modelW, _modelH);
            Raylib.SetTextureFilter(_modelTarget.Texture, TextureFilter.Bilinear);
        }

        // The 3D drawer blends as the scene pass does.
        Premultiplied(false);
        Raylib.BeginTextureMode(_modelTarget);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        try
        {
            for (int p = 0; p < _modelPlaces.Count; p++)
            {
                var place = _modelPlaces[p];
                var it = _items[place.item];
                GatherContent((UiModel)it.element, it);
                Rlgl.Viewport(place.x, place.y, place.w, place.h);
                try
                {
                    drawer((UiModel)it.element, _content, new UiModelView
                    {
                        Width = uiW,
                        Height = _uiH,
                        Depth = ModelDepth,
                        ScreenRect = ScreenBounds(it),
                        // The part covers the needed box from its bottom-left corner, a window pixel to ss target pixels.
                        Region = new Rect(place.need.xMin, place.need.yMin, place.w / (_sx * ss), place.h / (_sy * ss)),
                        Tint = it.tint,
                    });
                }
                catch (Exception e) { _scene.ReportError(e); }
            }
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndTextureMode();
            Begin2D();
            Premultiplied(true);
        }
    }

    // Puts a slot's picture on from the shared target, in its place in the draw order.
    private void DrawModel(int index, in UiDrawItem it)
    {
        while (_modelCursor < _modelPlaces.Count && _modelPlaces[_modelCursor].item < index) _modelCursor++;
        if (_modelCursor >= _modelPlaces.Count || _modelPlaces[_modelCursor].item != index) return;
        var place = _modelPlaces[_modelCursor];
        var need = place.need;
        int ss = Math.Clamp(ModelSupersampling, 1, 4);
        float W = _modelW, H = _modelH;
        float u0 = place.x / W, v0 = place.y / H;
        float u1 = u0 + need.width * _sx * ss / W, v1 = v0 + need.height * _sy * ss / H;
        // Target rows start at the bottom, which matches y-up interface pixels.
        Span<UiVertex> q = stackalloc UiVertex[6];
        Quad(q, Matrix4x4.Identity, need.xMin, need.yMin, need.xMax, need.yMax, u0, v0, u1, v1);
        // The picture holds colour already multiplied by coverage.
        byte a = (byte)MathF.Round(MathX.Clamp01(it.tint.W) * 255);
        Premultiplied(true);
        Emit(q, _modelTarget.Texture.Id, new RlColor(a, a, a, a));
    }

    private static Rect Intersect(Rect a, Rect b) =>
        Rect.MinMax(MathF.Max(a.xMin, b.xMin), MathF.Max(a.yMin, b.yMin), MathF.Min(a.xMax, b.xMax), MathF.Min(a.yMax, b.yMax));

    // The interface-space box of the slot's meshes, a couple of pixels wider for their smoothed edges.
    private bool ContentBounds(out Rect box)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _content.Count; i++)
        {
            _renderers.Clear();
            _content[i].GetComponentsInChildren(_renderers);
            for (int j = 0; j < _renderers.Count; j++)
            {
                var r = _renderers[j];
                if (r.mesh == null || r.mesh.vertexCount == 0 || !r.isActiveAndEnabled) continue;
                var m = r.transform.localToWorld;
                Vector3 lo = r.mesh.boundsMin, hi = r.mesh.boundsMax;
                for (int c = 0; c < 8; c++)
                {
                    var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), m);
                    min = Vector2.Min(min, new Vector2(p.X, p.Y));
                    max = Vector2.Max(max, new Vector2(p.X, p.Y));
                }
            }
        }
        _renderers.Clear();
        const float pad = 2f;
        box = Rect.MinMax(min.X - pad, min.Y - pad, max.X + pad, max.Y + pad);
        return min.X <= max.X && min.Y <= max.Y;
    }

    private static Rect ScreenBounds(in UiDrawItem it)
    {
        var r = it.rect;
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), it.matrix);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), it.matrix);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), it.matrix);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), it.matrix);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    private uint TextureOf(Sprite s)
    {
        if (_textures.TryGetValue(s, out var entry))
        {
            if (entry.version == s.version) return entry.tex.Id;
            Raylib.UnloadTexture(entry.tex);
        }
        var tex = Upload(s);
        _textures[s] = (tex, s.version);
        return tex.Id;
    }

    private static Texture2D Upload(Sprite s)
    {
        Image img;
        fixed (byte* p = s.pixels)
            img = Raylib.ImageCopy(new Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        // Mipmaps made on the processor: a software renderer takes a long while over each GenTextureMipmaps.
        // They are made from the straight pixels, weighted by coverage, and only then premultiplied: premultiplied
        // pixels would be weighted a second time and darken every soft edge.
        Raylib.ImageMipmaps(&img);
        PremultiplyLevels(new Span<byte>(img.Data, MipmapBytes(img.Width, img.Height, img.Mipmaps, 4)), 4);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Bytes of a picture and its mipmap levels as raylib lays them out (each level half the last, at least 1).</summary>
    internal static int MipmapBytes(int w, int h, int levels, int bytesPerPixel)
    {
        int total = 0;
        for (int i = 0; i < levels; i++)
        {
            total += w * h * bytesPerPixel;
            if (w == 1 && h == 1) break;
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
        }
        return total;
    }

    /// <summary>
    /// Multiplies colour by coverage in RGBA (4 bytes a pixel) or grey-and-alpha (2) pixels. A transparent
    /// pixel becomes black and transparent whatever colour it had, so filtering never pulls a hidden colour
    /// into a soft edge.
    /// </summary>
    internal static void PremultiplyLevels(Span<byte> px, int bytesPerPixel)
    {
        int colours = bytesPerPixel - 1;
        for (int i = 0; i + colours < px.Length; i += bytesPerPixel)
        {
            int a = px[i + colours];
            if (a == 255) continue;
            for (int c = 0; c < colours; c++) px[i + c] = (byte)((px[i + c] * a + 127) / 255);
        }
    }

    private static Vector4 Clamp(Vector4 c) => Vector4.Clamp(c, Vector4.Zero, Vector4.One);

    /// <summary>A tint as the vertex colour of a premultiplied draw: colour multiplied by its alpha.</summary>
    internal static RlColor ToPremultiplied(Vector4 c) => ToRl(new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W));

    private static RlColor ToRl(Vector4 c) => new(
        (byte)MathF.Round(c.X * 255), (byte)MathF.Round(c.Y * 255), (byte)MathF.Round(c.Z * 255), (byte)MathF.Round(c.W * 255));
}
