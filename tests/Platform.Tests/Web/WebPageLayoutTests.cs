/*
 * Checks how page blocks become positioned text lines, with a measuring function where a character
 * is half the text size wide, so each expected coordinate can be worked out by hand. One theory
 * drives the wrapper alone; the other tests run the whole layout, first with built-in wrapping and
 * then with a line breaker passed in by the caller.
 */
using Platform.Web;

namespace Platform.Tests.Web;

public sealed class WebPageLayoutTests
{
    /// <summary>Every character is 10 units wide at size 20, scaling with the size.</summary>
    static float Measure(string s, float size) => s.Length * size / 2;

    /// <summary>
    /// At 10 units a character, width 100 holds ten: "the quick" takes 90 and adding " brown" would
    /// make 150, so the line breaks there. A word wider than a line is cut into ten-character
    /// pieces, and its remainder "otfit" still shares a line with "b".
    /// </summary>
    [Theory]
    [InlineData("the quick brown fox", 100, "the quick|brown fox")]
    [InlineData("a verylongwordthatcannotfit b", 100, "a|verylongwo|rdthatcann|otfit b")]
    [InlineData("新的城市已经开放", 50, "新的城市已|经开放")]
    [InlineData("price 价格 up", 60, "price|价格 up")]
    [InlineData("kept\nbreaks", 500, "kept|breaks")]
    [InlineData("", 100, "")]
    public void Wrap(string text, float width, string expected) =>
        Assert.Equal(expected, string.Join("|", WebPageLayout.Wrap(text, width, s => Measure(s, 20))));

    [Fact]
    public void Blocks_are_laid_out_top_down_with_sizes_indents_and_markers()
    {
        var doc = new WebDocument("T", [
            new WebBlock(WebBlockKind.Title, "Notes", 1),
            new WebBlock(WebBlockKind.Paragraph, "one two three four"),
            new WebBlock(WebBlockKind.ListItem, "item", 2, "•"),
        ]);
        var style = new WebTextStyle { BodySize = 20, TitleSize = 40, LineSpacing = 1.5f, BlockSpacing = 0.5f, Padding = 10, ListIndent = 30 };
        var layout = WebPageLayout.Create(doc, 170, Measure, style);

        Assert.Equal(
        [
            new WebLine("Notes", 10, 10, 40, WebBlockKind.Title),
            new WebLine("one two three", 10, 90, 20, WebBlockKind.Paragraph),         // 10 + 60 + 20
            new WebLine("four", 10, 120, 20, WebBlockKind.Paragraph),
            new WebLine("•", 70 - 20, 160, 20, WebBlockKind.ListItem),                // marker left of the indented text
            new WebLine("item", 70, 160, 20, WebBlockKind.ListItem),
        ], layout.Lines);
        Assert.Equal(160 + 30 + 10 + 10, layout.ContentHeight);
    }

    [Fact]
    public void A_host_line_breaker_decides_the_lines_at_the_available_width_and_size()
    {
        var doc = new WebDocument("T", [new WebBlock(WebBlockKind.Paragraph, "กรุณารอสักครู่")]);
        var asked = new List<(string, float, float)>();
        IReadOnlyList<string> Wrap(string text, float width, float size)
        {
            asked.Add((text, width, size));
            return ["กรุณา", "รอสักครู่"];
        }
        var style = new WebTextStyle { BodySize = 20, LineSpacing = 1.5f, Padding = 10 };
        var layout = WebPageLayout.Create(doc, 170, Measure, style, Wrap);

        // The breaker is asked once, with 170 less the padding of 10 on both sides.
        Assert.Equal([("กรุณารอสักครู่", 150f, 20f)], asked);
        Assert.Equal(["กรุณา", "รอสักครู่"], layout.Lines.Select(l => l.Text));
        Assert.Equal([10f, 40f], layout.Lines.Select(l => l.Y));
    }
}
