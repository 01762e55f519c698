using System.Runtime.CompilerServices;
using Platform.Net;

namespace Platform.Web;

public enum WebPageState
{
    /// <summary>Nothing asked for yet.</summary>
    Empty,
    Loading,
    Loaded,
    /// <summary>The last page asked for could not be fetched or read; the content is empty.</summary>
    Failed,
}

/// <summary>
/// The desktop's content for a <see cref="WebView"/>: each page the view is asked to load is
/// fetched over HTTP(S) with the standard certificate validation, parsed, and kept as readable text
/// with a layout for the view's width and a scroll position. A page that cannot be fetched or read
/// leaves the content empty and logs a warning. Runs on the main loop: the fetch resumes there,
/// the parse runs on the thread pool. A page superseded by a later load is dropped.
/// </summary>
public sealed class WebPage
{
    /// <summary>Largest page body read, in bytes.</summary>
    public const int MaxBytes = HtmlText.MaxBytes;

    const int TimeoutSeconds = 30;

    /// <summary>Longest time the parse of one page may take (the page reader's own limit).</summary>
    internal static TimeSpan ParseTimeout { get => HtmlText.ParseTimeout; set => HtmlText.ParseTimeout = value; }

    static readonly ConditionalWeakTable<WebView, WebPage> s_pages = new();

    readonly WebView _view;
    int _generation;
    WebPageLayout _layout = WebPageLayout.Empty;
    (float Width, WebTextStyle? Style, Func<string, float, float>? Measure, Func<string, float, float, IReadOnlyList<string>>? Wrap) _layoutKey;
    bool _layoutStale = true;
    float _scroll;

    WebPage(WebView view)
    {
        _view = view;
        view.LoadRequested += (_, url) => Load(url);
    }

    /// <summary>The content of <paramref name="view"/>, attached at the first call; a page the view already asked for is fetched then.</summary>
    public static WebPage Of(WebView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        if (s_pages.TryGetValue(view, out var page))
            return page;
        page = s_pages.GetValue(view, v => new WebPage(v));
        if (view.Url is { } url)
            page.Load(url);
        return page;
    }

    public WebView View => _view;

    public WebPageState State { get; private set; }

    /// <summary>The address of the page shown or being fetched.</summary>
    public string? Url { get; private set; }

    public WebDocument Document { get; private set; } = WebDocument.Empty;

    /// <summary>Why the last page failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>Raised on the main loop when a page has been read or has failed.</summary>
    public event Action<WebPage>? Changed;

    /// <summary>How far the content is scrolled up, within 0..<see cref="MaxScroll"/>.</summary>
    public float ScrollOffset
    {
        get => _scroll;
        set => _scroll = Math.Clamp(float.IsFinite(value) ? value : 0, 0, MaxScroll);
    }

    /// <summary>The height of the viewport given to the last <see cref="Layout"/>.</summary>
    public float ViewHeight { get; private set; }

    public float MaxScroll => Math.Max(0, _layout.ContentHeight - ViewHeight);

    public void ScrollBy(float delta) => ScrollOffset = _scroll + delta;

    /// <summary>
    /// The content laid out for a viewport of <paramref name="width"/> by <paramref name="height"/>;
    /// kept until the content, the width, the measure, the line breaker or the style changes. Keeps
    /// the scroll position within the new content.
    /// </summary>
    public WebPageLayout Layout(float width, float height, Func<string, float, float> measure, WebTextStyle? style = null,
        Func<string, float, float, IReadOnlyList<string>>? wrap = null)
    {
        ArgumentNullException.ThrowIfNull(measure);
        var key = (width, style, measure, wrap);
        if (_layoutStale || _layoutKey != key)
        {
            _layout = WebPageLayout.Create(Document, width, measure, style, wrap);
            _layoutKey = key;
            _layoutStale = false;
        }
        ViewHeight = Math.Max(0, height);
        ScrollOffset = _scroll;
        return _layout;
    }

    void Load(string url)
    {
        int generation = ++_generation;
        Url = url;
        Error = null;
        SetDocument(WebDocument.Empty, WebPageState.Loading);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Fail(generation, "only http and https pages are shown");
            return;
        }
        if (MainLoop.Current is null)
        {
            Fail(generation, "no main loop runs");
            return;
        }
        MainLoop.Run(() => FetchAsync(url, generation));
    }

    async Task FetchAsync(string url, int generation)
    {
        var buffer = new PageBuffer();
        using var request = new WebRequest(url, WebRequest.MethodGet, buffer) { Timeout = TimeoutSeconds };
        request.SetRequestHeader("Accept", "text/html, application/xhtml+xml, text/plain;q=0.8, */*;q=0.5");
        await request.SendAsync();
        if (generation != _generation)
            return;
        if (request.Outcome != WebRequestResult.Success)
        {
            Fail(generation, buffer.TooLarge ? $"the page is larger than {MaxBytes} bytes" : request.Error ?? request.Outcome.ToString());
            return;
        }
        var body = buffer.Body;
        var contentType = request.GetResponseHeader("Content-Type");
        WebDocument document;
        try
        {
            document = await Task.Run(() => HtmlText.ReadAsync(body, contentType, url));
        }
        catch (TimeoutException e)
        {
            Fail(generation, e.Message);
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Fail(generation, "the page could not be read: " + e.Message);
            return;
        }
        if (generation != _generation)
            return;
        SetDocument(document, WebPageState.Loaded);
        Changed?.Invoke(this);
    }

    void Fail(int generation, string why)
    {
        if (generation != _generation)
            return;
        Error = why;
        SetDocument(WebDocument.Empty, WebPageState.Failed);
        GameConsole.LogWarning($"Web view: the page {Url} was not shown: {why}");
        Changed?.Invoke(this);
    }

    void SetDocument(WebDocument document, WebPageState state)
    {
        Document = document;
        State = state;
        _layoutStale = true;
        _layout = WebPageLayout.Empty;
        _scroll = 0;
    }

    /// <summary>Keeps the body in memory up to <see cref="MaxBytes"/>, then stops the transfer.</summary>
    sealed class PageBuffer : DownloadHandlerScript
    {
        readonly MemoryStream _body = new();

        public bool TooLarge { get; private set; }

        public byte[] Body => _body.ToArray();

        public override void ReceiveContentLengthHeader(ulong contentLength)
        {
            if (contentLength > MaxBytes)
            {
                TooLarge = true;
                throw new InvalidDataException("the page is too large");
            }
            base.ReceiveContentLengthHeader(contentLength);
        }

        public override bool ReceiveData(byte[] data, int dataLength)
        {
            if (_body.Length + dataLength > MaxBytes)
            {
                TooLarge = true;
                return false;
            }
            _body.Write(data, 0, dataLength);
            return true;
        }

        protected override byte[] GetData() => Body;
    }
}
