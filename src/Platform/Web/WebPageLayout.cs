using System.Text;

namespace Platform.Web;

/// <summary>One line of laid-out page text, at <see cref="X"/>, <see cref="Y"/> (its top) from the content's top-left corner.</summary>
public readonly record struct WebLine(string Text, float X, float Y, float FontSize, WebBlockKind Kind);

/// <summary>Sizes of the page text, in canvas units.</summary>
public sealed record WebTextStyle
{
    public static readonly WebTextStyle Default = new();

    public float BodySize { get; init; } = 24;
    public float TitleSize { get; init; } = 32;
    public float Heading1Size { get; init; } = 30;
    public float Heading2Size { get; init; } = 28;
    public float HeadingSize { get; init; } = 26;
    public float LineSpacing { get; init; } = 1.3f;
    /// <summary>Space after a block, as a share of its font size.</summary>
    public float BlockSpacing { get; init; } = 0.6f;
    public float Padding { get; init; } = 20;
    public float ListIndent { get; init; } = 28;

    public float SizeOf(WebBlock b) => b.Kind switch
    {
        WebBlockKind.Title => TitleSize,
        WebBlockKind.Heading => b.Level <= 1 ? Heading1Size : b.Level == 2 ? Heading2Size : HeadingSize,
        _ => BodySize,
    };
}

/// <summary>
/// A page's readable content broken into lines that fit a width, given a function that measures a
/// string at a font size. Lines break at spaces and on either side of CJK characters; a word wider
/// than the line is cut between characters. A host with its own line breaker (the script rules of
/// its text engine) passes it as <c>wrap</c>: text, width and font size to the lines in reading order.
/// </summary>
public sealed class WebPageLayout
{
    WebPageLayout(IReadOnlyList<WebLine> lines, float width, float height)
    {
        Lines = lines;
        Width = width;
        ContentHeight = height;
    }

    public static readonly WebPageLayout Empty = new([], 0, 0);

    public IReadOnlyList<WebLine> Lines { get; }

    public float Width { get; }

    /// <summary>The height of all lines with the padding above and below.</summary>
    public float ContentHeight { get; }

    public static WebPageLayout Create(WebDocument document, float width, Func<string, float, float> measure, WebTextStyle? style = null,
        Func<string, float, float, IReadOnlyList<string>>? wrap = null)
    {
        ArgumentNullException.ThrowIfNull(document);
        ArgumentNullException.ThrowIfNull(measure);
        style ??= WebTextStyle.Default;
        if (document.Blocks.Count == 0 || !(width > 0))
            return new WebPageLayout([], Math.Max(0, width), 0);
        var lines = new List<WebLine>();
        float y = style.Padding;
        foreach (var block in document.Blocks)
        {
            float size = style.SizeOf(block);
            float lineHeight = size * style.LineSpacing;
            float x = style.Padding;
            if (block.Kind == WebBlockKind.ListItem)
                x += style.ListIndent * Math.Max(1, block.Level);
            float available = Math.Max(size, width - x - style.Padding);
            bool first = true;
            var wrapped = wrap is null ? Wrap(block.Text, available, s => measure(s, size)) : wrap(block.Text, available, size);
            foreach (var line in wrapped)
            {
                if (first && block.Marker.Length > 0)
                {
                    var marker = block.Marker;
                    lines.Add(new WebLine(marker, x - measure(marker + " ", size), y, size, block.Kind));
                }
                first = false;
                lines.Add(new WebLine(line, x, y, size, block.Kind));
                y += lineHeight;
            }
            y += size * style.BlockSpacing;
        }
        return new WebPageLayout(lines, width, y + style.Padding);
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/>; line breaks in the text are kept.</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
            WrapParagraph(paragraph, width, measure, lines);
        return lines;
    }

    static void WrapParagraph(string text, float width, Func<string, float> measure, List<string> lines)
    {
        var line = new StringBuilder();
        foreach (var (token, spaceBefore) in Tokens(text))
        {
            if (line.Length == 0)
            {
                AddLong(token, width, measure, lines, line);
                continue;
            }
            var candidate = spaceBefore ? line + " " + token : line + token;
            if (measure(candidate) <= width)
            {
                line.Clear().Append(candidate);
                continue;
            }
            lines.Add(line.ToString());
            line.Clear();
            AddLong(token, width, measure, lines, line);
        }
        lines.Add(line.ToString());
    }

    /// <summary>Starts a line with <paramref name="token"/>, cutting it between characters while it is too wide.</summary>
    static void AddLong(string token, float width, Func<string, float> measure, List<string> lines, StringBuilder line)
    {
        if (measure(token) <= width)
        {
            line.Append(token);
            return;
        }
        foreach (var rune in token.EnumerateRunes())
        {
            var r = rune.ToString();
            if (line.Length > 0 && measure(line + r) > width)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            line.Append(r);
        }
    }

    /// <summary>Words (runs without spaces) and single CJK characters, each with whether a space came before it.</summary>
    static IEnumerable<(string Token, bool SpaceBefore)> Tokens(string text)
    {
        var word = new StringBuilder();
        bool space = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == ' ')
            {
                if (word.Length > 0)
                {
                    yield return (word.ToString(), space);
                    word.Clear();
                }
                space = true;
                continue;
            }
            if (IsWide(rune.Value))
            {
                if (word.Length > 0)
                {
                    yield return (word.ToString(), space);
                    word.Clear();
                    space = false;
                }
                yield return (rune.ToString(), space);
                space = false;
                continue;
            }
            word.Append(rune.ToString());
        }
        if (word.Length > 0)
            yield return (word.ToString(), space);
    }

    /// <summary>CJK ideographs, kana, hangul and full-width forms: a line may break on either side.</summary>
    static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
