using System.Globalization;
using System.Text;
using AngleSharp;
using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Platform.Web;

/// <summary>
/// Turns an HTML page into its readable content: the title, headings, paragraphs, list items, link
/// texts and preformatted blocks, with white space collapsed as a browser would. Scripts, styles,
/// embedded objects, form controls and hidden elements are left out. The walk over the parsed tree
/// keeps its own stack, so deeply nested pages cannot exhaust the thread's.
/// </summary>
public static class HtmlText
{
    static readonly HashSet<string> s_skipped = new(StringComparer.Ordinal)
    {
        "head", "script", "style", "noscript", "template", "svg", "math", "iframe", "object", "embed",
        "canvas", "audio", "video", "select", "textarea", "input", "button", "map",
    };

    static readonly HashSet<string> s_blocks = new(StringComparer.Ordinal)
    {
        "p", "div", "section", "article", "main", "header", "footer", "nav", "aside", "blockquote", "figure",
        "figcaption", "form", "fieldset", "legend", "table", "thead", "tbody", "tfoot", "tr", "caption", "address",
        "details", "summary", "dl", "dt", "dd", "ul", "ol", "menu", "hr", "center", "body", "html", "li", "pre",
        "h1", "h2", "h3", "h4", "h5", "h6",
    };

    /// <summary>Largest page read, in bytes (a page given as text counts its UTF-8 bytes).</summary>
    public const int MaxBytes = 2 << 20;

    /// <summary>Longest time the parse of one page may take: markup can be built (deep nesting) to take the parser very long.</summary>
    internal static readonly TimeSpan DefaultParseTimeout = TimeSpan.FromSeconds(10);

    internal static TimeSpan ParseTimeout { get; set; } = DefaultParseTimeout;

    /// <summary>Parses <paramref name="html"/> and reads its content, within the page limits.</summary>
    /// <exception cref="InvalidDataException">The page is larger than <see cref="MaxBytes"/>.</exception>
    /// <exception cref="TimeoutException">The parse took longer than the parse time limit.</exception>
    public static WebDocument Read(string html)
    {
        ArgumentNullException.ThrowIfNull(html);
        CheckSize(html.Length > MaxBytes ? html.Length : Encoding.UTF8.GetByteCount(html));
        var limit = ParseTimeout;
        long deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        var parser = new HtmlParser(new HtmlParserOptions
        {
            OnToken = (_, _) =>
            {
                if (Environment.TickCount64 > deadline)
                    throw TookTooLong(limit, null);
            },
        });
        using var document = parser.ParseDocument(html);
        return Read(document);
    }

    /// <summary>
    /// Parses a page body as it arrived, within the page limits: its character set comes from
    /// <paramref name="contentType"/>, a byte-order mark or the page's own meta declaration, UTF-8
    /// otherwise. A "text/plain" body is read as paragraphs, one per line. <paramref name="cancel"/>
    /// stops the parse sooner.
    /// </summary>
    /// <exception cref="InvalidDataException">The body is larger than <see cref="MaxBytes"/>.</exception>
    /// <exception cref="TimeoutException">The parse took longer than the parse time limit.</exception>
    public static async Task<WebDocument> ReadAsync(byte[] body, string? contentType, string? address = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckSize(body.Length);
        var mediaType = contentType?.Split(';', 2)[0].Trim();
        if (string.Equals(mediaType, "text/plain", StringComparison.OrdinalIgnoreCase))
            return ReadPlain(body, contentType!);
        var limit = ParseTimeout;
        using var parse = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        parse.CancelAfter(limit);
        using var context = BrowsingContext.New(Configuration.Default);
        using var stream = new MemoryStream(body, writable: false);
        IDocument document;
        try
        {
            document = await context.OpenAsync(response =>
            {
                response.Content(stream).Header("Content-Type", string.IsNullOrWhiteSpace(contentType) ? "text/html" : contentType);
                if (address is not null && Uri.TryCreate(address, UriKind.Absolute, out _))
                    response.Address(address);
            }, parse.Token).ConfigureAwait(false);
            parse.Token.ThrowIfCancellationRequested();
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw TookTooLong(limit, e);
        }
        using (document)
            return Read(document);
    }

    static void CheckSize(long bytes)
    {
        if (bytes > MaxBytes)
            throw new InvalidDataException($"the page is larger than {MaxBytes} bytes");
    }

    static TimeoutException TookTooLong(TimeSpan limit, Exception? inner) =>
        new(string.Format(CultureInfo.InvariantCulture, "the page took longer than {0:0.###} s to read", limit.TotalSeconds), inner);

    /// <summary>Reads the content of a parsed document.</summary>
    public static WebDocument Read(IDocument document)
    {
        ArgumentNullException.ThrowIfNull(document);
        var reader = new Reader();
        var title = Collapse(document.Title ?? "");
        if (title.Length > 0)
            reader.Blocks.Add(new WebBlock(WebBlockKind.Title, title, 1));
        var root = (INode?)document.Body ?? document.DocumentElement;
        if (root is not null)
            reader.Walk(root);
        return new WebDocument(title, reader.Blocks);
    }

    static WebDocument ReadPlain(byte[] body, string contentType)
    {
        Encoding encoding = new UTF8Encoding(false);
        var charset = contentType.Split(';').Select(p => p.Trim())
            .FirstOrDefault(p => p.StartsWith("charset=", StringComparison.OrdinalIgnoreCase))?["charset=".Length..].Trim('"', ' ');
        if (charset is not null)
        {
            try { encoding = Encoding.GetEncoding(charset); }
            catch (ArgumentException) { }
        }
        var blocks = new List<WebBlock>();
        using var reader = new StreamReader(new MemoryStream(body), encoding, detectEncodingFromByteOrderMarks: true);
        while (reader.ReadLine() is { } line)
        {
            var text = line.TrimEnd();
            if (text.Length > 0)
                blocks.Add(new WebBlock(WebBlockKind.Paragraph, text));
        }
        return new WebDocument("", blocks);
    }

    static bool IsHtmlSpace(char c) => c is ' ' or '\t' or '\n' or '\r' or '\f';

    static string Collapse(string s)
    {
        var sb = new StringBuilder(s.Length);
        bool space = false;
        foreach (var c in s)
        {
            if (IsHtmlSpace(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space)
                sb.Append(' ');
            space = false;
            sb.Append(c);
        }
        return sb.ToString();
    }

    sealed class Reader
    {
        public readonly List<WebBlock> Blocks = [];

        readonly StringBuilder _run = new();
        readonly StringBuilder _anchor = new();
        readonly List<string> _anchors = [];
        readonly Stack<(WebBlockKind Kind, int Level, Marker Marker)> _context = new();
        readonly Stack<int> _lists = new(); // per open list: the next number, or -1 for a bulleted list
        bool _space;
        int _anchorDepth;
        int _preDepth;
        bool _plainText; // the run holds text outside links

        public void Walk(INode root)
        {
            _context.Push((WebBlockKind.Paragraph, 0, Marker.None));
            // (node, false) enters the node, (node, true) leaves it.
            var stack = new Stack<(INode Node, bool Leaving)>();
            stack.Push((root, false));
            while (stack.Count > 0)
            {
                var (node, leaving) = stack.Pop();
                if (node is IText text)
                {
                    AddText(text.Data);
                    continue;
                }
                if (node is not IElement element)
                    continue;
                var name = element.LocalName;
                if (leaving)
                {
                    Leave(name);
                    continue;
                }
                if (s_skipped.Contains(name) || element.HasAttribute("hidden"))
                    continue;
                if (!Enter(element, name))
                    continue;
                stack.Push((node, true));
                var children = node.ChildNodes;
                for (int i = children.Length - 1; i >= 0; i--)
                    stack.Push((children[i], false));
            }
            Flush();
        }

        /// <summary>Starts an element; false when it has no content to walk.</summary>
        bool Enter(IElement element, string name)
        {
            switch (name)
            {
                case "br":
                    AddBreak();
                    return false;
                case "a":
                    _anchorDepth++;
                    break;
                case "td" or "th":
                    _space = _run.Length > 0;
                    break;
            }
            if (!s_blocks.Contains(name))
                return true;
            Flush();
            var (kind, level, marker) = _context.Peek();
            switch (name)
            {
                case "h1" or "h2" or "h3" or "h4" or "h5" or "h6":
                    (kind, level, marker) = (WebBlockKind.Heading, name[1] - '0', Marker.None);
                    break;
                case "ul" or "menu":
                    _lists.Push(-1);
                    break;
                case "ol":
                    _lists.Push(int.TryParse(element.GetAttribute("start"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var start) ? start : 1);
                    break;
                case "li":
                    (kind, level, marker) = (WebBlockKind.ListItem, Math.Max(1, _lists.Count), new Marker(NextMarker()));
                    break;
                case "pre":
                    _preDepth++;
                    (kind, level, marker) = (WebBlockKind.Preformatted, 0, Marker.None);
                    break;
                case "p" or "dt" or "dd" or "blockquote" or "figcaption" or "caption" or "summary" or "legend" or "address":
                    if (kind is not (WebBlockKind.Heading or WebBlockKind.ListItem or WebBlockKind.Preformatted))
                        (kind, level, marker) = (WebBlockKind.Paragraph, 0, Marker.None);
                    break;
            }
            _context.Push((kind, level, marker));
            return true;
        }

        void Leave(string name)
        {
            if (name == "a")
            {
                _anchorDepth--;
                EndAnchor();
            }
            if (!s_blocks.Contains(name))
                return;
            Flush();
            _context.Pop();
            switch (name)
            {
                case "ul" or "menu" or "ol":
                    _lists.Pop();
                    break;
                case "pre":
                    _preDepth--;
                    break;
            }
        }

        string NextMarker()
        {
            if (_lists.Count == 0 || _lists.Peek() < 0)
                return "•";
            int n = _lists.Pop();
            _lists.Push(n + 1);
            return n.ToString(CultureInfo.InvariantCulture) + ".";
        }

        void AddText(string data)
        {
            if (_preDepth > 0)
            {
                _run.Append(data.Replace("\r\n", "\n", StringComparison.Ordinal));
                if (_anchorDepth > 0)
                    _anchor.Append(data);
                else if (data.Any(c => !IsHtmlSpace(c)))
                    _plainText = true;
                return;
            }
            foreach (var c in data)
            {
                if (IsHtmlSpace(c))
                {
                    _space = _run.Length > 0 && _run[^1] != '\n';
                    continue;
                }
                if (_space)
                {
                    _run.Append(' ');
                    if (_anchorDepth > 0 && _anchor.Length > 0)
                        _anchor.Append(' ');
                }
                _space = false;
                _run.Append(c);
                if (_anchorDepth > 0)
                    _anchor.Append(c);
                else
                    _plainText = true;
            }
        }

        void AddBreak()
        {
            _space = false;
            while (_run.Length > 0 && _run[^1] == ' ')
                _run.Length--;
            _run.Append('\n');
        }

        void EndAnchor()
        {
            if (_anchor.Length > 0)
                _anchors.Add(_anchor.ToString().Trim());
            _anchor.Clear();
        }

        /// <summary>Ends the current run of text as a block of the enclosing element's kind.</summary>
        void Flush()
        {
            if (_anchorDepth > 0)
                EndAnchor();
            var (kind, level, marker) = _context.Count > 0 ? _context.Peek() : (WebBlockKind.Paragraph, 0, Marker.None);
            var text = kind == WebBlockKind.Preformatted ? _run.ToString().Trim('\n') : TrimLines(_run);
            if (text.Length > 0)
            {
                // A run made only of links (a menu, a list of links in a section) shows one link per line.
                if (kind == WebBlockKind.Paragraph && !_plainText && _anchors.Count > 0)
                {
                    foreach (var a in _anchors)
                    {
                        if (a.Length > 0)
                            Blocks.Add(new WebBlock(WebBlockKind.Link, a));
                    }
                }
                else
                {
                    // A list item's marker goes on its first block only.
                    Blocks.Add(new WebBlock(kind, text, level, marker.Text));
                    if (marker != Marker.None)
                        marker.Text = "";
                }
            }
            _run.Clear();
            _anchors.Clear();
            _space = false;
            _plainText = false;
        }

        /// <summary>A list item's marker, shared by the blocks inside the item.</summary>
        sealed class Marker(string text)
        {
            public static readonly Marker None = new("");

            public string Text { get; set; } = text;
        }

        static string TrimLines(StringBuilder run)
        {
            var lines = run.ToString().Split('\n').Select(l => l.Trim(' '));
            return string.Join("\n", lines).Trim('\n');
        }
    }
}
