using System.Diagnostics;
using System.Reflection;

namespace Platform;

/// <summary>Facts about the running application and the few things it can ask of its host.</summary>
public static class Application
{
    static string? _persistentDataPath;
    static string? _packagedAssetsPath;
    static string? _version;

    /// <summary>Installed application version: the entry assembly's "GameVersion" metadata (a build setting), else "1.0.0".</summary>
    public static string Version
    {
        get => _version ??= ReadBuildVersion();
        set => _version = value;
    }

    /// <summary>Per-user folder for saved data. Overridable (tests, --data).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath ??= DefaultPersistentDataPath();
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Folder of the assets shipped with the program (beside the executable).</summary>
    public static string PackagedAssetsPath
    {
        get => _packagedAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "PackagedAssets");
        set => _packagedAssetsPath = Path.GetFullPath(value);
    }

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    public static bool RunInBackground { get; set; }

    /// <summary>Set once <see cref="Quit"/> has been called; the main loop stops after the current frame.</summary>
    public static bool IsQuitRequested { get; private set; }

    /// <summary>Raised by <see cref="Quit"/>.</summary>
    public static event Action? QuitRequested;

    /// <summary>Every URL handed to <see cref="OpenURL"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls => s_openedUrls;
    static readonly List<string> s_openedUrls = [];

    /// <summary>Opens URLs on the desktop; replaced by tests. Null means record only.</summary>
    public static Action<string>? UrlOpener { get; set; } = DesktopOpen;

    public static void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public static void OpenURL(string url)
    {
        s_openedUrls.Add(url);
        try
        {
            UrlOpener?.Invoke(url);
        }
        catch (Exception e)
        {
            GameConsole.LogWarning("OpenURL failed: " + e.Message);
        }
    }

    /// <summary>Back to a fresh process state (tests).</summary>
    public static void Reset(string? persistentDataPath = null, string? packagedAssetsPath = null)
    {
        _persistentDataPath = persistentDataPath is null ? null : Path.GetFullPath(persistentDataPath);
        _packagedAssetsPath = packagedAssetsPath is null ? null : Path.GetFullPath(packagedAssetsPath);
        _version = null;
        IsQuitRequested = false;
        QuitRequested = null;
        RunInBackground = false;
        Platform = RuntimePlatform.Desktop;
        s_openedUrls.Clear();
        UrlOpener = null;
    }

    static string ReadBuildVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var v = asm?.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "GameVersion")?.Value;
        return string.IsNullOrEmpty(v) ? "1.0.0" : v;
    }

    static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Path.GetTempPath(), "citygame-data");
        return Path.Combine(root, "CityGame");
    }

    static void DesktopOpen(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
