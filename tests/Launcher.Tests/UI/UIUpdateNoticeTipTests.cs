/*
 * Checks the update notice panel: Show activates it and, one frame later, its web view loads a
 * page whose address is built from the given base and the current language. The first and last
 * tests read the addresses the view was asked to load, without needing a page; the middle one
 * serves a real page from a local server and reads the resulting text.
 */
using Platform;
using Platform.Web;
using TestSupport.Http;

namespace Launcher.Tests.UI;

[Collection(LauncherState.Name)]
public sealed class UIUpdateNoticeTipTests : PanelSceneTest
{
    readonly GameObject _go;
    readonly WebView _web;
    readonly UIUpdateNoticeTip _notice;

    public UIUpdateNoticeTipTests()
    {
        _go = Panel("GameUpdateNotice");
        // Activated before binding so that the first test can see binding switch it off.
        _go.SetActive(true);
        _web = _go.Find<WebView>("BgRoot/WebView")!;
        _notice = new UIUpdateNoticeTip { UIGameObject = _go };
    }

    [Theory]
    [InlineData(GameMainUtils.LanguageChineseSimplified, "https://notice.example/update_ChineseSimplified.html")]
    [InlineData(GameMainUtils.LanguageEnglish, "https://notice.example/update_English.html")]
    [InlineData(15, "https://notice.example/update_English.html")] // German: no section in the configuration
    public void Show_activates_the_panel_and_loads_the_language_page_one_frame_later(int language, string expected)
    {
        Assert.False(_go.ActiveSelf); // binding deactivates
        // Set after binding, which shows that the language is read when the notice is shown. The
        // address is the base, an underscore, the language title and ".html".
        GameMainUtils.SystemLanguage = language;

        _notice.Show("https://notice.example/update");
        Assert.True(_go.ActiveSelf);
        // The panel is already active here, but loading waits for the next frame, and the view
        // stays invisible until then.
        Assert.Empty(_web.LoadedUrls);
        Assert.False(_web.IsVisible);

        Loop.RunFrame();
        Assert.Equal([expected], _web.LoadedUrls);
        Assert.True(_web.IsVisible);

        _notice.Hide();
        Assert.False(_go.ActiveSelf);
    }

    [Fact]
    public void The_desktop_web_view_shows_the_served_page_as_readable_text()
    {
        using var server = new FaultServer(_ => Fault.Text("<title>公告</title><h1>版本 2.4</h1><p>地铁开通了。</p><ul><li>挖矿更快</li></ul>",
            contentType: "text/html; charset=utf-8"));
        var content = WebPage.Of(_web);
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageChineseSimplified;

        _notice.Show(server.BaseUrl + "notice");
        // Empty is waited out along with Loading because the load has not started when Show
        // returns; stopping at Empty would end the wait at once.
        Loop.RunUntil(() => content.State is not (WebPageState.Empty or WebPageState.Loading), "the notice page", TimeSpan.FromSeconds(10));

        Assert.Equal(WebPageState.Loaded, content.State);
        Assert.Equal("/notice_ChineseSimplified.html", Assert.Single(server.Requests).Target);
        // Title, heading, paragraph and list item each become a line, and the list item gains a
        // bullet.
        Assert.Equal("公告\n版本 2.4\n地铁开通了。\n• 挖矿更快", content.Document.ToString());
    }

    [Fact]
    public void A_panel_disposed_before_the_frame_loads_nothing()
    {
        _notice.Show("https://notice.example/update");
        // Disposing must cancel the load still pending from Show; two frames are run, one more
        // than a load needs.
        _notice.Dispose();
        Loop.RunFrames(2);
        Assert.True(_go.IsDestroyed);
        Assert.Empty(_web.LoadedUrls);
        _notice.Show("https://notice.example/update");
        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.EndsWith("You should set UIGameObject first!", StringComparison.Ordinal));
    }
}
