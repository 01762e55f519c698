using MyLog;
using Platform;

/// <summary>
/// The notice web page panel: an embedded web view showing the notice page of the current language
/// while assets download.
/// </summary>
public class UIUpdateNoticeTip
{
    const string UnboundError = "You should set UIGameObject first!";

    GameObject? _go;
    WebView? _webView;
#pragma warning disable IDE0052 // found with the panel's parts, never written
    Text? _titleText;
#pragma warning restore IDE0052

    /// <summary>The panel object. Setting a different object finds its web view and title and deactivates it.</summary>
    public GameObject? UIGameObject
    {
        get => _go;
        set
        {
            if (ReferenceEquals(_go, value))
                return;
            if (value is not null)
                PanelParts.RequireAll(value, ("BgRoot/WebView", typeof(WebView)), ("BgRoot/BgParent/WinTitle", typeof(Text)));
            _go = value;
            if (value is null)
            {
                _webView = null;
                _titleText = null;
                return;
            }
            _webView = PanelParts.Part<WebView>(value, "BgRoot/WebView");
            _titleText = PanelParts.Part<Text>(value, "BgRoot/BgParent/WinTitle");
            value.SetActive(false);
        }
    }

    /// <summary>
    /// Activates the panel and, one frame later, loads <paramref name="url"/> followed by "_", the
    /// current language's title and ".html" into the web view and shows it at once.
    /// </summary>
    public void Show(string url)
    {
        var go = _go;
        var webView = _webView;
        if (go is null || webView is null || go.IsDestroyed)
        {
            Log.Error(UnboundError);
            return;
        }
        go.SetActive(true);
        MainLoop.Run(async () =>
        {
            await MainLoop.NextFrame();
            if (go.IsDestroyed || !ReferenceEquals(_go, go))
                return;
            webView.Load(PageUrl(url));
            webView.Show(false);
        });
    }

    /// <summary>The notice page of the current language for the base address <paramref name="url"/>.</summary>
    public static string PageUrl(string url) =>
        (url ?? string.Empty) + "_" + GameMainUtils.GetTitleByLanguage(GameMainUtils.SystemLanguage) + ".html";

    public void Hide() => _go?.SetActive(false);

    /// <summary>Destroys the panel object, if any, and forgets it.</summary>
    public void Dispose()
    {
        var go = _go;
        UIGameObject = null;
        if (go is not null)
            GameObject.Destroy(go);
    }
}
