using System.Numerics;
using Desktop.Typesetting;
using Platform;
using Platform.Web;

namespace Desktop;

/// <summary>
/// Draws a shown <see cref="WebView"/> as its page's readable text (see <see cref="WebPage"/>):
/// broken into lines by the desktop's text engine at the view's width, scrolled by the mouse
/// wheel, lines clipped to the view, with a scroll bar when the text is taller than the view.
/// Lines of right-to-left paragraphs start at the right margin.
/// </summary>
public sealed class WebViewDrawing
{
    const float WheelStep = 60;
    const string LoadingHint = "Loading…";
    const float HintSize = 22;

    static readonly Color HeadingColor = new(31, 42, 61);
    static readonly Color BodyColor = new(58, 68, 86);
    static readonly Color LinkColor = new(37, 99, 235);
    static readonly Color HintColor = new(110, 118, 132);
    static readonly Color BarColor = new(31, 42, 61, 90);

    readonly TextCache _texts;
    readonly Func<string, float, float> _measure;
    readonly Func<string, float, float, IReadOnlyList<string>> _wrap;

    public WebViewDrawing(TextCache texts)
    {
        _texts = texts;
        _measure = texts.Layout.Measure;
        _wrap = (text, width, size) => texts.Layout.Wrap(text, size, width);
    }

    public void Build(WebView view, RectF r, DrawList list, Renderer renderer)
    {
        if (!view.IsVisible)
            return;
        float scale = renderer.Scale;
        var page = WebPage.Of(view);
        if (page.State == WebPageState.Loading)
        {
            var hint = _texts.Get(LoadingHint, LoadingHint, HintSize, r.Width, float.PositiveInfinity, TextAlignment.Center, TextVerticalAlignment.Top, scale);
            if (!hint.IsEmpty)
                list.Text(hint, renderer.Snap(new Vector2(r.X, r.Y + (r.Height - hint.Block.Height) / 2) + hint.Origin), HintColor);
            return;
        }
        var layout = page.Layout(r.Width, r.Height, _measure, wrap: _wrap);
        float scroll = page.ScrollOffset;
        var lines = layout.Lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            float y = r.Y + line.Y - scroll;
            float height = line.FontSize * WebTextStyle.Default.LineSpacing;
            if (y < r.Y || y + height > r.Bottom || line.Text.Length == 0)
                continue;
            var image = LineImage(line, scale);
            var block = image.Block;
            // A list marker goes with its item: on the right of a right-to-left one.
            bool rtl = IsRightToLeft(image) || (i + 1 < lines.Count && lines[i + 1].Y == line.Y && IsRightToLeft(LineImage(lines[i + 1], scale)));
            float x = rtl ? r.Right - line.X - block.Width : r.X + line.X;
            var color = line.Kind switch
            {
                WebBlockKind.Title or WebBlockKind.Heading => HeadingColor,
                WebBlockKind.Link => LinkColor,
                _ => BodyColor,
            };
            float top = y + (height - block.LineHeight) / 2;
            if (!image.IsEmpty)
                list.Text(image, renderer.Snap(new Vector2(x, top) + image.Origin), color);
            if (line.Kind == WebBlockKind.Link)
                list.Rect(new RectF(x, top + block.Baseline + line.FontSize * 0.12f, block.Width, 1.5f), 0, color);
        }
        if (page.MaxScroll > 0)
        {
            float track = r.Height - 16;
            float thumb = Math.Max(24, track * r.Height / layout.ContentHeight);
            float top = r.Y + 8 + (track - thumb) * (scroll / page.MaxScroll);
            list.Rect(new RectF(r.Right - 10, top, 5, thumb), 1, BarColor);
        }
    }

    TextImage LineImage(WebLine line, float scale) =>
        _texts.Get(line.Text, line.Text, line.FontSize, float.PositiveInfinity, float.PositiveInfinity, TextAlignment.Left, TextVerticalAlignment.Top, scale);

    static bool IsRightToLeft(TextImage image) => image.Block.Lines.Count > 0 && image.Block.Lines[0].RightToLeft;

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
