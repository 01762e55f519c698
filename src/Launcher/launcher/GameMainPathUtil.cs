using Platform;

/// <summary>Paths of the packaged assets and the persistent data, and where to read the client configuration from.</summary>
public static class GameMainPathUtil
{
    public const string GameConfigFolderName = "Config";
    public const string GameConfigFileName = "GameConfig.bytes";
    public const string AssetsVersionFileName = "AssetsVersion.bytes";
    public const string LaunchLayerPath = "GameStart/UIRoot/TopLayer";
    public const string AotAssemblyNameFileName = "AOTAssemblyNames";
    static string _persistPath = string.Empty;

    /// <summary>The platform folder name: "Android", "IPhone" or "WebGL"; "Android" elsewhere.</summary>
    public static string Platform => Launcher.PlatformNames.AssetFolder(Application.Platform);

    public static string GetStreamingAssetsFilePath(string? assetPath = null, string? folderPath = null)
    {
        var path = Application.PackagedAssetsPath;
        if (!string.IsNullOrEmpty(folderPath))
            path = Join(path, folderPath);
        if (!string.IsNullOrEmpty(assetPath))
            path = Join(path, assetPath);
        return path;
    }

    public static string GetStreamingAssetsDataPath(string? assetPath = null, string? folderPath = null) =>
        GetStreamingAssetsFilePath(assetPath, folderPath);

    public static string GetEditorSavePath(string name) => GetStreamingAssetsFilePath(name, GameConfigFolderName);

    public static bool CheckStreamingAssetsFileExsits(string filePath, string folderPath) =>
        File.Exists(GetStreamingAssetsDataPath(filePath, folderPath));

    /// <summary>The persistent data folder followed by "/Android/" on every platform; computed once.</summary>
    public static string PersistPath
    {
        get
        {
            if (_persistPath.Length == 0)
                _persistPath = Application.PersistentDataPath + "/Android/";
            return _persistPath;
        }
    }

    public static string GetPresistentDataDirectoryPath(string? folderPath = null) =>
        string.IsNullOrEmpty(folderPath) ? PersistPath : Join(PersistPath, folderPath);

    public static string GetPersistentDataPath(string? assetPath = null, string? folderPath = null, bool withVersion = false)
    {
        var path = GetPresistentDataDirectoryPath(folderPath);
        if (withVersion)
            path = Join(path, Application.Version);
        if (!string.IsNullOrEmpty(assetPath))
            path = Join(path, assetPath);
        return path;
    }

    public static string GetPersistentFilePath(string? assetPath = null, string? folderPath = null, bool withVersion = false) =>
        "file://" + GetPersistentDataPath(assetPath, folderPath, withVersion);

    public static bool CheckPersistentFileExsits(string filePath, string folderPath) =>
        File.Exists(GetPersistentDataPath(filePath, folderPath, false));

    /// <summary>
    /// Where to read a configuration file: the packaged copy (a plain path) when loading from the packaged
    /// copy or when no saved copy exists, else the saved copy as a "file://" URL.
    /// </summary>
    public static string GetFileUrl(string filePath, string folderPath)
    {
        if (GameMainUtils.isLoadFromLocal || !CheckPersistentFileExsits(filePath, folderPath))
            return GetStreamingAssetsFilePath(filePath, folderPath);
        return GetPersistentFilePath(filePath, folderPath, false);
    }

    static string Join(string first, string second)
    {
        if (first.Length == 0)
            return second;
        char last = first[^1];
        return last == Path.DirectorySeparatorChar || last == Path.AltDirectorySeparatorChar ? first + second : first + Path.DirectorySeparatorChar + second;
    }

    internal static void ResetForTests() => _persistPath = string.Empty;
}
