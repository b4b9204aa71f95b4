using System.Numerics;
using Raylib_cs;
using SnowballArena.Engine.UI;

namespace SnowballArena.Desktop.Ui;

/// <summary>Everything that changes a text's picture; its place on screen and its alpha do not.</summary>
internal readonly record struct CachedTextKey(
    string Text, float FontSize, float Width, float Height, float PixelScale, UiTextAlign Alignment, bool Bold, bool Wrap,
    bool AutoShrink, float MinFontSize, float LineSpacing, float CharacterSpacing,
    Vector4 Fill, Vector4 Outline, float OutlineSize, Vector4 Shadow, Vector2 ShadowOffset);

/// <summary>
/// Pictures of outlined and shadowed texts, each drawn once off screen and then put on as one quad a frame.
/// An outline is eight blended copies of the glyphs and a shadow nine more; a hundred name tags drawn
/// that way cost a software renderer most of a frame. A text is cached once it has looked the same for
/// <see cref="StableFrames"/> frames, so one that changes every frame (a count-up, a tween of its size)
/// is not redrawn off screen each time. Pictures hold colour multiplied by coverage.
/// </summary>
internal sealed class UiTextCache
{
    internal sealed class Entry
    {
        public CachedTextKey key;
        public int stable;
        public long lastUsed;
        public bool ready;
        /// <summary>Nothing to draw, or too large to cache: drawn directly until the text changes.</summary>
        public bool direct;
        public RenderTexture2D target;
        /// <summary>The text and its box as laid out, while its picture is made.</summary>
        public UiText text;
        public Engine.UI.Rect rect;
        /// <summary>The picture's box in the text element's space (y up), and its size in texture pixels.</summary>
        public float x0, y0, x1, y1;
        public int width, height;
    }

    public const int StableFrames = 2;
    /// <summary>A text not drawn for this many frames gives its picture back.</summary>
    public const int KeepFrames = 120;
    /// <summary>Pictures larger than this on a side are drawn directly (a full-screen caption gains nothing).</summary>
    public const int MaxSide = 2048;

    private readonly Dictionary<UiText, Entry> _entries = new();
    private readonly Stack<Entry> _spare = new();
    private readonly List<UiText> _expired = new();
    private long _frame;

    public int Count => _entries.Count;

    public void BeginFrame() => _frame++;

    /// <summary>
    /// The entry to draw <paramref name="text"/> from this frame, or null to draw it directly. The entry may
    /// still need its picture made (<see cref="Entry.ready"/> false).
    /// </summary>
    public Entry Use(UiText text, in CachedTextKey key)
    {
        if (!_entries.TryGetValue(text, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            e.key = key;
            e.stable = 0;
            e.ready = e.direct = false;
            _entries[text] = e;
        }
        e.lastUsed = _frame;
        if (!e.key.Equals(key))
        {
            e.key = key;
            e.stable = 1;
            e.ready = e.direct = false;
            return null;
        }
        if (e.stable < StableFrames) e.stable++;
        return e.stable >= StableFrames ? e : null;
    }

    /// <summary>Makes room for a picture of <paramref name="w"/> × <paramref name="h"/> pixels, keeping the old target when it fits.</summary>
    public static bool Reserve(Entry e, int w, int h)
    {
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return false;
        var t = e.target.Texture;
        if (e.target.Id == 0 || t.Width < w || t.Height < h || t.Width > 2 * w + 64 || t.Height > 2 * h + 64)
        {
            if (e.target.Id != 0) Raylib.UnloadRenderTexture(e.target);
            // A little slack so a name one letter longer reuses the same target.
            e.target = Raylib.LoadRenderTexture(w + 16, h + 8);
            if (e.target.Id == 0) return false;
            Raylib.SetTextureFilter(e.target.Texture, TextureFilter.Bilinear);
        }
        e.width = w;
        e.height = h;
        return true;
    }

    /// <summary>Gives back the pictures of texts no longer drawn or destroyed.</summary>
    public void EndFrame()
    {
        if (_frame % 30 != 0) return;
        _expired.Clear();
        foreach (var (text, e) in _entries)
            if (!text.IsAlive || _frame - e.lastUsed > KeepFrames) _expired.Add(text);
        for (int i = 0; i < _expired.Count; i++)
        {
            var e = _entries[_expired[i]];
            _entries.Remove(_expired[i]);
            Release(e);
        }
        _expired.Clear();
    }

    private void Release(Entry e)
    {
        if (e.target.Id != 0) Raylib.UnloadRenderTexture(e.target);
        e.target = default;
        e.ready = false;
        e.key = default;
        _spare.Push(e);
    }

    public void Clear()
    {
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
        while (_spare.Count > 0) _spare.Pop();
    }
}
