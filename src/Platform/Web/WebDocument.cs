namespace Platform.Web;

/// <summary>What a block of a page's readable content is.</summary>
public enum WebBlockKind
{
    Title,
    Heading,
    Paragraph,
    ListItem,
    Link,
    Preformatted,
}

/// <summary>
/// One block of readable text. <see cref="Level"/> is the heading level (1..6) or the list depth
/// (1 for a top-level item); <see cref="Marker"/> is a list item's bullet or number ("•", "3.").
/// The text holds no line breaks except those the page asked for.
/// </summary>
public readonly record struct WebBlock(WebBlockKind Kind, string Text, int Level = 0, string Marker = "");

/// <summary>The readable content of a web page: its title and its blocks in page order (the title first when there is one).</summary>
public sealed class WebDocument
{
    public static readonly WebDocument Empty = new("", []);

    public WebDocument(string title, IReadOnlyList<WebBlock> blocks)
    {
        Title = title;
        Blocks = blocks;
    }

    public string Title { get; }

    public IReadOnlyList<WebBlock> Blocks { get; }

    /// <summary>The blocks as plain text, one per line (tests and logs).</summary>
    public override string ToString() =>
        string.Join("\n", Blocks.Select(b => b.Marker.Length > 0 ? b.Marker + " " + b.Text : b.Text));
}
