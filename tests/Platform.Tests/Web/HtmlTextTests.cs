/*
 * Tests the reader that turns an HTML or plain text page into a flat list of typed blocks. Read
 * takes a string; ReadAsync takes bytes with a content type and also has to find the character
 * set. Both observe a size limit and a time limit. Describe renders the resulting document as one
 * line per block, so expected results can be written as plain strings.
 */
using System.Text;
using Platform.Web;

namespace Platform.Tests.Web;

[Collection(PlatformState.Name)] // the parse time limit is process-wide
public sealed class HtmlTextTests : IDisposable
{
    /// <summary>
    /// Runs after each test and restores the static limit, so the 200 ms one test sets cannot make
    /// later ones time out.
    /// </summary>
    public void Dispose() => HtmlText.ParseTimeout = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Holds a label, the page and the expected blocks. In "ListItem23.|Three" the 2 is the nesting
    /// level and "3." the marker, counted from the list's start value. Text after a nested list
    /// stays in its item but gets no marker, hence "ListItem1|tail". Links become blocks of their
    /// own only when nothing but white space parts them: the bar between the first two makes that
    /// run a paragraph.
    /// </summary>
    public static TheoryData<string, string, string> Pages => new()
    {
        {
            "title, headings, paragraphs and collapsed white space",
            "<html><head><title>  Season\n notes </title><style>p{color:red}</style></head><body>" +
            "<h1>Spring   update</h1>\n<p>New   <b>city</b>\n districts.</p><h3>Fixes</h3><p>Faster&nbsp;loading &amp; more.</p></body></html>",
            "Title|Season notes\nHeading1|Spring update\nParagraph|New city districts.\nHeading3|Fixes\nParagraph|Faster\u00a0loading & more."
        },
        {
            "scripts, styles, hidden elements, comments and form controls are not content",
            "<body><script>var a='<p>no</p>';</script><noscript>enable scripts</noscript><!-- c --><p hidden>secret</p>" +
            "<template><p>t</p></template><svg><text>svg</text></svg><button>Press</button><p>Shown</p></body>",
            "Paragraph|Shown"
        },
        {
            "bulleted, numbered and nested lists; the marker only on an item's first block",
            "<ul><li>One</li><li>Two<ol start='3'><li>Three</li><li>Four</li></ol>tail</li></ul>",
            "ListItem1•|One\nListItem1•|Two\nListItem23.|Three\nListItem24.|Four\nListItem1|tail"
        },
        {
            "a run of links shows one link per line; a link inside a sentence stays in it",
            "<nav><a href='/a'>Home</a> | <a href='/b'> Rules  of play </a></nav><div><a href='/c'>Only</a> <a href='/d'>links</a></div>" +
            "<p>Read the <a href='/e'>full notes</a> now.</p>",
            "Paragraph|Home | Rules of play\nLink|Only\nLink|links\nParagraph|Read the full notes now."
        },
        {
            "line breaks, preformatted text, table cells and text outside any block",
            "<body>Loose <i>text</i><div>a<br>  b <br/>c</div><pre>  x = 1\n  y = 2\n</pre><table><tr><td>k</td><td>v</td></tr></table></body>",
            "Paragraph|Loose text\nParagraph|a\nb\nc\nPreformatted|  x = 1\n  y = 2\nParagraph|k v"
        },
        {
            "broken markup is repaired by the parser, not guessed at",
            "<p>one<p>two<li>three</ul><h2>four",
            "Paragraph|one\nParagraph|two\nListItem1•|three\nHeading2|four"
        },
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void Readable_content(string what, string html, string expected)
    {
        // The label only makes the case recognisable in test output.
        _ = what;
        Assert.Equal(expected, Describe(HtmlText.Read(html)));
    }

    [Fact]
    public void Deeply_nested_markup_is_read_without_recursion()
    {
        // Builds 24,000 nested elements; a reader calling itself once per level could overflow the
        // stack, which ends the process and cannot be caught.
        var html = string.Concat(Enumerable.Repeat("<div><span>", 12000)) + "deep" + string.Concat(Enumerable.Repeat("</span></div>", 12000));
        Assert.Equal("Paragraph|deep", Describe(HtmlText.Read(html)));
    }

    /// <summary>
    /// The tags are left open on purpose: the parser has to close them itself.
    /// </summary>
    static string NestedListItems(int depth) => string.Concat(Enumerable.Repeat("<ul><li>", depth)) + "deep";

    [Fact]
    public async Task Every_entry_point_gives_up_on_a_page_that_takes_too_long_to_parse()
    {
        HtmlText.ParseTimeout = TimeSpan.FromMilliseconds(200);
        var html = NestedListItems(20000);     // parse time grows with the square of the depth
        var e = Assert.Throws<TimeoutException>(() => HtmlText.Read(html));
        Assert.Equal("the page took longer than 0.2 s to read", e.Message);
        await Assert.ThrowsAsync<TimeoutException>(() => HtmlText.ReadAsync(Encoding.UTF8.GetBytes(html), "text/html"));

        // The caller's own cancellation stays a cancellation.
        using var cancel = new CancellationTokenSource(50);
        // Raised well above the 50 ms of the token, so that the cancellation comes first and is
        // not reported as a timeout.
        HtmlText.ParseTimeout = TimeSpan.FromSeconds(10);
        // Accepts derived types, since a cancelled task often throws TaskCanceledException. A
        // TimeoutException is not one of them and would fail here.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => HtmlText.ReadAsync(Encoding.UTF8.GetBytes(html), "text/html", cancel: cancel.Token));
    }

    [Fact]
    public async Task Every_entry_point_refuses_a_page_larger_than_the_limit()
    {
        // This letter takes two bytes in UTF-8, so half the limit plus one letter exceeds it. A
        // check on string length alone would let the page through.
        var wide = new string('\u00e9', HtmlText.MaxBytes / 2 + 1);   // fewer characters than the limit, more bytes
        string[] larger = [new string('a', HtmlText.MaxBytes + 1), wide];
        foreach (var text in larger)
            Assert.Equal($"the page is larger than {HtmlText.MaxBytes} bytes", Assert.Throws<InvalidDataException>(() => HtmlText.Read(text)).Message);
        var body = new byte[HtmlText.MaxBytes + 1];
        await Assert.ThrowsAsync<InvalidDataException>(() => HtmlText.ReadAsync(body, "text/html"));
        // Plain text is held to the same limit, although it needs no HTML parser.
        await Assert.ThrowsAsync<InvalidDataException>(() => HtmlText.ReadAsync(body, "text/plain"));

        // A page of exactly the limit is still read, and in full.
        Assert.Equal("Paragraph|" + new string('a', HtmlText.MaxBytes), Describe(HtmlText.Read(new string('a', HtmlText.MaxBytes))));
    }

    /// <summary>
    /// The header names the set in the first case and the page's meta tag in the second. With
    /// neither, UTF-8 is assumed, and a missing content type is read as HTML.
    /// </summary>
    [Theory]
    [InlineData("text/html; charset=gbk", "gbk", "")]
    [InlineData("text/html", "gbk", "<meta charset=\"gbk\">")]
    [InlineData(null, "utf-8", "")]
    public async Task The_character_set_comes_from_the_header_or_the_page(string? contentType, string encoding, string meta)
    {
        // .NET knows gbk only after this provider is registered; without it, GetEncoding on the
        // next line would throw.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var body = Encoding.GetEncoding(encoding).GetBytes($"<html><head>{meta}<title>公告</title></head><body><p>新的城市</p></body></html>");
        var doc = await HtmlText.ReadAsync(body, contentType);
        Assert.Equal("Title|公告\nParagraph|新的城市", Describe(doc));
    }

    [Fact]
    public async Task A_plain_text_body_is_read_line_by_line()
    {
        // Tags are kept as literal text, and the empty line between the two produces no block.
        var doc = await HtmlText.ReadAsync("First <b>line</b>\r\n\r\nSecond"u8.ToArray(), "text/plain; charset=utf-8");
        Assert.Equal("Paragraph|First <b>line</b>\nParagraph|Second", Describe(doc));
    }

    /// <summary>
    /// Writes kind, level, marker and text. The level appears for headings and list items only.
    /// Line breaks inside a block are kept, so one block may span several lines of the result.
    /// </summary>
    internal static string Describe(WebDocument doc) => string.Join("\n", doc.Blocks.Select(b =>
        b.Kind + (b.Kind is WebBlockKind.Heading or WebBlockKind.ListItem ? b.Level.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + b.Marker + "|" + b.Text));
}
