using System.Globalization;
using System.Text;
using System.Text.Json;
using MyLog;
using Platform;
using Platform.Net;

/// <summary>
/// The event-reporting client: one small JSON record per reported event, posted to the report URL of
/// the server configuration. Nothing is sent before <see cref="Init"/> has found a URL.
/// </summary>
public static class DataDottingManager
{
    public static string? DottingURL;
    public static bool IsInitSuc;

    /// <summary>The reported record; the field order is the order of the JSON members.</summary>
    public class DataDottingData
    {
        public string? device_id;
        public string? phone_model;
        public string? platform;
        public string? client_version;
        public string? opt;

        public DataDottingData(string? device_id = null, string? phone_model = null, string? platform = null, string? client_version = null, string? opt = null)
        {
            this.device_id = device_id;
            this.phone_model = phone_model;
            this.platform = platform;
            this.client_version = client_version;
            this.opt = opt;
        }
    }

    /// <summary>Takes the report URL from the configuration record; a non-empty one enables reporting for good.</summary>
    public static void Init()
    {
        DottingURL = GameMainUtils.GameMainModule?.DataDottingUrl;
        if (!string.IsNullOrEmpty(DottingURL))
            IsInitSuc = true;
    }

    public static void SendData(string id)
    {
        var phone = string.Format(CultureInfo.InvariantCulture, "Model:{0}|Operating:{1}|Memory:{2}",
            SystemInfo.DeviceModel, SystemInfo.OperatingSystem, SystemInfo.SystemMemorySize);
        var data = new DataDottingData(GameMainUtils.GetGUID(), phone, GetPlatform(), Application.Version, id);
        Send(JsonSerializer.Serialize(data, Launcher.LauncherJson.Default.DataDottingData));
    }

    /// <summary>"WindowsPlayer" on the Windows player, "IOS" on iPhone, "Android" on Android, "Windows" elsewhere.</summary>
    public static string GetPlatform() => GetPlatform(Application.Platform, OperatingSystem.IsWindows());

    internal static string GetPlatform(RuntimePlatform platform, bool onWindows) => Launcher.PlatformNames.ReportName(platform, onWindows);

    public static void Send(string data)
    {
        if (IsInitSuc)
            Post(data);
    }

    /// <summary>Posts the report and returns at once; a failed report is logged and lost.</summary>
    public static void Post(string data) => PostAsync(data).Forget();

    internal static async Task PostAsync(string data)
    {
        Log.Info("Post:{0}", data);
        using var request = new WebRequest(DottingURL ?? string.Empty, WebRequest.MethodPost, new DownloadHandlerBuffer(), Encoding.UTF8.GetBytes(data))
        {
            CertificateHandler = new WebRequestCert(),
        };
        request.SetRequestHeader("Content-Type", "application/json");
        await request.SendAsync();
        if (request.Outcome == WebRequestResult.Success)
            Log.Info("发送成功");
        else
            Log.Info(request.Error ?? string.Empty);
    }
}
