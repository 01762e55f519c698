using System.Numerics;
using System.Runtime.CompilerServices;
using Platform;
using Platform.Web;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Draws a shown <see cref="WebView"/> as its page's readable text (see <see cref="WebPage"/>):
/// wrapped to the view's width, scrolled by the mouse wheel, lines clipped to the view, with a
/// scroll bar when the text is taller than the view.
/// </summary>
public sealed class WebViewDrawing
{
    const float WheelStep = 60;

    static readonly RColor HeadingColor = new(31, 42, 61, 255);
    static readonly RColor BodyColor = new(58, 68, 86, 255);
    static readonly RColor LinkColor = new(37, 99, 235, 255);
    static readonly RColor HintColor = new(110, 118, 132, 255);
    static readonly RColor BarColor = new(31, 42, 61, 90);

    readonly FontSet _fonts;
    readonly Func<string, float, float> _measure;
    readonly ConditionalWeakTable<WebDocument, object> _required = [];

    public WebViewDrawing(FontSet fonts)
    {
        _fonts = fonts;
        _measure = fonts.Measure;
    }

    /// <summary>Asks the fonts for the characters of the view's page (before drawing).</summary>
    public void Prepare(WebView view)
    {
        var page = WebPage.Of(view);
        var doc = page.Document;
        if (_required.TryGetValue(doc, out _))
            return;
        _required.Add(doc, doc);
        foreach (var block in doc.Blocks)
        {
            _fonts.Require(block.Text);
            _fonts.Require(block.Marker);
        }
        _fonts.Require("Loading…");
    }

    public void Draw(WebView view, RectF r)
    {
        if (!view.IsVisible)
            return;
        var page = WebPage.Of(view);
        if (page.State == WebPageState.Loading)
        {
            const float size = 22;
            var hint = "Loading…";
            _fonts.Draw(hint, new Vector2(r.X + (r.Width - _fonts.Measure(hint, size)) / 2, r.Y + (r.Height - size) / 2), size, HintColor);
            return;
        }
        var layout = page.Layout(r.Width, r.Height, _measure);
        float scroll = page.ScrollOffset;
        foreach (var line in layout.Lines)
        {
            float y = r.Y + line.Y - scroll;
            float height = line.FontSize * WebTextStyle.Default.LineSpacing;
            if (y < r.Y || y + height > r.Bottom)
                continue;
            var at = new Vector2(r.X + line.X, y + (height - line.FontSize) / 2);
            var color = line.Kind switch
            {
                WebBlockKind.Title or WebBlockKind.Heading => HeadingColor,
                WebBlockKind.Link => LinkColor,
                _ => BodyColor,
            };
            _fonts.Draw(line.Text, at, line.FontSize, color);
            if (line.Kind == WebBlockKind.Link)
                Raylib.DrawRectangleRec(new Rectangle(at.X, at.Y + line.FontSize + 1, _fonts.Measure(line.Text, line.FontSize), 1.5f), color);
        }
        if (page.MaxScroll > 0)
        {
            float track = r.Height - 16;
            float thumb = Math.Max(24, track * r.Height / layout.ContentHeight);
            float top = r.Y + 8 + (track - thumb) * (scroll / page.MaxScroll);
            Raylib.DrawRectangleRounded(new Rectangle(r.Right - 10, top, 5, thumb), 1, 6, BarColor);
        }
    }

    /// <summary>Scrolls the topmost shown web view under the pointer by a wheel movement (positive: towards the top).</summary>
    public static void ScrollUnderPointer(float wheel)
    {
        if (wheel == 0 || !Pointer.IsPresent)
            return;
        WebView? top = null;
        foreach (var o in SceneManager.AllObjects())
        {
            var view = o.GetComponent<WebView>();
            if (view is { IsVisible: true } && o.ActiveInHierarchy && UILayout.RectOf(o).Contains(Pointer.Position))
                top = view;
        }
        if (top is not null)
            WebPage.Of(top).ScrollBy(-wheel * WheelStep);
    }
}
