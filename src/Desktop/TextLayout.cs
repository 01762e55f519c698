/*
 * Splits text into paragraphs at line feeds, then fills lines rune by rune, asking the caller's
 * measure function for the width of a candidate line. Wrap passes one list through all paragraphs,
 * so lines come out in reading order. An empty paragraph still yields one empty line.
 */
using System.Text;

namespace Desktop;

/// <summary>Breaks text into lines no wider than a width: at spaces, and on either side of CJK characters.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
            WrapParagraph(paragraph, maxWidth, measure, lines);
        return lines;
    }

    static void WrapParagraph(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        // Index in the line where it may be cut, or -1 when it holds no break.
        int lastBreak = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            var r = rune.ToString();
            bool wide = IsWide(rune.Value);
            // The first rune is taken unmeasured, so one wider than maxWidth still gets a line.
            if (line.Length == 0 || measure(line + r) <= maxWidth)
            {
                if (wide && line.Length > 0)
                    lastBreak = line.Length;
                line.Append(r);
                if (rune.Value == ' ' || wide)
                    lastBreak = line.Length;
                continue;
            }
            if (rune.Value == ' ')
            {
                // The overflowing space is dropped, since the line break replaces it.
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                lastBreak = -1;
                continue;
            }
            // With room for four equal-width characters, "ab cd" overflows at d with lastBreak 3:
            // "ab" is stored and "c" moves down to become "cd".
            if (!wide && lastBreak > 0 && lastBreak < line.Length)
            {
                var head = line.ToString(0, lastBreak).TrimEnd();
                var tail = line.ToString(lastBreak, line.Length - lastBreak).TrimStart();
                lines.Add(head);
                line.Clear().Append(tail).Append(r);
            }
            else
            {
                lines.Add(line.ToString().TrimEnd());
                line.Clear().Append(r);
            }
            lastBreak = wide ? line.Length : -1;
        }
        lines.Add(line.ToString().TrimEnd());
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: a line may break on either side.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
