using System.Diagnostics;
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

    public UiFont(Font font, bool owned)
    {
        Font = font;
        Owned = owned;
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
/// Finds and loads the interface fonts: a bold and a regular sans-serif from the system (through
/// fontconfig where it exists, then a few well-known paths), with the default raylib font as the last resort.
/// </summary>
internal static class UiFonts
{
    public const int BaseSize = 64;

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

    public static UiFont Load(bool bold)
    {
        var cps = Codepoints();
        foreach (var path in Candidates(bold))
        {
            if (!IsLoadable(path)) continue;
            var font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id) continue;
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return new UiFont(font, owned: true);
        }
        return new UiFont(Raylib.GetFontDefault(), owned: false);
    }

    private static bool IsLoadable(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || !File.Exists(path)) return false;
        string ext = Path.GetExtension(path).ToLowerInvariant();
        return ext is ".ttf" or ".otf";
    }

    private static IEnumerable<string> Candidates(bool bold)
    {
        foreach (var pattern in bold
                     ? new[] { "DejaVu Sans:bold", "Noto Sans:bold", "Liberation Sans:bold", "sans-serif:bold" }
                     : new[] { "DejaVu Sans", "Noto Sans", "Liberation Sans", "sans-serif" })
        {
            string f = FontConfigMatch(pattern);
            if (f != null) yield return f;
        }
        string win = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(win))
        {
            yield return Path.Combine(win, bold ? "segoeuib.ttf" : "segoeui.ttf");
            yield return Path.Combine(win, bold ? "arialbd.ttf" : "arial.ttf");
        }
        yield return bold ? "/System/Library/Fonts/Supplemental/Arial Bold.ttf" : "/System/Library/Fonts/Supplemental/Arial.ttf";
        yield return bold ? "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf" : "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    }

    /// <summary>Asks fontconfig for the file of a pattern; the program is started with an argument list, never a shell.</summary>
    private static string FontConfigMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            string file = output.Result.Trim();
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null; // no fontconfig here
        }
    }
}
