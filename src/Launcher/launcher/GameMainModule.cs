/// <summary>
/// The launcher's configuration and state record: one per process, held by
/// <see cref="GameMainUtils.GameMainModule"/>. Absent strings are null, which differs from empty.
/// </summary>
public class GameMainModule
{
    public string? GameConfigJson;
    public GameConfigData? GameConfigData;
    public string? ServerAppVersion;
    public string? ClientAppVersion;
    public string? ClientAssetVersion;
    public string? ServerAssetVersion;
    public string? ServerGameConfigName;
    public string? AssetsLoadUrl;
    public string? HotNoticeUrl;
    public string? MaintenanceUrl;
    public string? AnnouncementUrl;
    public string? DataDottingUrl;
    public string? Server;
    public string? AppUrl;
    public bool IsShowMiniGameList;
    public bool IsShowDebug;
    public bool IsShowServerList;
    public bool IsShowUserInput;
    public bool IsUseTLS;
    public bool OpenDataDoting;
    public bool OpenDunvo;
    public bool OpenNight;
    public string? PrivacyPolicy;
    public string? Condition;
    public string? ChatURL;
    public string? ChatAPIKey;
    public string? WorkSpace;
    public bool IsShenghe;
    public List<string> HotUpdateDllList = [];
    public List<string> ClientWhiteList = [];
    public bool WhiteOpen;
    public UpdateInfo? UpdateInfo;
    public bool IsFirstDownLoader = true;
    public bool IsRuning;

    /// <summary>Keeps <paramref name="json"/> as the configuration in use, then parses it.</summary>
    public void InitGameConfig(string json)
    {
        GameConfigJson = json;
        GameConfigData = GameConfigUtils.LoadGameConfig(json);
    }

    /// <summary>The value under <paramref name="title"/> and <paramref name="key"/>; empty when either is missing.</summary>
    public string GetDataByTitleAndKey(string title, string key)
    {
        var info = GameConfigData?.GameConfigInfo;
        if (info is not null && info.TryGetValue(title, out var section) && section.TryGetValue(key, out var value))
            return value;
        return string.Empty;
    }

    /// <summary>
    /// The value under <paramref name="key"/> in the current language's section; empty when the key is
    /// missing, when no configuration has been read, and when the configuration has neither that
    /// section nor "English" (a server configuration that ships other languages only).
    /// </summary>
    public string GetLanguageDataBykey(string key) =>
        GetDataByTitleAndKey(GameMainUtils.GetTitleByLanguage(GameMainUtils.SystemLanguage), key);
}
