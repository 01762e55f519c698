/*
 * Drives the launcher's dialog and notice page in a real window and judges them by screenshot
 * pixels, callbacks and page state. UILayout gives rectangles in canvas units, and Screen converts
 * them to the pixels that At samples and Click presses. The dialog test clicks a button, the box
 * and the background in turn, and reads the order of answers from _answers. The notice test serves
 * a page from a local server, waits for it to load, then compares screenshots taken before and
 * after scrolling. The window must exist before a panel is bound, since it loads the scene and
 * creates the game module.
 */
using System.Numerics;
using System.Text;
using Platform;
using Platform.Web;
using Raylib_cs;
using TestSupport.Http;
using RColor = Raylib_cs.Color;
using Image = Raylib_cs.Image;

namespace Desktop.Tests.UI;

/// <summary>
/// The launcher's panels in a real window (run under xvfb-run -a): drawn by the desktop renderer,
/// answering a mouse position mapped through the renderer's screen-to-canvas transform.
/// </summary>
[Collection(DesktopState.Name)]
public sealed class PanelWindowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test has its own window,
    /// scene and empty answer list.
    /// </summary>
    readonly PanelWindow _window = new();
    readonly List<string> _answers = [];

    /// <summary>
    /// Field initialisers run before this body, so PanelWindow has already created the module used
    /// here. The language chosen also decides which notice address is requested.
    /// </summary>
    public PanelWindowTests()
    {
        GameMainUtils.GameMainModule!.InitGameConfig("""
            {"GameConfigInfo": {"English": {"Updateing": "Downloading", "MaskText": "Tap outside the box to close"}}}
            """);
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
    }

    public void Dispose() => _window.Dispose();

    static GameObject Find(string path) => PanelWindow.Find(path);

    Vector2 Screen(Vector2 canvas) => _window.Screen(canvas);

    void Click(Vector2 screen) => _window.Click(screen);

    Image Shoot(string name) => _window.Shoot(name);

    static RColor At(Image image, Vector2 p) => PanelWindow.At(image, p);

    static bool Near(RColor c, byte r, byte g, byte b, int tolerance = 24) => PanelWindow.Near(c, r, g, b, tolerance);

    static UILauncher ShowProgress() => PanelWindow.ShowProgress();

    [Fact]
    public void A_two_button_dialog_over_the_progress_panel_answers_the_mouse()
    {
        // The progress panel is shown first so that the dialog's mask has something to dim.
        ShowProgress();
        var tip = new UINoticeTip { UIGameObject = Find("GameStartUINoticeTip") };
        // Each callback adds its own word, so the list shows which one ran and how often.
        tip.ShowTwoButtonTip("Download", "An update of 12.00MB is ready. Download it now?", "Later", "Download",
            () => _answers.Add("later"), () => _answers.Add("download"), () => _answers.Add("mask"));
        _window.Loop.RunFrames(20);

        var image = Shoot("two-button-dialog.png");
        try
        {
            var box = UILayout.RectOf(Find("GameStartUINoticeTip/BgRoot/BgParent"));
            var download = UILayout.RectOf(Find("GameStartUINoticeTip/ContentRoot/ButtonTwo/Button"));
            var strip = UILayout.RectOf(Find("UIUpdateChecker/ContentRoot"));
            // The sample lies 12 units inside the box's left edge, at mid-height.
            Assert.True(Near(At(image, Screen(new Vector2(box.X + 12, box.Center.Y))), 0xF4, 0xF1, 0xEA), "dialog face");
            var stripUnderMask = At(image, Screen(new Vector2(strip.X + 8, strip.Bottom - 8)));
            // The three channels must sum to less than 60, an average below 20 of 255.
            Assert.True(stripUnderMask.R + stripUnderMask.G + stripUnderMask.B < 3 * 20, "the progress panel is dimmed by the mask");
            var face = At(image, Screen(new Vector2(download.X + 6, download.Center.Y)));
            Assert.False(Near(face, 0xF4, 0xF1, 0xEA), "a button face is drawn on the dialog");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // A click is two frames, one pressed and one released; the answer and the hiding are
        // expected by the end of the second.
        Click(Screen(UILayout.RectOf(Find("GameStartUINoticeTip/ContentRoot/ButtonTwo/Button")).Center));
        Assert.Equal(["download"], _answers);
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.False(Find("GameStartUINoticeTip").ActiveSelf);

        tip.ShowTwoButtonTip("Download", "Again?", "Later", "Download", () => _answers.Add("later"), () => _answers.Add("download"), () => _answers.Add("mask"));
        // The list is not compared here, but an answer from the box would show up in the
        // comparison after the background click.
        Click(Screen(UILayout.RectOf(Find("GameStartUINoticeTip/BgRoot/BgParent")).Center)); // the box itself does not answer
        Assert.True(UINoticeTip.IsShowing);
        Click(Screen(new Vector2(30, 300))); // the background
        // One new entry for two clicks: the background answered and the box did not. The index is
        // 2 for the mask, where the right-hand button gave 1.
        Assert.Equal(["download", "mask"], _answers);
        Assert.Equal(2, UINoticeTip.LastClickIndex);
        Assert.False(UINoticeTip.IsShowing);
    }

    [Fact]
    public void The_notice_page_shows_the_served_page_as_text_and_scrolls()
    {
        // The right-to-left paragraph and list item come first so that they are in view before
        // scrolling; the twelve districts make the page taller than the view.
        var html = new StringBuilder("<html><head><title>Season notes</title></head><body><h1>Version 2.4</h1>")
            .Append("<p>يصل المترو الآن إلى الحي 12</p><ul><li>גרסה 2.4</li></ul>");
        for (int i = 1; i <= 12; i++)
            html.Append("<h2>District ").Append(i).Append("</h2><p>The metro now reaches district ").Append(i)
                .Append(", with new goods racks, a police office and faster mining machines.</p>");
        html.Append("<ul><li>Walk to build</li><li>Trade to grow</li></ul><p><a href='/rules'>Full rules</a></p></body></html>");
        // The server gives the same page for whatever address is asked, so the requested target
        // has to be asserted separately.
        using var server = new FaultServer(_ => Fault.Text(html.ToString(), contentType: "text/html; charset=utf-8"));
        ShowProgress();
        var notice = new UIUpdateNoticeTip { UIGameObject = Find("GameUpdateNotice") };

        notice.Show(server.BaseUrl + "notice");
        var view = Find("GameUpdateNotice/BgRoot/WebView").GetComponent<WebView>()!;
        // Waiting for Failed as well ends the wait as soon as loading goes wrong, and the
        // assertion on the state then reports it instead of a timeout.
        _window.Loop.RunUntil(() => WebPage.Of(view).State is WebPageState.Loaded or WebPageState.Failed, "the notice page", TimeSpan.FromSeconds(10));
        var page = WebPage.Of(view);
        Assert.Equal(WebPageState.Loaded, page.State);
        Assert.Equal("/notice_English.html", server.Requests[^1].Target);
        _window.Loop.RunFrames(3);

        var rect = UILayout.RectOf(view.GameObject);
        var top = Shoot("notice-page.png");
        // Right-to-left paragraphs start at the right margin, a list marker on the right of its item.
        float Right(string line) => _window.Renderer.LastFrame.Commands.ToArray()
            .Where(c => c.Op == DrawOp.Text && c.Text!.Block.Text == line)
            .Select(c => c.Rect.X - c.Text!.Origin.X + c.Text.Block.Lines[0].X + c.Text.Block.Lines[0].Width).First();
        // Right takes the first drawn text block equal to the string and returns the right edge of
        // its first line, which should meet the view's edge less the padding, within 1.5 units.
        Assert.Equal(rect.Right - WebTextStyle.Default.Padding, Right("يصل المترو الآن إلى الحي 12"), 1.5f);
        Assert.True(Right("•") > Right("גרסה 2.4") + 4, "the marker of a right-to-left item is on its right");
        Assert.True(page.MaxScroll > 0, "the page is taller than the view");
        // Scrolling acts on the view under the pointer, so the pointer is placed over it first.
        Pointer.Set(rect.Center, false);
        WebViewDrawing.ScrollUnderPointer(-4);
        // Four steps of 60 units each; the negative sign moves down the page. The exact value also
        // needs the page to have at least 240 units to scroll.
        Assert.Equal(240, page.ScrollOffset);
        var scrolled = Shoot("notice-page-scrolled.png");
        try
        {
            int dark = 0, differ = 0;
            // Both images are sampled at the same points, 3 units apart and inset from the view's
            // edges. A point is dark when its channels sum to less than 420, and changed when
            // their differences sum to more than 60.
            for (float y = rect.Y + 4; y < rect.Bottom - 4; y += 3)
                for (float x = rect.X + 4; x < rect.Right - 14; x += 3)
                {
                    var a = At(top, Screen(new Vector2(x, y)));
                    var b = At(scrolled, Screen(new Vector2(x, y)));
                    if (a.R + a.G + a.B < 3 * 140)
                        dark++;
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60)
                        differ++;
                }
            Assert.True(dark > 300, $"text is drawn in the web view ({dark} dark samples)");
            Assert.True(differ > 300, $"scrolling moves the text ({differ} changed samples)");
        }
        finally
        {
            Raylib.UnloadImage(top);
            Raylib.UnloadImage(scrolled);
        }
    }
}
