using System.Globalization;
using MyLog;
using Platform;

/// <summary>
/// The launcher's process-wide values and small utilities: the configuration record, the asset
/// package name, language, install id, permissions, size texts and version comparison.
/// </summary>
public static partial class GameMainUtils
{
    public const int ONE_MB = 1048576;
    public const float Bytes2Mb = 9.536743e-07f;

    public const string InstallIdKey = "InstallUniqueID";
    public const string LanguageKey = "cur_language";
    public const int LanguageChinese = 6;
    public const int LanguageEnglish = 10;
    public const int LanguageChineseSimplified = 40;
    public const int LanguageChineseTraditional = 41;
    public const int LanguageUnknown = 42;

    public static bool isLoadFromLocal;
    public static bool isCheckServerOpen = true;
    public static string MainAssetPackage = "Main";
    public static GameMainModule? GameMainModule;

    /// <summary>The in-game log viewer "GameStart/Reporter".</summary>
    public static GameObject? GoReporter;
    static string _guid = string.Empty;

    /// <summary>The root object "GameStart", kept across scene loads.</summary>
    public static GameObject? GameStart;

    /// <summary>"GameStart/UIRoot/TopLayer", parent of the launcher's panels.</summary>
    public static GameObject? LaunchLayerTrans;

    /// <summary>The progress panel.</summary>
    public static UILauncher? UILauncher;

    /// <summary>The notice dialog.</summary>
    public static UINoticeTip? UINoticeTips;

    /// <summary>The notice web page panel.</summary>
    public static UIUpdateNoticeTip? UIUpdateNotice;
    static int _systemLanguage;

    static readonly string[] s_titles =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "ChineseSimplified", "Czech",
        "Danish", "Dutch", "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew",
        "Hugarian", "Icelandic", "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian",
        "Norwegian", "Polish", "Portuguese", "Romanian", "Russian", "SerboCroatian", "Slovak", "Slovenian",
        "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese", "ChineseSimplified",
        "ChineseTraditional", "Unknown",
    ];

    static readonly string[] s_permissions =
    [
        "android.permission.READ_EXTERNAL_STORAGE",
        "android.permission.WRITE_EXTERNAL_STORAGE",
        "android.permission.ACTIVITY_RECOGNITION",
    ];

    /// <summary>
    /// Creates the configuration record once (a later call keeps the existing one), keeps the root
    /// "GameStart" across scene loads and finds the panels' layer.
    /// </summary>
    public static void InitGameMainMoudle()
    {
        GameMainModule ??= new GameMainModule();
        GameStart = GameObject.FindByPath("GameStart")
            ?? throw new InvalidOperationException("The scene object \"GameStart\" is missing.");
        GameObject.DontDestroyOnLoad(GameStart);
        LaunchLayerTrans = GameObject.FindByPath(GameMainPathUtil.LaunchLayerPath)
            ?? throw new InvalidOperationException("The scene object \"" + GameMainPathUtil.LaunchLayerPath + "\" is missing.");
    }

    /// <summary>Finds the log viewer "GameStart/Reporter" and hides it; a scene without one is fine.</summary>
    public static void InitReporter()
    {
        GoReporter = GameObject.FindByPath("GameStart/Reporter");
        GoReporter?.SetActive(false);
    }

    /// <summary>The language from the preference "cur_language", else the system's; Chinese is taken as simplified Chinese.</summary>
    public static void InitLanguage()
    {
        int language = PlayerPrefs.GetInt(LanguageKey, DetectSystemLanguage(CultureInfo.CurrentUICulture));
        _systemLanguage = language == LanguageChinese ? LanguageChineseSimplified : language;
    }

    /// <summary>
    /// The current language number. Reading it falls back to English, for good, when the game
    /// configuration in use has no section for the current language.
    /// </summary>
    public static int SystemLanguage
    {
        get
        {
            var info = GameMainModule?.GameConfigData?.GameConfigInfo;
            if (info is not null && !info.ContainsKey(GetTitleByLanguage(_systemLanguage)))
                _systemLanguage = LanguageEnglish;
            return _systemLanguage;
        }
        set => _systemLanguage = value;
    }

    /// <summary>The configuration section title of a language number; "English" for any number outside 0..42.</summary>
    public static string GetTitleByLanguage(int languageIndex = -1) =>
        languageIndex >= 0 && languageIndex < s_titles.Length ? s_titles[languageIndex] : "English";

    /// <summary>The install id: made once from the device id and a random part, then kept in the preferences.</summary>
    public static string GetGUID()
    {
        if (_guid.Length != 0)
            return _guid;
        _guid = PlayerPrefs.GetString(InstallIdKey, string.Empty);
        if (_guid.Length == 0)
        {
            _guid = SystemInfo.DeviceUniqueIdentifier + "-" + CreatGUID();
            PlayerPrefs.SetString(InstallIdKey, _guid);
            try
            {
                PlayerPrefs.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("install id not saved: {0}", e.Message);
            }
        }
        return _guid;
    }

    /// <summary>Twelve random lower-case hexadecimal digits in three groups of four, for example "3f0a-9c1b-e27d".</summary>
    public static string CreatGUID()
    {
        Span<char> d = stackalloc char[12];
        for (int i = 0; i < d.Length; i++)
            d[i] = "0123456789abcdef"[Random.Shared.Next(16)];
        return string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", d[..4].ToString(), d[4..8].ToString(), d[8..].ToString());
    }

    /// <summary>Requests each of the launcher's runtime permissions that is not granted yet; requests are not awaited.</summary>
    public static void CheckAndroidPremission()
    {
        foreach (var permission in s_permissions)
        {
            if (!CheckPremission(permission))
                SetPremission(permission);
        }
    }

    public static bool CheckPremission(string permissionName) => Permissions.HasUserAuthorizedPermission(permissionName);

    public static void SetPremission(string permissionName) => Permissions.RequestUserPermission(permissionName);

    /// <summary>Megabytes rounded down to two decimals.</summary>
    public static float Byte2Mb(long size) => (float)(Math.Floor(size / (double)ONE_MB * 100) * 0.01);

    /// <summary>A byte count as "1.00MB", "1.50KB" or "1023.00B".</summary>
    public static string GetDisplaySize(float downloadSpeed)
    {
        var inv = CultureInfo.InvariantCulture;
        if (downloadSpeed >= ONE_MB)
            return string.Format(inv, "{0:f2}MB", downloadSpeed / ONE_MB);
        if (downloadSpeed >= 1024)
            return string.Format(inv, "{0:f2}KB", downloadSpeed / 1024);
        return string.Format(inv, "{0:f2}B", downloadSpeed);
    }

    /// <summary>The asset host: the asset base URL followed directly by the platform folder.</summary>
    public static string GetHostServerURL() => GameMainModule?.AssetsLoadUrl + GameMainPathUtil.Platform;

    /// <summary>
    /// Whether <paramref name="targetVersion"/> is newer than <paramref name="sourceVersion"/> by its first
    /// two numbers. A version with fewer than two parts is never newer; one that does not parse is logged.
    /// </summary>
    public static bool CheckIsNewVersion(string sourceVersion, string targetVersion)
    {
        var source = (sourceVersion ?? string.Empty).Split('.');
        var target = (targetVersion ?? string.Empty).Split('.');
        if (source.Length < 2 || target.Length < 2)
            return false;
        try
        {
            int a = int.Parse(source[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int b = int.Parse(source[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int c = int.Parse(target[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
            int d = int.Parse(target[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
            return c > a || (c == a && d > b);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("parse version error. clientversion: {0} serverversion: {1}\n {2}\n{3}", sourceVersion, targetVersion, e.Message, e.StackTrace);
            return false;
        }
    }

    public static void ExitApplication() => Application.Quit();

    /// <summary>
    /// The platform's system-language number of a culture (0..42; 6 is plain Chinese, 42 unknown). The
    /// old codes that some devices still report ("iw" Hebrew, "in" Indonesian) count as the current ones.
    /// </summary>
    internal static int DetectSystemLanguage(CultureInfo culture)
    {
        var name = culture.Name;
        if (culture.TwoLetterISOLanguageName == "zh")
        {
            if (name.Contains("Hant", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase)
                || name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) || name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase))
                return LanguageChineseTraditional;
            return name.Length > 2 ? LanguageChineseSimplified : LanguageChinese;
        }
        return culture.TwoLetterISOLanguageName switch
        {
            "af" => 0, "ar" => 1, "eu" => 2, "be" => 3, "bg" => 4, "ca" => 5, "cs" => 7, "da" => 8, "nl" => 9,
            "en" => 10, "et" => 11, "fo" => 12, "fi" => 13, "fr" => 14, "de" => 15, "el" => 16, "he" or "iw" => 17,
            "hu" => 18, "is" => 19, "id" or "in" => 20, "it" => 21, "ja" => 22, "ko" => 23, "lv" => 24, "lt" => 25,
            "nb" or "nn" or "no" => 26, "pl" => 27, "pt" => 28, "ro" => 29, "ru" => 30,
            "sh" or "hr" or "sr" or "bs" => 31, "sk" => 32, "sl" => 33, "es" => 34, "sv" => 35, "th" => 36,
            "tr" => 37, "uk" => 38, "vi" => 39,
            _ => LanguageUnknown,
        };
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests()
    {
        isLoadFromLocal = false;
        isCheckServerOpen = true;
        MainAssetPackage = "Main";
        GameMainModule = null;
        GoReporter = null;
        GameStart = null;
        LaunchLayerTrans = null;
        UILauncher = null;
        UINoticeTips = null;
        UIUpdateNotice = null;
        global::UINoticeTip.ResetForTests();
        BootStep.ResetForTests();
        PlayMode = Platform.Assets.PlayMode.EditorSimulation;
        _guid = string.Empty;
        _systemLanguage = 0;
    }
}
