/*
 * Drives a web view against local HTTP and HTTPS servers and checks what its page ends up showing.
 * A test calls Load on the view, runs loop frames until the page leaves its loading state, then
 * inspects the document, layout, error or console. The page object is obtained through WebPage.Of,
 * before or after the load. The parse timeout is static, so disposal puts it back for the tests
 * that follow.
 */
using System.Text;
using TestSupport.Http;
using Platform.Web;

namespace Platform.Tests.Web;

[Collection(PlatformState.Name)]
public sealed class WebPageTests : LoopFixture
{
    const string Notice = """
        <!doctype html><html><head><title>Notice</title></head><body>
        <h1>Version 2.4</h1><p>The metro reaches three new cities.</p>
        <ul><li>Faster mining</li><li>New goods racks</li></ul><p><a href="/more">All notes</a></p>
        </body></html>
        """;

    /// <summary>
    /// Joins two faults into one answer, the HTML body and a delay; the default of 0 ms adds no
    /// wait.
    /// </summary>
    static Fault Html(string html, int delayMs = 0) =>
        Fault.Text(html, contentType: "text/html; charset=utf-8") + Fault.Delay(delayMs);

    readonly WebView _view = new GameObject("Notice").AddComponent<WebView>();

    public override void Dispose()
    {
        // The failure theory lowers this process-wide limit to 100 ms, which would otherwise carry
        // over into later tests and could fail pages that parse normally.
        WebPage.ParseTimeout = TimeSpan.FromSeconds(10);
        base.Dispose();
    }

    void RunUntil(Func<bool> done, int timeoutMs = 10_000) => Loop.RunUntil(done, "the page", TimeSpan.FromMilliseconds(timeoutMs));

    [Fact]
    public void A_served_page_is_shown_as_readable_text_that_scrolls_within_its_content()
    {
        using var server = new FaultServer { Answer = _ => Html(Notice) };
        var page = WebPage.Of(_view);
        _view.Load(server.BaseUrl + "notice_English.html");
        // No frame has run yet, so the state must change inside Load itself; otherwise the wait
        // below would end at once on the previous state.
        Assert.Equal(WebPageState.Loading, page.State);

        RunUntil(() => page.State != WebPageState.Loading);

        Assert.Equal(WebPageState.Loaded, page.State);
        Assert.Equal("/notice_English.html", server.Requests.Single().Target);
        Assert.Equal("Notice", page.Document.Title);
        Assert.Equal("Notice\nVersion 2.4\nThe metro reaches three new cities.\n• Faster mining\n• New goods racks\nAll notes", page.Document.ToString());

        Func<string, float, float> measure = (s, size) => s.Length * size / 2;
        var layout = page.Layout(200, 100, measure);
        Assert.True(layout.ContentHeight > 100);
        // The farthest scroll puts the content's bottom edge at the bottom of the 100-unit
        // viewport. Scrolling by a million either way is therefore clamped to this value or to 0.
        Assert.Equal(layout.ContentHeight - 100, page.MaxScroll);
        page.ScrollBy(60);
        Assert.Equal(60, page.ScrollOffset);
        page.ScrollBy(1e6f);
        Assert.Equal(page.MaxScroll, page.ScrollOffset);
        page.ScrollBy(-1e6f);
        Assert.Equal(0, page.ScrollOffset);
        // The measuring delegate is held in a local so that both calls pass the same instance
        // along with the same width and height; the layout must then be the same object, not an
        // equal one.
        Assert.Same(layout, page.Layout(200, 100, measure)); // same inputs: kept
        Assert.Empty(Console.Texts(ConsoleLevel.Warning));
    }

    public static TheoryData<string> Failures => ["404", "self-signed https", "closed port", "file address", "too large", "slow to parse"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_page_that_fails_leaves_the_view_empty_and_warns(string failure)
    {
        // Answers by request path: one byte over the size limit for "/big", 40,000 unclosed nested
        // elements for "/deep", and a 404 with a readable body for the rest, whose text must not
        // be displayed.
        using var http = new FaultServer(r => r.Target switch
        {
            "/big" => Fault.Bytes(new byte[WebPage.MaxBytes + 1], contentType: "text/html"),
            // Deep nesting costs the parser time that grows faster than the page.
            "/deep" => Html(string.Concat(Enumerable.Repeat("<div><span>", 20000))),
            _ => Fault.Text("<p>gone</p>", 404, "text/html"),
        });
        using var https = new FaultServer(certificate: TestCertificates.SharedSelfSigned) { Answer = _ => Html(Notice) };
        var url = failure switch
        {
            "404" => http.BaseUrl + "missing_English.html",
            "self-signed https" => https.BaseUrl + "notice_English.html",
            "closed port" => "http://127.0.0.1:1/notice_English.html",
            "file address" => "file://" + Path.GetTempPath() + "notice_English.html",
            "too large" => http.BaseUrl + "big",
            _ => http.BaseUrl + "deep",
        };
        // Short enough for the deeply nested page to exceed it. It applies to all the cases, but
        // the others fail before their content is parsed.
        WebPage.ParseTimeout = TimeSpan.FromMilliseconds(100);
        var page = WebPage.Of(_view);
        _view.Load(url);
        RunUntil(() => page.State != WebPageState.Loading);

        Assert.Equal(WebPageState.Failed, page.State);
        Assert.Empty(page.Document.Blocks);
        Assert.Empty(page.Layout(600, 800, (s, size) => s.Length * size / 2).Lines);
        var warning = Assert.Single(Console.Texts(ConsoleLevel.Warning));
        Assert.StartsWith("Web view: the page " + url + " was not shown: ", warning, StringComparison.Ordinal);
        // The closed port and the certificate failure get an empty reason, which any non-null
        // error text contains, because their wording comes from the network stack. The certificate
        // case is checked further below.
        var expectedReason = failure switch
        {
            "404" => "404",
            "file address" => "only http and https pages are shown",
            "too large" => "larger than",
            "slow to parse" => "took longer than",
            _ => "",
        };
        Assert.Contains(expectedReason, page.Error, StringComparison.Ordinal);
        if (failure == "self-signed https")
            Assert.True(https.RefusedHandshakes > 0 || page.Error!.Contains("SSL", StringComparison.OrdinalIgnoreCase), page.Error);
    }

    [Fact]
    public void A_later_load_replaces_a_page_still_on_its_way()
    {
        using var server = new FaultServer { Answer = r => r.Target == "/slow" ? Html("<p>old</p>", delayMs: 400) : Html("<p>new</p>") };
        var page = WebPage.Of(_view);
        _view.Load(server.BaseUrl + "slow");
        // Lets the slow request get under way before the second load replaces it.
        Loop.RunFrames(2);
        _view.Load(server.BaseUrl + "fast");
        RunUntil(() => page.State == WebPageState.Loaded);
        RunUntil(() => server.Requests.Count == 2);
        // The old answer is delayed by 400 ms, so after 500 ms it has had time to arrive. The
        // frames that follow give it the chance to overwrite the new page, which the assertions
        // then rule out.
        Thread.Sleep(500);
        Loop.RunFrames(5);

        Assert.Equal("new", page.Document.ToString());
        Assert.Equal(server.BaseUrl + "fast", page.Url);
    }

    [Fact]
    public void Attaching_after_a_load_fetches_the_page_already_asked_for()
    {
        using var server = new FaultServer { Answer = _ => Html(Notice) };
        _view.Load(server.BaseUrl + "notice_English.html");
        var page = WebPage.Of(_view);
        Assert.Same(page, WebPage.Of(_view));
        RunUntil(() => page.State == WebPageState.Loaded);
        // Attaching picks up the address given to Load earlier, and asking for the page a second
        // time returns the same object without sending another request.
        Assert.Single(server.Requests);
    }
}
