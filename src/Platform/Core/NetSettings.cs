using System.Globalization;
using Platform.Net;

namespace Platform;

/// <summary>
/// The deployment's network limits, read from the packaged settings (<see cref="PackagedSettings"/>) at
/// each use, with defaults: how long a configuration request may take, how large a configuration
/// document may be, and how long an asset download may go without a byte. A value that is not a
/// non-negative number is reported once on the console and the default is used; 0 means no limit.
/// </summary>
public static class NetSettings
{
    public const string RequestTimeoutKey = "Boot.RequestTimeoutSeconds";
    public const string MaxDocumentBytesKey = "Boot.MaxDocumentBytes";
    public const string DownloadStallKey = "Assets.DownloadStallSeconds";

    public const double DefaultRequestTimeoutSeconds = 15;
    public const long DefaultMaxDocumentBytes = 1 << 20;
    public const double DefaultDownloadStallSeconds = 30;

    static readonly HashSet<string> s_reported = [];

    /// <summary>Every unusable setting is reported again.</summary>
    internal static void ResetReported()
    {
        lock (s_reported)
            s_reported.Clear();
    }

    /// <summary>The longest a configuration request may take; zero for no limit.</summary>
    public static TimeSpan RequestTimeout => TimeSpan.FromSeconds(Number(RequestTimeoutKey, DefaultRequestTimeoutSeconds));

    /// <summary>The largest configuration document accepted, in bytes; 0 for no limit.</summary>
    public static long MaxDocumentBytes => (long)Number(MaxDocumentBytesKey, DefaultMaxDocumentBytes);

    /// <summary>How long an asset download may receive nothing before that file fails; zero for no limit.</summary>
    public static TimeSpan DownloadStall => TimeSpan.FromSeconds(Number(DownloadStallKey, DefaultDownloadStallSeconds));

    /// <summary>Gives a configuration-document request the timeout and size limit of the settings.</summary>
    public static WebRequest LimitAsDocument(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.TimeoutSpan = RequestTimeout;
        request.MaxResponseBytes = MaxDocumentBytes;
        return request;
    }

    static double Number(string key, double fallback)
    {
        var text = PackagedSettings.Get(key);
        if (text is null)
            return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= int.MaxValue)
            return v;
        bool first;
        lock (s_reported)
            first = s_reported.Add(key + "=" + text);
        if (first)
            GameConsole.LogWarning($"Setting {key} = \"{text}\" is not a non-negative number; {fallback.ToString(CultureInfo.InvariantCulture)} is used.");
        return fallback;
    }
}
