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
/// is not redrawn off screen each time. Pictures hold colour multiplied by coverage, and share a few
/// pages (<see cref="ShelfPacker"/>): the pictures a frame asks for are drawn together once its interface
/// is down (<see cref="Queue"/>), so a hundred tags that first show together cost one switch of render
/// target, not a hundred.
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
        /// <summary>Its place on a page, when <see cref="placed"/>; the picture sits inside the gutter.</summary>
        public ShelfPacker.Slot slot;
        public bool placed;
        /// <summary>Waiting to be drawn at the end of this frame: the text and its box as laid out.</summary>
        public bool queued;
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
    public const int PageSize = 1024;
    /// <summary>Pictures drawn at the end of one frame at most; the rest wait a frame, drawn directly meanwhile.</summary>
    public const int MaxQueued = 64;

    private readonly Dictionary<UiText, Entry> _entries = new();
    private readonly Stack<Entry> _spare = new();
    private readonly List<UiText> _expired = new();
    private readonly List<Entry> _queue = new();
    private readonly ShelfPacker _packer = new(PageSize);
    private readonly List<RenderTexture2D> _pages = new();
    private long _frame;

    public int Count => _entries.Count;
    /// <summary>Entries waiting to be drawn this frame, in the order they were asked for.</summary>
    public List<Entry> Queued => _queue;
    public int PageCount => _pages.Count;
    public RenderTexture2D Page(int i) => _pages[i];
    private readonly List<bool> _fresh = new();

    /// <summary>True once for a page just made: it must be cleared before anything is drawn on it.</summary>
    public bool TakeFresh(int page)
    {
        bool fresh = _fresh[page];
        _fresh[page] = false;
        return fresh;
    }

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

    /// <summary>Asks for the entry's picture to be drawn at the end of this frame, once.</summary>
    public void Queue(Entry e, UiText text, in Engine.UI.Rect rect)
    {
        if (e.queued || _queue.Count >= MaxQueued) return;
        e.queued = true;
        e.text = text;
        e.rect = rect;
        _queue.Add(e);
    }

    /// <summary>Pictures asked for together that are drawn at once.</summary>
    public const int DrawAtCount = 8;
    /// <summary>Frames a few pictures wait at most before they are drawn anyway.</summary>
    public const int MaxWaitFrames = 30;
    private int _waited;

    /// <summary>
    /// Whether this frame's queue is drawn now. Each switch of render target makes a software renderer finish
    /// what the frame has drawn so far, which costs more than drawing a few texts directly for a while; so a
    /// lone text that changed (an arrow turning over) waits for company, or half a second.
    /// </summary>
    public bool DrawQueueNow()
    {
        if (_queue.Count == 0) { _waited = 0; return false; }
        if (_queue.Count < DrawAtCount && ++_waited < MaxWaitFrames) return false;
        _waited = 0;
        return true;
    }

    /// <summary>Forgets the queue (the pictures drawn or not); those not drawn ask again next frame.</summary>
    public void ClearQueue()
    {
        for (int i = 0; i < _queue.Count; i++)
        {
            _queue[i].queued = false;
            _queue[i].text = null;
        }
        _queue.Clear();
    }

    /// <summary>Makes room for a picture of <paramref name="w"/> × <paramref name="h"/> pixels, keeping the old place when it fits.</summary>
    public bool Reserve(Entry e, int w, int h)
    {
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) return false;
        int inner = 2 * ShelfPacker.Gutter;
        if (e.placed && (e.slot.Width - inner < w || e.slot.Height - inner < h || e.slot.Width - inner > 2 * w + 64))
        {
            _packer.Free(e.slot);
            e.placed = false;
        }
        if (!e.placed)
        {
            // A little slack so a name one letter longer keeps the same place.
            e.slot = _packer.Allocate(w + 12, h);
            e.placed = true;
            while (_pages.Count < _packer.PageCount)
            {
                var (pw, ph) = _packer.PageDimensions(_pages.Count);
                var page = Raylib.LoadRenderTexture(pw, ph);
                Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
                _pages.Add(page);
                _fresh.Add(true);
            }
            if (_pages[e.slot.Page].Id == 0) return false;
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
        if (e.placed) _packer.Free(e.slot);
        e.placed = false;
        e.ready = false;
        e.key = default;
        _spare.Push(e);
    }

    public void Clear()
    {
        ClearQueue();
        foreach (var e in _entries.Values) Release(e);
        _entries.Clear();
        while (_spare.Count > 0) _spare.Pop();
        foreach (var page in _pages) Raylib.UnloadRenderTexture(page);
        _pages.Clear();
        _fresh.Clear();
        _packer.Clear();
    }
}
