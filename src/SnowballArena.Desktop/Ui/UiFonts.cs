using Raylib_cs;

namespace SnowballArena.Desktop.Ui;

/// <summary>
/// A loaded font and a quick codepoint-to-glyph table, so drawing text needs no lookups that allocate.
/// </summary>
internal sealed unsafe class UiFont
{
    private readonly int[] _low = new int[0x2800];
    private readonly Dictionary<int, int> _high = new();
    private readonly int _fallback;

    public Font Font { get; }
    /// <summary>Pixel size the glyphs were rasterised at.</summary>
    public float BaseSize { get; }
    public float Padding { get; }
    public bool Owned { get; }
    public float TextureWidth { get; }
    public float TextureHeight { get; }

    /// <summary>Glyph colour multiplied by coverage (the interface's own atlases); raylib's default font is straight.</summary>
    public bool Premultiplied { get; }

    public UiFont(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
        Premultiplied = owned && font.Texture.Format == PixelFormat.UncompressedGrayAlpha;
        BaseSize = Math.Max(1, font.BaseSize);
        Padding = font.GlyphPadding;
        TextureWidth = Math.Max(1, font.Texture.Width);
        TextureHeight = Math.Max(1, font.Texture.Height);
        Array.Fill(_low, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < _low.Length) { if (_low[cp] < 0) _low[cp] = i; }
            else _high.TryAdd(cp, i);
        }
        _fallback = Lookup('?');
        if (_fallback < 0) _fallback = 0;
    }

    private int Lookup(int cp)
    {
        if (cp >= 0 && cp < _low.Length) return _low[cp];
        return _high.TryGetValue(cp, out int i) ? i : -1;
    }

    public int GlyphIndex(int codepoint)
    {
        int i = Lookup(codepoint);
        return i >= 0 ? i : _fallback;
    }

    /// <summary>Advance of a glyph in font pixels.</summary>
    public float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        return g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width;
    }

    public GlyphInfo Info(int glyph) => Font.Glyphs[glyph];
    public Rectangle Rec(int glyph) => Font.Recs[glyph];
}

/// <summary>
/// Finds and loads the interface fonts: a bold and a regular sans-serif from the system's font folders,
/// with the default raylib font as the last resort. The glyphs are rasterised without a graphics context
/// (<see cref="Prepare"/>, which may run on another thread while the window opens); <see cref="Upload"/>
/// then makes the texture, its mipmaps built on the processor, since a software renderer builds them slowly.
/// </summary>
internal static class UiFonts
{
    public const int BaseSize = 64;
    private const int Padding = 4;

    /// <summary>Latin-1 plus the symbols the game's texts use (arrows, stars, checks, crosses, notes).</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[]
        {
            0x25B2, 0x25BC, 0x25B6, 0x25C0, 0x25CF, 0x2605, 0x2606, 0x2713, 0x2715, 0x2716, 0x266A, 0x266B, 0x2665,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x00D7,
        });
        return list.Distinct().ToArray();
    }

    /// <summary>Glyphs rasterised into an atlas image, not yet on the graphics card; null fields when no font file was usable.</summary>
    public sealed unsafe class Prepared
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public int count;
        public Image atlas;
    }

    /// <summary>Finds the font and rasterises its glyphs; needs no window.</summary>
    public static unsafe Prepared Prepare(bool bold)
    {
        var cps = Codepoints();
        foreach (var path in FontFinder.Candidates(bold))
        {
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            GlyphInfo* glyphs;
            fixed (byte* pd = data)
            fixed (int* pc = cps)
                glyphs = Raylib.LoadFontData(pd, data.Length, BaseSize, pc, cps.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, BaseSize, Padding, 0);
            if (atlas.Data == null || recs == null)
            {
                Raylib.UnloadFontData(glyphs, cps.Length);
                continue;
            }
            Raylib.ImageMipmaps(&atlas);
            // White glyphs whose alpha is the coverage: grey becomes the coverage too, for premultiplied blending.
            if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
                UiPass.PremultiplyLevels(new Span<byte>(atlas.Data, UiPass.MipmapBytes(atlas.Width, atlas.Height, atlas.Mipmaps, 2)), 2);
            return new Prepared { glyphs = glyphs, recs = recs, count = cps.Length, atlas = atlas };
        }
        return new Prepared();
    }

    /// <summary>Puts prepared glyphs on the graphics card; without them, raylib's default font.</summary>
    public static unsafe UiFont Upload(Prepared p)
    {
        if (p.glyphs == null) return new UiFont(Raylib.GetFontDefault(), owned: false);
        var tex = Raylib.LoadTextureFromImage(p.atlas);
        Raylib.UnloadImage(p.atlas);
        p.atlas = default;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        var font = new Font { BaseSize = BaseSize, GlyphCount = p.count, GlyphPadding = Padding, Texture = tex, Recs = p.recs, Glyphs = p.glyphs };
        p.glyphs = null;
        p.recs = null;
        return new UiFont(font, owned: true);
    }
}

/// <summary>
/// Looks for the interface's font files by name in the usual font folders of each system, without
/// asking another program: first the folders where the preferred files usually sit, then (once) every
/// file under the font folders.
/// </summary>
internal static class FontFinder
{
    // Preferred first: widely installed sans-serif families with the symbols the game uses.
    private static readonly string[] BoldNames =
    {
        "DejaVuSans-Bold.ttf", "NotoSans-Bold.ttf", "LiberationSans-Bold.ttf", "segoeuib.ttf", "arialbd.ttf", "Arial Bold.ttf",
        "FreeSansBold.ttf", "Roboto-Bold.ttf", "OpenSans-Bold.ttf", "Ubuntu-B.ttf",
    };

    private static readonly string[] RegularNames =
    {
        "DejaVuSans.ttf", "NotoSans-Regular.ttf", "LiberationSans-Regular.ttf", "segoeui.ttf", "arial.ttf", "Arial.ttf",
        "FreeSans.ttf", "Roboto-Regular.ttf", "OpenSans-Regular.ttf", "Ubuntu-R.ttf",
    };

    // Where distributions put the common families, tried before any folder is listed.
    private static readonly string[] LikelyFolders =
    {
        "/usr/share/fonts/truetype/dejavu", "/usr/share/fonts/TTF", "/usr/share/fonts/dejavu", "/usr/share/fonts/dejavu-sans-fonts",
        "/usr/share/fonts/noto", "/usr/share/fonts/truetype/noto", "/usr/share/fonts/truetype/liberation",
        "/System/Library/Fonts/Supplemental", "/Library/Fonts",
    };

    private static readonly Lazy<Dictionary<string, string>> Index = new(() => IndexFolders(FontFolders()));

    /// <summary>Font files to try, best first.</summary>
    public static IEnumerable<string> Candidates(bool bold)
    {
        var names = bold ? BoldNames : RegularNames;
        string win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        var likely = string.IsNullOrEmpty(win) ? LikelyFolders : LikelyFolders.Prepend(win);
        foreach (var folder in likely)
            foreach (var name in names)
            {
                string path = Path.Combine(folder, name);
                if (File.Exists(path)) yield return path;
            }
        foreach (var path in Pick(Index.Value, names)) yield return path;
    }

    /// <summary>The files of the index with the given names, in the names' order.</summary>
    internal static IEnumerable<string> Pick(Dictionary<string, string> index, IEnumerable<string> names)
    {
        foreach (var name in names)
            if (index.TryGetValue(name, out var path)) yield return path;
    }

    /// <summary>Every .ttf and .otf file under the folders by file name (any case); the first folder listing a name wins.</summary>
    internal static Dictionary<string, string> IndexFolders(IEnumerable<string> folders)
    {
        var index = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 6 };
        foreach (var folder in folders)
        {
            if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*", options))
                {
                    string ext = Path.GetExtension(file);
                    if (ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase))
                        index.TryAdd(Path.GetFileName(file), file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return index;
    }

    private static IEnumerable<string> FontFolders()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home)) dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        if (!string.IsNullOrEmpty(home))
        {
            yield return Path.Combine(home, ".fonts");
            yield return Path.Combine(home, "Library", "Fonts");
        }
        yield return "/usr/local/share/fonts";
        yield return "/usr/share/fonts";
        yield return "/System/Library/Fonts";
        yield return "/Library/Fonts";
        yield return Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local)) yield return Path.Combine(local, "Microsoft", "Windows", "Fonts");
    }
}
