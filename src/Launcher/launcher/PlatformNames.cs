using Platform;

namespace Launcher;

/// <summary>
/// Every name the launcher and its servers give a platform, in one table: the section of the server
/// configuration, the asset host's folder (and so the deployment's), and the platform an event
/// report names. The desktop stands in for a phone: it reads the iOS section on macOS and the
/// Android one elsewhere, takes the Android folder, and reports itself as a Windows player on Windows.
/// </summary>
public static class PlatformNames
{
    public const string Android = "Android";
    public const string IOS = "IOS";
    public const string WebGL = "WebGL";
    public const string IPhone = "IPhone";

    /// <summary>The platform sections a server configuration holds.</summary>
    public static readonly IReadOnlyList<string> ServerSections = [Android, IOS, WebGL];

    /// <summary>The folder the desktop's deployment serves its package from: the one the desktop reads.</summary>
    public const string DesktopAssetFolder = Android;

    enum Host
    {
        Any,
        MacOS,
        Windows,
    }

    readonly record struct Row(RuntimePlatform Platform, Host Host, string ServerSection, string AssetFolder, string ReportName);

    /// <summary>First match wins: a platform's rows for a particular host system stand before its row for any.</summary>
    static readonly Row[] s_rows =
    [
        new(RuntimePlatform.Android, Host.Any, Android, Android, Android),
        new(RuntimePlatform.IPhonePlayer, Host.Any, IOS, IPhone, IOS),
        new(RuntimePlatform.WebGL, Host.Any, WebGL, WebGL, "Windows"),
        new(RuntimePlatform.Desktop, Host.MacOS, IOS, DesktopAssetFolder, "Windows"),
        new(RuntimePlatform.Desktop, Host.Windows, Android, DesktopAssetFolder, "WindowsPlayer"),
        new(RuntimePlatform.Desktop, Host.Any, Android, DesktopAssetFolder, "Windows"),
    ];

    /// <summary>The server configuration's section for <paramref name="platform"/>.</summary>
    public static string ServerSection(RuntimePlatform platform) => RowOf(platform, HostNow).ServerSection;

    /// <summary>The asset host's folder for <paramref name="platform"/>.</summary>
    public static string AssetFolder(RuntimePlatform platform) => RowOf(platform, HostNow).AssetFolder;

    /// <summary>The platform an event report names, on Windows (<paramref name="onWindows"/>) or elsewhere.</summary>
    public static string ReportName(RuntimePlatform platform, bool onWindows) => RowOf(platform, onWindows ? Host.Windows : Host.Any).ReportName;

    static Host HostNow => OperatingSystem.IsMacOS() ? Host.MacOS : OperatingSystem.IsWindows() ? Host.Windows : Host.Any;

    static Row RowOf(RuntimePlatform platform, Host host)
    {
        foreach (var row in s_rows)
        {
            if (row.Platform == platform && (row.Host == host || row.Host == Host.Any))
                return row;
        }
        // A platform the table does not know reads and reports as the desktop does.
        return RowOf(RuntimePlatform.Desktop, host);
    }
}
