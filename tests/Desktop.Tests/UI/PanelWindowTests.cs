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
/// answering a mouse position mapped through the renderer's screen-to-canvas transform. The
/// screenshots go to a temporary folder, or to $PANEL_SCREENSHOTS when that is set.
/// </summary>
[Collection(DesktopState.Name)]
public sealed class PanelWindowTests : IDisposable
{
    const string TopLayer = "GameStart/UIRoot/TopLayer";
    readonly string _dir = Directory.CreateTempSubdirectory("panels-window-").FullName;
    readonly string _shots;
    readonly List<string> _answers = [];
    FontSet? _fonts;
    Renderer? _renderer;
    MainLoop? _loop;
    Vector2? _mouse;
    bool _mouseDown;
    string? _shotPath;

    public PanelWindowTests()
    {
        Assert.True(DesktopProcess.HasDisplay, "The window test needs a display: run the tests under xvfb-run -a.");
        _shots = Environment.GetEnvironmentVariable("PANEL_SCREENSHOTS") is { Length: > 0 } d ? d : Path.Combine(_dir, "shots");
        Directory.CreateDirectory(_shots);
        Application.Reset(Path.Combine(_dir, "data"), null);
        GameConsole.EchoToStandardStreams = false;
        SceneManager.Reset();
        UIEvents.Reset();
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(540, 960, "panels");
        Assert.True(Raylib.IsWindowReady(), "no window");
        _fonts = new FontSet(FontSet.ShippedFaces());
        _renderer = new Renderer(_fonts);
        _loop = new MainLoop(new FixedClock(1 / 60.0));
        _loop.InputPhase += () =>
        {
            if (_mouse is { } m)
                Pointer.Set(_renderer.ToCanvas(m), _mouseDown);
        };
        _loop.RenderPhase += () =>
        {
            _renderer.PrepareText();
            Raylib.BeginDrawing();
            _renderer.Draw(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (_shotPath is not null)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Assert.True(Raylib.ExportImage(image, _shotPath));
                Raylib.UnloadImage(image);
                _shotPath = null;
            }
            Raylib.EndDrawing();
        };
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        GameMainUtils.GameMainModule = new GameMainModule();
        GameMainUtils.GameMainModule.InitGameConfig("""
            {"GameConfigInfo": {"English": {"Updateing": "Downloading", "MaskText": "Tap outside the box to close"}}}
            """);
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
    }

    public void Dispose()
    {
        _loop?.Dispose();
        _fonts?.Dispose();
        Raylib.CloseWindow();
        SceneLoader.UnregisterComponent("GameStart");
        SceneLoader.UnregisterComponent("Rotate");
        SceneManager.Reset();
        UIEvents.Reset();
        GameMainUtils.GameMainModule = null;
        GameConsole.EchoToStandardStreams = true;
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    static GameObject Find(string path) => SceneManager.Find(TopLayer + "/" + path)!;

    /// <summary>Where a canvas point is on the screen.</summary>
    Vector2 Screen(Vector2 canvas) => _renderer!.Offset + canvas * _renderer.Scale;

    void Click(Vector2 screen)
    {
        _mouse = screen;
        _mouseDown = true;
        _loop!.RunFrame();
        _mouseDown = false;
        _loop.RunFrame();
    }

    Image Shoot(string name)
    {
        var path = Path.Combine(_shots, name);
        _shotPath = path;
        _loop!.RunFrame();
        Assert.True(File.Exists(path));
        return Raylib.LoadImage(path);
    }

    static RColor At(Image image, Vector2 p) => Raylib.GetImageColor(image, (int)p.X, (int)p.Y);

    static bool Near(RColor c, byte r, byte g, byte b, int tolerance = 24) =>
        Math.Abs(c.R - r) <= tolerance && Math.Abs(c.G - g) <= tolerance && Math.Abs(c.B - b) <= tolerance;

    UILauncher ShowProgress()
    {
        var launcher = new UILauncher { UIGameObject = Find("UIUpdateChecker") };
        GameMainUtils.GameMainModule!.UpdateInfo = new UpdateInfo { totalSize = 12582912, totalSizeUpdate = 5242880, totalCount = 40, totalCountUpdate = 17 };
        launcher.ShowOrHideUpdateGroup(true);
        launcher.SetUpdateDataView();
        return launcher;
    }

    [Fact]
    public void A_two_button_dialog_over_the_progress_panel_answers_the_mouse()
    {
        ShowProgress();
        var tip = new UINoticeTip { UIGameObject = Find("GameStartUINoticeTip") };
        tip.ShowTwoButtonTip("Download", "An update of 12.00MB is ready. Download it now?", "Later", "Download",
            () => _answers.Add("later"), () => _answers.Add("download"), () => _answers.Add("mask"));
        _loop!.RunFrames(20);

        var image = Shoot("two-button-dialog.png");
        try
        {
            var box = UILayout.RectOf(Find("GameStartUINoticeTip/BgRoot/BgParent"));
            var download = UILayout.RectOf(Find("GameStartUINoticeTip/ContentRoot/ButtonTwo/Button"));
            var strip = UILayout.RectOf(Find("UIUpdateChecker/ContentRoot"));
            Assert.True(Near(At(image, Screen(new Vector2(box.X + 12, box.Center.Y))), 0xF4, 0xF1, 0xEA), "dialog face");
            var stripUnderMask = At(image, Screen(new Vector2(strip.X + 8, strip.Bottom - 8)));
            Assert.True(stripUnderMask.R + stripUnderMask.G + stripUnderMask.B < 3 * 20, "the progress panel is dimmed by the mask");
            var face = At(image, Screen(new Vector2(download.X + 6, download.Center.Y)));
            Assert.False(Near(face, 0xF4, 0xF1, 0xEA), "a button face is drawn on the dialog");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        Click(Screen(UILayout.RectOf(Find("GameStartUINoticeTip/ContentRoot/ButtonTwo/Button")).Center));
        Assert.Equal(["download"], _answers);
        Assert.Equal(1, UINoticeTip.LastClickIndex);
        Assert.False(Find("GameStartUINoticeTip").ActiveSelf);

        tip.ShowTwoButtonTip("Download", "Again?", "Later", "Download", () => _answers.Add("later"), () => _answers.Add("download"), () => _answers.Add("mask"));
        Click(Screen(UILayout.RectOf(Find("GameStartUINoticeTip/BgRoot/BgParent")).Center)); // the box itself does not answer
        Assert.True(UINoticeTip.IsShowing);
        Click(Screen(new Vector2(30, 300))); // the background
        Assert.Equal(["download", "mask"], _answers);
        Assert.Equal(2, UINoticeTip.LastClickIndex);
        Assert.False(UINoticeTip.IsShowing);
    }

    [Fact]
    public void The_notice_page_shows_the_served_page_as_text_and_scrolls()
    {
        var html = new StringBuilder("<html><head><title>Season notes</title></head><body><h1>Version 2.4</h1>");
        for (int i = 1; i <= 12; i++)
            html.Append("<h2>District ").Append(i).Append("</h2><p>The metro now reaches district ").Append(i)
                .Append(", with new goods racks, a police office and faster mining machines.</p>");
        html.Append("<ul><li>Walk to build</li><li>Trade to grow</li></ul><p><a href='/rules'>Full rules</a></p></body></html>");
        using var server = new FaultServer(_ => Fault.Text(html.ToString(), contentType: "text/html; charset=utf-8"));
        ShowProgress();
        var notice = new UIUpdateNoticeTip { UIGameObject = Find("GameUpdateNotice") };

        notice.Show(server.BaseUrl + "notice");
        var view = Find("GameUpdateNotice/BgRoot/WebView").GetComponent<WebView>()!;
        var until = Environment.TickCount64 + 10_000;
        while (WebPage.Of(view).State is not WebPageState.Loaded and not WebPageState.Failed && Environment.TickCount64 < until)
        {
            _loop!.RunFrame();
            Thread.Sleep(2);
        }
        var page = WebPage.Of(view);
        Assert.Equal(WebPageState.Loaded, page.State);
        Assert.Equal("/notice_English.html", server.Requests[^1].Target);
        _loop!.RunFrames(3);

        var rect = UILayout.RectOf(view.GameObject);
        var top = Shoot("notice-page.png");
        Assert.True(page.MaxScroll > 0, "the page is taller than the view");
        Pointer.Set(rect.Center, false);
        WebViewDrawing.ScrollUnderPointer(-4);
        Assert.Equal(240, page.ScrollOffset);
        var scrolled = Shoot("notice-page-scrolled.png");
        try
        {
            int dark = 0, differ = 0;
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
