using Platform;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbBufferFlags = HarfBuzzSharp.BufferFlags;
using HbDirection = HarfBuzzSharp.Direction;

namespace Desktop.Typesetting;

/// <summary>One glyph of a laid-out text: its face, glyph id and pen position (canvas units from the block's top-left corner, y down, on the baseline).</summary>
public readonly record struct PlacedGlyph(int Face, ushort Id, float X, float Y, int Cluster);

/// <summary>
/// One line of a laid-out text: the characters <see cref="Start"/>..<see cref="End"/> of the text
/// (trailing spaces left out), where it starts and how wide it is, whether its paragraph runs right
/// to left, and its glyphs (left to right on the screen).
/// </summary>
public readonly record struct TextLine(int Start, int End, float X, float Width, bool RightToLeft, int FirstGlyph, int GlyphCount);

/// <summary>A text shaped and broken into lines for one size, width and alignment.</summary>
public sealed class TextBlock
{
    internal TextBlock(string text, float fontSize, float lineHeight, float baseline, float width, TextLine[] lines, PlacedGlyph[] glyphs, int[] missing)
    {
        Text = text;
        FontSize = fontSize;
        LineHeight = lineHeight;
        Baseline = baseline;
        Width = width;
        _lines = lines;
        _glyphs = glyphs;
        Missing = missing;
    }

    readonly TextLine[] _lines;
    readonly PlacedGlyph[] _glyphs;

    public string Text { get; }

    public float FontSize { get; }

    public float LineHeight { get; }

    /// <summary>The baseline's distance below the top of its line.</summary>
    public float Baseline { get; }

    /// <summary>The width the lines were broken and aligned for (the widest line when unbounded).</summary>
    public float Width { get; }

    public float Height => _lines.Length * LineHeight;

    public IReadOnlyList<TextLine> Lines => _lines;

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;

    /// <summary>Characters of the text that no face has (left out of the drawing).</summary>
    public IReadOnlyList<int> Missing { get; }

    /// <summary>The text of line <paramref name="i"/>.</summary>
    public string LineText(int i) => Text[Lines[i].Start..Lines[i].End];

    /// <summary>The last <paramref name="count"/> lines, moved up to the top.</summary>
    internal TextBlock LastLines(int count)
    {
        if (count >= _lines.Length)
            return this;
        int skip = _lines.Length - count;
        float dy = skip * LineHeight;
        int firstGlyph = _lines[skip].FirstGlyph;
        var lines = new TextLine[count];
        for (int i = 0; i < count; i++)
        {
            var l = _lines[skip + i];
            lines[i] = l with { FirstGlyph = l.FirstGlyph - firstGlyph };
        }
        var glyphs = new PlacedGlyph[_glyphs.Length - firstGlyph];
        for (int i = 0; i < glyphs.Length; i++)
        {
            var g = _glyphs[firstGlyph + i];
            glyphs[i] = g with { Y = g.Y - dy };
        }
        return new TextBlock(Text, FontSize, LineHeight, Baseline, Width, lines, glyphs, [.. Missing]);
    }
}

/// <summary>
/// Lays out text: each paragraph is split into runs of one face and one direction (the Unicode
/// bidirectional algorithm), shaped with HarfBuzz, broken into lines at the Unicode line-break
/// opportunities that fit the width (between grapheme clusters when a word alone is wider), and
/// each line's runs are put in visual order and aligned. Alignment is by reading direction: left
/// means the start of the line, so a right-to-left paragraph aligned "left" starts at the right.
/// </summary>
public sealed class TextLayout : IDisposable
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineSpacing = 1.25f;

    readonly FontSet _fonts;
    readonly UnicodeRules _rules = new();
    readonly HbBuffer _buffer = new();
    readonly List<int> _breaks = [];
    readonly List<(int Start, int Length, bool Rtl)> _runs = [];
    readonly List<(int Start, int End)> _lineRanges = [];
    readonly List<int> _order = [];
    readonly List<PlacedGlyph> _glyphs = [];
    readonly List<TextLine> _lines = [];
    readonly List<int> _missing = [];
    float[] _advance = new float[64];
    byte[] _levels = new byte[64];
    int[] _faceAt = new int[64];
    bool[] _missingAt = new bool[64];
    int _paraOffset;

    public TextLayout(FontSet fonts)
    {
        _fonts = fonts;
    }

    public FontSet Fonts => _fonts;

    /// <summary>How many texts have been laid out (a cache hit lays out none).</summary>
    public int LayoutCount { get; private set; }

    /// <summary>
    /// Lays out <paramref name="text"/> at <paramref name="size"/> in lines no wider than
    /// <paramref name="maxWidth"/> (infinity: one line per paragraph), aligned in that width.
    /// </summary>
    public TextBlock Layout(string text, float size, float maxWidth, TextAlignment alignment)
    {
        ArgumentNullException.ThrowIfNull(text);
        LayoutCount++;
        _glyphs.Clear();
        _lines.Clear();
        _missing.Clear();
        if (!(size > 0) || !float.IsFinite(size))
            size = 1;
        if (float.IsNaN(maxWidth) || maxWidth <= 0)
            maxWidth = size;
        var clean = Clean(text);
        var main = _fonts.Main;
        float lineHeight = size * LineSpacing;
        float baseline = main is null ? size : (lineHeight - (main.Ascender + main.Descender) * size) / 2 + main.Ascender * size;
        if (main is not null)
        {
            int start = 0;
            while (true)
            {
                int nl = clean.IndexOf('\n', start);
                int end = nl < 0 ? clean.Length : nl;
                Paragraph(clean, start, end, size, maxWidth, alignment, lineHeight, baseline);
                if (nl < 0)
                    break;
                start = nl + 1;
            }
        }
        else
        {
            foreach (var rune in clean.EnumerateRunes())
            {
                if (rune.Value != ' ' && !FontSet.IsInvisible(rune.Value))
                    NoteMissing(rune.Value);
            }
            _lines.Add(new TextLine(0, 0, 0, 0, false, 0, 0));
        }
        float width = maxWidth;
        if (!float.IsFinite(width))
        {
            width = 0;
            foreach (var l in _lines)
                width = Math.Max(width, l.X + l.Width);
        }
        _fonts.ReportMissing();
        return new TextBlock(text, size, lineHeight, baseline, width, [.. _lines], [.. _glyphs], [.. _missing]);
    }

    /// <summary>The width of <paramref name="line"/> drawn on one line at <paramref name="size"/>.</summary>
    public float Measure(string line, float size)
    {
        var block = Layout(line, size, float.PositiveInfinity, TextAlignment.Left);
        return block.Width;
    }

    /// <summary>The lines <paramref name="text"/> breaks into at <paramref name="width"/> (their texts, in reading order).</summary>
    public List<string> Wrap(string text, float size, float width)
    {
        var block = Layout(text, size, width, TextAlignment.Left);
        var lines = new List<string>(block.Lines.Count);
        for (int i = 0; i < block.Lines.Count; i++)
            lines.Add(block.LineText(i));
        return lines;
    }

    /// <summary>Controls other than line feeds become spaces (one for one, so indexes keep); CR LF and a lone CR end a line.</summary>
    static string Clean(string text)
    {
        bool dirty = false;
        foreach (char c in text)
        {
            if ((c < ' ' && c != '\n') || c is >= '\u007F' and <= '\u009F')
            {
                dirty = true;
                break;
            }
        }
        if (!dirty)
            return text;
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            char c = chars[i];
            if (c == '\r')
                chars[i] = i + 1 < chars.Length && chars[i + 1] == '\n' ? ' ' : '\n';
            else if ((c < ' ' && c != '\n') || c is >= '\u007F' and <= '\u009F')
                chars[i] = ' ';
        }
        return new string(chars);
    }

    void Paragraph(string text, int start, int end, float size, float maxWidth, TextAlignment alignment, float lineHeight, float baseline)
    {
        int n = end - start;
        if (n == 0)
        {
            _lines.Add(new TextLine(start, start, 0, 0, false, _glyphs.Count, 0));
            return;
        }
        var para = start == 0 && end == text.Length ? text : text[start..end];
        Grow(n + 1);
        _paraOffset = start;
        AssignFaces(para);

        bool mayRtl = UnicodeRules.MayHoldRightToLeft(para, 0, n);
        byte paraLevel = 0;
        if (mayRtl)
            paraLevel = _rules.Levels(para, _levels);
        else
            Array.Clear(_levels, 0, n);

        // Advances of each cluster, for line breaking.
        Array.Clear(_advance, 0, n + 1);
        for (int runStart = 0; runStart < n;)
        {
            int runEnd = runStart + 1;
            while (runEnd < n && _faceAt[runEnd] == _faceAt[runStart] && _levels[runEnd] == _levels[runStart])
                runEnd++;
            Shape(para, runStart, runEnd - runStart, _faceAt[runStart], (_levels[runStart] & 1) == 1, size, measureOnly: true, 0, 0);
            runStart = runEnd;
        }

        BreakLines(para, n, maxWidth);

        bool rtlParagraph = (paraLevel & 1) == 1;
        foreach (var (ls, le0) in _lineRanges)
        {
            int le = le0;
            while (le > ls && char.IsWhiteSpace(para[le - 1]))
                le--;
            int firstGlyph = _glyphs.Count;
            float pen = 0;
            float y = _lines.Count * lineHeight + baseline;
            if (le > ls)
            {
                if (mayRtl)
                    UnicodeRules.VisualRuns(_levels, ls, le, _runs, _order);
                else
                {
                    _runs.Clear();
                    _runs.Add((ls, le - ls, false));
                }
                foreach (var (rs, rl, rtl) in _runs)
                    pen = VisualRun(para, rs, rs + rl, rtl, size, pen, y);
            }
            float free = float.IsFinite(maxWidth) ? maxWidth - pen : 0;
            float x = alignment switch
            {
                TextAlignment.Left => rtlParagraph ? free : 0,
                TextAlignment.Right => rtlParagraph ? 0 : free,
                _ => free / 2,
            };
            if (x != 0)
            {
                for (int g = firstGlyph; g < _glyphs.Count; g++)
                    _glyphs[g] = _glyphs[g] with { X = _glyphs[g].X + x };
            }
            _lines.Add(new TextLine(start + ls, start + le, x, pen, rtlParagraph, firstGlyph, _glyphs.Count - firstGlyph));
        }
    }

    /// <summary>Shapes one visual run: pieces of one face, in visual order (right to left: last piece first).</summary>
    float VisualRun(string para, int start, int end, bool rtl, float size, float pen, float y)
    {
        if (!rtl)
        {
            for (int s = start; s < end;)
            {
                int e = s + 1;
                while (e < end && _faceAt[e] == _faceAt[s])
                    e++;
                pen = Shape(para, s, e - s, _faceAt[s], false, size, false, pen, y);
                s = e;
            }
            return pen;
        }
        for (int e = end; e > start;)
        {
            int s = e - 1;
            while (s > start && _faceAt[s - 1] == _faceAt[e - 1])
                s--;
            pen = Shape(para, s, e - s, _faceAt[s], true, size, false, pen, y);
            e = s;
        }
        return pen;
    }

    /// <summary>The face of every UTF-16 unit; characters no face has are noted and drawn as nothing.</summary>
    void AssignFaces(string para)
    {
        int previous = FontSet.NoFace;
        for (int i = 0; i < para.Length;)
        {
            int cp = UnicodeRules.CodePointAt(para, i);
            int width = cp > 0xFFFF ? 2 : 1;
            int face;
            bool missing = false;
            if (FontSet.IsInvisible(cp))
                face = previous >= 0 ? previous : 0;
            else
            {
                face = _fonts.FaceFor(cp, previous);
                if (face == FontSet.NoFace)
                {
                    missing = true;
                    face = previous >= 0 ? previous : 0;
                    NoteMissing(cp);
                }
                else
                    previous = face;
            }
            for (int k = 0; k < width && i + k < para.Length; k++)
            {
                _faceAt[i + k] = face;
                _missingAt[i + k] = missing;
            }
            i += width;
        }
    }

    /// <summary>A character no face has: reported by the font set, and listed in the block being laid out.</summary>
    void NoteMissing(int cp)
    {
        _fonts.NoteMissing(cp);
        if (!_missing.Contains(cp))
            _missing.Add(cp);
    }

    /// <summary>Greedy line filling at the break opportunities; a cluster that alone overflows starts a line of its own.</summary>
    void BreakLines(string para, int n, float maxWidth)
    {
        _lineRanges.Clear();
        float total = 0;
        for (int i = 0; i < n; i++)
            total += _advance[i];
        if (total <= maxWidth)
        {
            _lineRanges.Add((0, n));
            return;
        }
        _rules.LineBreaks(para, _breaks);
        int lineStart = 0, lastBreak = -1, b = 0;
        float width = 0;
        for (int i = 0; i < n;)
        {
            while (b < _breaks.Count && _breaks[b] < i)
                b++;
            if (b < _breaks.Count && _breaks[b] == i && i > lineStart)
                lastBreak = i;
            float a = _advance[i];
            if (a > 0 && i > lineStart && width + a > maxWidth && !char.IsWhiteSpace(para[i]))
            {
                int end = lastBreak > lineStart ? lastBreak : i;
                _lineRanges.Add((lineStart, end));
                lineStart = end;
                lastBreak = -1;
                width = 0;
                for (int k = lineStart; k < i; k++)
                    width += _advance[k];
                if (width + a > maxWidth && i > lineStart)
                    continue;
            }
            width += a;
            i++;
        }
        _lineRanges.Add((lineStart, n));
    }

    /// <summary>
    /// Shapes <paramref name="length"/> units from <paramref name="start"/> of the paragraph (with the
    /// whole paragraph as context) in one face and direction. Measuring adds each cluster's advance
    /// to its first unit; otherwise the glyphs are placed from <paramref name="pen"/>. Returns the pen after them.
    /// </summary>
    float Shape(string para, int start, int length, int face, bool rtl, float size, bool measureOnly, float pen, float y)
    {
        var f = _fonts.Faces[face];
        float k = size * f.Scale / f.UnitsPerEm;
        _buffer.ClearContents();
        _buffer.AddUtf16(para, start, length);
        _buffer.Direction = rtl ? HbDirection.RightToLeft : HbDirection.LeftToRight;
        _buffer.Flags = HbBufferFlags.RemoveDefaultIgnorables;
        _buffer.GuessSegmentProperties();
        f.Shaping.Shape(_buffer);
        var infos = _buffer.GlyphInfos;
        var positions = _buffer.GlyphPositions;
        for (int i = 0; i < infos.Length; i++)
        {
            int cluster = (int)infos[i].Cluster;
            bool drop = infos[i].Codepoint == 0 || (cluster < para.Length && _missingAt[cluster]);
            float advance = drop ? 0 : positions[i].XAdvance * k;
            if (measureOnly)
            {
                if (cluster < para.Length)
                    _advance[cluster] += advance;
                continue;
            }
            if (!drop)
                _glyphs.Add(new PlacedGlyph(face, (ushort)infos[i].Codepoint, pen + positions[i].XOffset * k, y - positions[i].YOffset * k, _paraOffset + cluster));
            pen += advance;
        }
        return pen;
    }

    void Grow(int n)
    {
        if (_advance.Length >= n)
            return;
        int size = Math.Max(n, _advance.Length * 2);
        _advance = new float[size];
        _levels = new byte[size];
        _faceAt = new int[size];
        _missingAt = new bool[size];
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _rules.Dispose();
    }
}
