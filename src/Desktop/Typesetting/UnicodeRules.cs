using System.Text;
using Icu;
using Platform;

namespace Desktop.Typesetting;

/// <summary>
/// The Unicode line-break and bidirectional rules, from ICU (the library the .NET runtime itself
/// uses on Linux). Line breaks follow the standard rules with ICU's dictionaries (Thai and other
/// scripts written without spaces); Japanese text (any with kana) takes the strict rules (no break
/// before small kana or the prolonged sound mark), and Korean breaks only at spaces, as Korean is
/// set. ICU is loaded at the first text that needs it (about 0.1 s), or ahead of time by
/// <see cref="Preload"/>. When it cannot be loaded, this is reported once and lines break at
/// spaces and between ideographs, and right-to-left text keeps its stored order.
/// </summary>
public sealed class UnicodeRules : IDisposable
{
    /// <summary>Whether ICU loaded, and why not.</summary>
    static readonly Lazy<string?> s_icuError = new(LoadIcu);
    static bool s_reported;

    RuleBasedBreakIterator? _lines;
    RuleBasedBreakIterator? _japaneseLines;
    BiDi? _bidi;

    /// <summary>Loads ICU on a pool thread, so the first text that needs it does not wait for the load.</summary>
    public static void Preload() => ThreadPool.QueueUserWorkItem(static _ => _ = s_icuError.Value);

    /// <summary>Whether ICU serves the rules (else the simple fall-back is used); loads it at the first call.</summary>
    public static bool IcuAvailable
    {
        get
        {
            var error = s_icuError.Value;
            if (error is not null && !s_reported)
            {
                s_reported = true;
                GameConsole.LogError($"Text: the ICU library cannot be loaded ({error}); lines break at spaces only and right-to-left text is drawn in stored order.");
            }
            return error is null;
        }
    }

    /// <summary>Null when ICU loaded, else why not (reported on the main loop by <see cref="IcuAvailable"/>).</summary>
    static string? LoadIcu()
    {
        try
        {
            Wrapper.Init();
            using var probe = new RuleBasedBreakIterator(BreakIterator.UBreakIteratorType.LINE, new Locale("en"));
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or TypeInitializationException or FileLoadException or InvalidOperationException)
        {
            return e.Message;
        }
    }

    RuleBasedBreakIterator? LineIterator(bool japanese)
    {
        if (!IcuAvailable)
            return null;
        if (japanese)
            return _japaneseLines ??= new RuleBasedBreakIterator(BreakIterator.UBreakIteratorType.LINE, new Locale("ja@lb=strict"));
        return _lines ??= new RuleBasedBreakIterator(BreakIterator.UBreakIteratorType.LINE, new Locale("en"));
    }

    /// <summary>
    /// Adds to <paramref name="breaks"/> every position inside <paramref name="paragraph"/> (not 0, not
    /// its length) where a line may start.
    /// </summary>
    public void LineBreaks(string paragraph, List<int> breaks)
    {
        breaks.Clear();
        if (paragraph.Length == 0)
            return;
        var iterator = LineIterator(HasKana(paragraph));
        if (iterator is null)
        {
            SimpleBreaks(paragraph, breaks);
            return;
        }
        iterator.SetText(paragraph);
        for (int at = iterator.MoveFirst(); at != BreakIterator.DONE; at = iterator.MoveNext())
        {
            if (at <= 0 || at >= paragraph.Length)
                continue;
            if (KoreanKeepsTogether(paragraph, at))
                continue;
            breaks.Add(at);
        }
    }

    /// <summary>Korean words are broken at spaces only: no break between a Hangul syllable and a letter or digit beside it.</summary>
    static bool KoreanKeepsTogether(string text, int at)
    {
        int before = CodePointBefore(text, at), after = CodePointAt(text, at);
        return (IsHangul(before) || IsHangul(after)) && IsWordCharacter(before) && IsWordCharacter(after);
    }

    /// <summary>The code point at <paramref name="at"/>; a lone surrogate reads as U+FFFD.</summary>
    public static int CodePointAt(string text, int at)
    {
        char c = text[at];
        if (char.IsHighSurrogate(c) && at + 1 < text.Length && char.IsLowSurrogate(text[at + 1]))
            return char.ConvertToUtf32(c, text[at + 1]);
        return char.IsSurrogate(c) ? 0xFFFD : c;
    }

    static int CodePointBefore(string text, int at) =>
        at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? char.ConvertToUtf32(text[at - 2], text[at - 1]) : text[at - 1];

    public static bool IsHangul(int cp) =>
        cp is >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F or >= 0xA960 and <= 0xA97F or >= 0xAC00 and <= 0xD7FF;

    static bool IsWordCharacter(int cp) => cp <= 0x10FFFF && Rune.IsValid(cp) && Rune.IsLetterOrDigit(new Rune(cp));

    static bool HasKana(string text)
    {
        foreach (char c in text)
            if (c is >= '\u3040' and <= '\u30FF' or >= '\u31F0' and <= '\u31FF' or >= '\uFF66' and <= '\uFF9F')
                return true;
        return false;
    }

    /// <summary>The fall-back: after spaces, and on either side of ideographs, kana and full-width forms.</summary>
    internal static void SimpleBreaks(string text, List<int> breaks)
    {
        for (int i = 1; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]))
                continue;
            int prev = CodePointBefore(text, i), c = CodePointAt(text, i);
            if ((prev == ' ' && c != ' ') || (IsWide(c) && !IsHangul(c)) || (IsWide(prev) && !IsHangul(prev) && c != ' '))
                breaks.Add(i);
        }
    }

    static bool IsWide(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>Whether the text holds any character that can make it right-to-left (Hebrew, Arabic and their neighbours, or a direction control).</summary>
    public static bool MayHoldRightToLeft(string text, int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
                or '\u200F' or '\u202B' or '\u202E' or '\u2067' or '\u061C')
                return true;
            if (char.IsHighSurrogate(c) && i + 1 < end)
            {
                int cp = char.ConvertToUtf32(c, text[i + 1]);
                if (cp is >= 0x10800 and <= 0x10FFF or >= 0x1E800 and <= 0x1EFFF)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Resolves the embedding level of every UTF-16 unit of <paramref name="paragraph"/> (the
    /// paragraph's direction from its first strong character, left-to-right when it has none)
    /// into <paramref name="levels"/>, and returns the paragraph level (0 left-to-right, 1 right-to-left).
    /// </summary>
    public byte Levels(string paragraph, byte[] levels)
    {
        if (paragraph.Length == 0 || !IcuAvailable)
        {
            Array.Clear(levels, 0, paragraph.Length);
            return 0;
        }
        _bidi ??= new BiDi();
        _bidi.SetPara(paragraph, BiDi.DEFAULT_LTR, null);
        byte paraLevel = _bidi.GetParaLevel();
        int i = 0;
        foreach (var level in _bidi.GetLevels())
        {
            if (i >= paragraph.Length)
                break;
            levels[i++] = level;
        }
        for (; i < paragraph.Length; i++)
            levels[i] = paraLevel;
        return paraLevel;
    }

    /// <summary>
    /// The visual order of the runs of one line (<paramref name="lineStart"/>..<paramref name="lineEnd"/>,
    /// trailing spaces left out) from its resolved levels: the reordering of the bidirectional
    /// algorithm (from the highest level down to the lowest odd one, every sequence at that level
    /// or above is reversed). Runs are (start, length, right-to-left) in the paragraph, left to right on the screen.
    /// </summary>
    public static void VisualRuns(ReadOnlySpan<byte> levels, int lineStart, int lineEnd, List<(int Start, int Length, bool Rtl)> runs, List<int> order)
    {
        runs.Clear();
        order.Clear();
        if (lineEnd <= lineStart)
            return;
        byte highest = 0, lowestOdd = byte.MaxValue;
        for (int i = lineStart; i < lineEnd; i++)
        {
            order.Add(i);
            highest = Math.Max(highest, levels[i]);
            if ((levels[i] & 1) == 1)
                lowestOdd = Math.Min(lowestOdd, levels[i]);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int i = 0; i < order.Count;)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                int j = i;
                while (j < order.Count && levels[order[j]] >= level)
                    j++;
                order.Reverse(i, j - i);
                i = j;
            }
        }
        for (int i = 0; i < order.Count;)
        {
            int first = order[i];
            bool rtl = (levels[first] & 1) == 1;
            int j = i + 1;
            while (j < order.Count && levels[order[j]] == levels[first] && order[j] == order[j - 1] + (rtl ? -1 : 1))
                j++;
            int start = rtl ? order[j - 1] : first;
            runs.Add((start, j - i, rtl));
            i = j;
        }
    }

    public void Dispose()
    {
        _lines?.Dispose();
        _japaneseLines?.Dispose();
        _bidi?.Dispose();
    }
}
