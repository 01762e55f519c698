using System.Globalization;
using System.Text;
using System.Text.Json;
using MyLog;
using Platform;
using Platform.Net;

/// <summary>The chat service's answer to the authorization check.</summary>
public class Authentication
{
    public bool authenticated;
}

/// <summary>Logs each chunk of a streamed answer as it arrives and keeps none of it.</summary>
public class StreamedDataHandler : DownloadHandlerScript
{
    public StreamedDataHandler()
        : base(new byte[10240])
    {
    }

    public override bool ReceiveData(byte[] data, int dataLength)
    {
        if (dataLength > 0)
            GameConsole.Log("Received chunk: " + Encoding.UTF8.GetString(data, 0, dataLength));
        return true;
    }

    public override void ReceiveContentLength(int contentLength) =>
        GameConsole.Log("Total content length: " + contentLength.ToString(CultureInfo.InvariantCulture));

    public override void CompleteContent() => GameConsole.Log("Data transfer complete.");
}

/// <summary>
/// Client of the AI chat service. Its base address and authorization value come from the configuration
/// record once the game configuration has been read, and before that from the settings "chat.baseUrl"
/// and "chat.apiKey" (packaged settings or GAME_SETTING_CHAT_BASEURL / GAME_SETTING_CHAT_APIKEY).
/// The authorization value is sent as a header only, never logged.
/// </summary>
public static class ChatAIManager
{
    public const string BaseUrlSetting = "chat.baseUrl";
    public const string ApiKeySetting = "chat.apiKey";
    const int LinePrefixLength = 6;

    public static string Workspace = string.Empty;
    public static bool IsInitSuc;

    static ChatAIManager() => ResetForTests();

    /// <summary>Back to the state of a fresh process: the workspace path read again, not initialised.</summary>
    internal static void ResetForTests()
    {
        Workspace = GameMainUtils.GameMainModule?.WorkSpace ?? "workspace/chat/chat";
        IsInitSuc = false;
    }

    public static string ChatURL => GameMainUtils.GameMainModule?.ChatURL ?? PackagedSettings.Get(BaseUrlSetting) ?? string.Empty;

    public static string API_KEY => GameMainUtils.GameMainModule?.ChatAPIKey ?? PackagedSettings.Get(ApiKeySetting) ?? string.Empty;

    /// <summary>Checks the authorization, then posts the probe question whatever the answer.</summary>
    public static void Init()
    {
        IsInitSuc = false;
        Get("auth", InitSuc);
    }

    public static void Get(string api, Action<string>? callBack) => GetAsync(api, callBack).Forget();

    public static async Task GetAsync(string api, Action<string>? callBack = null)
    {
        using var request = new WebRequest(ChatURL + api, WebRequest.MethodGet, new DownloadHandlerBuffer());
        request.SetRequestHeader("accept", "application/json");
        request.SetRequestHeader("Authorization", API_KEY);
        await SendForAnswer(request, failure => Log.Info(failure), callBack);
    }

    /// <summary>
    /// Sends <paramref name="request"/>; a failure goes to <paramref name="logFailure"/> and nothing
    /// else happens, an answer is logged and handed to <paramref name="callBack"/>.
    /// </summary>
    static async Task SendForAnswer(WebRequest request, Action<string> logFailure, Action<string>? callBack)
    {
        await request.SendAsync();
        if (request.Outcome != WebRequestResult.Success)
        {
            logFailure(request.Error ?? string.Empty);
            return;
        }
        var text = request.DownloadHandler!.text;
        Log.Info("发送成功:" + text);
        callBack?.Invoke(text);
    }

    /// <summary>Posts a question; <paramref name="chatEnum"/> 1 streams the answer line by line, any other value posts it plain.</summary>
    public static void Post(string api, string des, Action<string>? callBack, int chatEnum = 1, string model = "")
    {
        var body = "{\"message\": " + JsonString(des) + ",\"mode\": " + JsonString(string.IsNullOrEmpty(model) ? "chat" : model) + "}";
        (chatEnum == 1 ? PostStreamAsync(api, body, callBack) : PostAsync(api, body, callBack)).Forget();
    }

    public static void PostNew(string api, string des, Action<string>? callBack) =>
        PostAsync(api, "{\"name\": " + JsonString(des) + "}", callBack).Forget();

    public static async Task PostAsync(string api, string data, Action<string>? callBack = null)
    {
        using var request = JsonPost(api, data, new DownloadHandlerBuffer(), new WebRequestCert());
        await SendForAnswer(request, failure => Log.Info(failure), callBack);
    }

    /// <summary>Posts and hands each non-empty answer line, less its six-character prefix, to the callback.</summary>
    public static async Task PostStreamAsync(string api, string data, Action<string>? callBack = null)
    {
        using var request = JsonPost(api, data, new DownloadHandlerBuffer(), new WebRequestCert());
        await request.SendAsync();
        if (request.Outcome is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            GameConsole.LogError("Error: " + request.Error);
            return;
        }
        using var reader = new StringReader(request.DownloadHandler!.text);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length == 0)
                continue;
            var rest = line.Length < LinePrefixLength ? string.Empty : line[LinePrefixLength..];
            callBack?.Invoke(rest);
            GameConsole.Log("获取响应数据流:" + rest);
        }
    }

    /// <summary>Form post of "message" = <paramref name="data"/> and "mode" = "query".</summary>
    public static async Task PostAsync2(string api, string data, Action<string>? callBack = null)
    {
        using var request = WebRequest.PostForm(ChatURL + api, [new("message", data), new("mode", "query")]);
        request.CertificateHandler = new WebRequestCert();
        SetHeaders(request);
        await SendForAnswer(request, GameConsole.Log, callBack);
    }

    /// <summary>JSON post whose answer goes through a <see cref="StreamedDataHandler"/>, which keeps nothing.</summary>
    public static async Task PostAsync3(string api, string data, Action<string>? callBack = null)
    {
        using var request = JsonPost(api, data, new StreamedDataHandler(), null);
        await SendForAnswer(request, GameConsole.Log, callBack);
    }

    /// <summary>The authorization probe: a fixed question posted to the workspace path.</summary>
    public static void Tets() => PostNew(Workspace, "什么是地块？", null);

    static void InitSuc(string handler)
    {
        if (!string.IsNullOrEmpty(handler))
            IsInitSuc = JsonSerializer.Deserialize(handler, Launcher.LauncherJson.Default.Authentication)?.authenticated ?? false;
        GameConsole.Log(IsInitSuc ? "True" : "False");
        Tets();
    }

    /// <summary>A JSON post with the chat headers; the three JSON senders announce it on the console first.</summary>
    static WebRequest JsonPost(string api, string data, DownloadHandler handler, CertificateHandler? check)
    {
        var url = ChatURL + api;
        GameConsole.Log(string.Format(CultureInfo.InvariantCulture, "url:{0},data:{1}", url, data));
        var request = new WebRequest(url, WebRequest.MethodPost, handler, Encoding.UTF8.GetBytes(data)) { CertificateHandler = check };
        SetHeaders(request);
        return request;
    }

    static void SetHeaders(WebRequest request)
    {
        request.SetRequestHeader("Content-Type", "application/json");
        request.SetRequestHeader("accept", "application/json");
        request.SetRequestHeader("Authorization", API_KEY);
    }

    /// <summary>A JSON string with the standard escapes: quotation mark, backslash and control characters.</summary>
    internal static string JsonString(string? value)
    {
        var sb = new StringBuilder((value?.Length ?? 0) + 2).Append('"');
        foreach (char c in value ?? string.Empty)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20)
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
