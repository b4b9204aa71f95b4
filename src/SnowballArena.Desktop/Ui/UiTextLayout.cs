/*
 * Turns one text element's string into atlas-textured quads and a caret position. Build first has
 * BreakLines split the string into index ranges with widths, repeats that at smaller sizes while a
 * shrinking text doesn't fit, and then walks the lines top to bottom, moving a pen along each. The
 * line buffers carry results from breaking to placing, so widths must come from the same font size
 * the quads are placed with. Each Build replaces the previous result.
 */
using System.Numerics;
using SnowballArena.Engine.UI;

namespace SnowballArena.Desktop.Ui;

/// <summary>One glyph's quad in the text element's space (y up) and its place in the font atlas (v down).</summary>
internal struct GlyphQuad
{
    public float x0, y0, x1, y1;
    /// <summary>
    /// v runs down while y runs up, so v0, the glyph's bottom edge, is the larger v.
    /// </summary>
    public float u0, v0, u1, v1;
}

/// <summary>
/// Lays a text out in its rectangle: line breaks, word wrap, alignment, shrink to fit, and the caret of a
/// focused field. The buffers are kept between texts, so laying out allocates nothing once warmed up.
/// </summary>
internal sealed class UiTextLayout
{
    private GlyphQuad[] _quads = new GlyphQuad[256];
    /// <summary>
    /// Line i covers characters start to end, end excluded; only the first _lines entries are
    /// current.
    /// </summary>
    private int[] _lineStart = new int[16], _lineEnd = new int[16];
    private float[] _lineWidth = new float[16];
    private int _lines;

    public int Count { get; private set; }
    /// <summary>
    /// A view of the live buffer: read it before the next Build, which overwrites or replaces the
    /// array.
    /// </summary>
    public ReadOnlySpan<GlyphQuad> Quads => _quads.AsSpan(0, Count);
    /// <summary>Font size actually used (after shrinking), canvas units.</summary>
    public float FontSize { get; private set; }
    public bool HasCaret { get; private set; }
    /// <summary>Caret line: x, and its bottom and top y, in the element's space.</summary>
    public Vector3 Caret { get; private set; }

    public void Build(UiFont font, UiText t, Rect rect, int caret)
    {
        Count = 0;
        HasCaret = false;
        string s = t.text;
        float fs = MathF.Max(1, t.fontSize);
        float spacing = t.characterSpacing;
        // Infinite width makes the overflow test in BreakLines fail, leaving only '\n' to end a
        // line.
        float maxWidth = t.wrap ? MathF.Max(1, rect.width) : float.PositiveInfinity;

        BreakLines(font, s, fs, spacing, maxWidth);
        if (t.autoShrink)
        {
            float min = MathF.Max(1, MathF.Min(t.minFontSize, fs));
            for (int iter = 0; iter < 12 && fs > min; iter++)
            {
                float w = WidestLine(), h = BlockHeight(fs, t.lineSpacing);
                if (w <= rect.width + 0.5f && h <= rect.height + 0.5f) break;
                float ratio = MathF.Min(w > 0 ? rect.width / w : 1, h > 0 ? rect.height / h : 1);
                // Wrapped text loses both line width and line count as it shrinks, hence the
                // square root: at half the needed height, size 40 becomes about 28.3, but 20
                // unwrapped. The caps force progress on every pass.
                fs = MathF.Max(min, fs * (t.wrap ? MathF.Min(0.92f, MathF.Sqrt(ratio)) : MathF.Min(0.97f, ratio)));
                BreakLines(font, s, fs, spacing, maxWidth);
            }
        }
        FontSize = fs;

        float k = fs / font.BaseSize;
        float pad = font.Padding;
        float lineHeight = fs * t.lineSpacing;
        float block = BlockHeight(fs, t.lineSpacing);
        int align = (int)t.alignment;
        // Alignment counts row by row from the top left: 5 gives column 2, row 1, so right and
        // middle.
        int col = align % 3, row = align / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.Y + block / 2,
            _ => rect.yMin + block,
        };

        for (int li = 0; li < _lines; li++)
        {
            float w = _lineWidth[li];
            float pen = col switch
            {
                0 => rect.xMin,
                1 => rect.center.X - w / 2,
                _ => rect.xMax - w,
            };
            float lineTop = top - li * lineHeight;
            for (int i = _lineStart[li]; i < _lineEnd[li]; i++)
            {
                if (i == caret) SetCaret(pen, lineTop, fs);
                int g = font.GlyphIndex(s[i]);
                var info = font.Info(g);
                var rec = font.Rec(g);
                if (s[i] != ' ' && rec.Width > 0 && rec.Height > 0)
                {
                    // Grow before taking the ref, or the writes would land in the old array.
                    if (Count == _quads.Length) Array.Resize(ref _quads, _quads.Length * 2);
                    ref var q = ref _quads[Count++];
                    // Quad and atlas rectangle both widen by the padding, so the glyph itself
                    // keeps its place and scale.
                    q.x0 = pen + (info.OffsetX - pad) * k;
                    q.x1 = q.x0 + (rec.Width + 2 * pad) * k;
                    q.y1 = lineTop - (info.OffsetY - pad) * k;
                    q.y0 = q.y1 - (rec.Height + 2 * pad) * k;
                    q.u0 = (rec.X - pad) / font.TextureWidth;
                    q.u1 = (rec.X + rec.Width + pad) / font.TextureWidth;
                    q.v0 = (rec.Y + rec.Height + pad) / font.TextureHeight;
                    q.v1 = (rec.Y - pad) / font.TextureHeight;
                }
                pen += font.Advance(g) * k + spacing;
            }
            // A caret on the space swallowed by a wrap shows at this line's end; where a word was
            // split, the index also starts the next line and shows there.
            if (caret == _lineEnd[li] && !HasCaret && (li == _lines - 1 || caret < _lineStart[li + 1])) SetCaret(pen, lineTop, fs);
        }
        // Reached when the caret lies beyond the text's length; a negative caret shows nothing.
        if (caret >= 0 && !HasCaret) SetCaret(col == 0 ? rect.xMin : col == 1 ? rect.center.X : rect.xMax, top, fs);
    }

    private void SetCaret(float x, float lineTop, float fs)
    {
        HasCaret = true;
        Caret = new Vector3(x, lineTop - fs * 0.95f, lineTop - fs * 0.08f);
    }

    private float WidestLine()
    {
        float w = 0;
        for (int i = 0; i < _lines; i++) w = MathF.Max(w, _lineWidth[i]);
        return w;
    }

    private float BlockHeight(float fs, float lineSpacing) => _lines == 0 ? 0 : fs + (_lines - 1) * fs * lineSpacing;

    private void BreakLines(UiFont font, string s, float fs, float spacing, float maxWidth)
    {
        _lines = 0;
        float k = fs / font.BaseSize;
        int i = 0, n = s.Length;
        while (true)
        {
            int start = i, lastSpace = -1;
            float w = 0, widthAtSpace = 0;
            bool broke = false;
            while (i < n && s[i] != '\n')
            {
                float adv = font.Advance(font.GlyphIndex(s[i])) * k + spacing;
                // A line's first glyph is taken even if too wide; otherwise the loop would never
                // advance.
                if (w + adv > maxWidth && i > start)
                {
                    if (lastSpace > start)
                    {
                        AddLine(start, lastSpace, widthAtSpace);
                        // The space belongs to neither line. With width 50 and advances of 10,
                        // "abc defg" breaks at e: the line is "abc", width 30, and scanning
                        // resumes at d.
                        i = lastSpace + 1;
                    }
                    else AddLine(start, i, w);
                    broke = true;
                    break;
                }
                if (s[i] == ' ') { lastSpace = i; widthAtSpace = w; }
                w += adv;
                i++;
            }
            if (broke) continue;
            // Added even when empty, so an empty string has one line and a final '\n' opens
            // another for the caret.
            AddLine(start, i, w);
            if (i >= n) break;
            i++; // the line break itself
        }
    }

    private void AddLine(int start, int end, float width)
    {
        if (_lines == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lines * 2);
            Array.Resize(ref _lineEnd, _lines * 2);
            Array.Resize(ref _lineWidth, _lines * 2);
        }
        _lineStart[_lines] = start;
        _lineEnd[_lines] = end;
        _lineWidth[_lines] = width;
        _lines++;
    }
}
