using System.Text.Json;
using MyLog;
using Platform;
using Platform.Assets;
using Platform.Net;

/// <summary>
/// The configuration half of the boot: the client configuration, the launcher's panels, the server
/// configuration (retried, then a retry dialog), the server game configuration (retried, then the
/// client configuration), the game configuration's settings and SDKs, and the application version
/// check, which hands over to <see cref="LoadDll.Start"/>. Every step runs on the main loop; a step
/// that moves the progress bar with a completion action continues in that action.
/// </summary>
public class LoadConfig
{
    const string ServerTitle = "ServerTitle";
    const string ServerConfigDocument = "server configuration";
    const string ServerGameConfigDocument = "server game configuration";
    const string ClientConfigDocument = "client configuration";

    /// <summary>Retry counter shared by the server configuration and server game configuration steps.</summary>
    int mGetServerCount;
    const int _maxGetServetCount = 5;
    const string _gameStartUIPath = "UIUpdateChecker";
    const string _gameStartUINoticePath = "GameStartUINoticeTip";
    const string _gameUpdateNoticePath = "GameUpdateNotice";
    LoadDll? mLoadDll;

    static GameMainModule Module => GameMainUtils.GameMainModule
        ?? throw new InvalidOperationException("The launcher's configuration record is missing: GameMainUtils.InitGameMainMoudle has not run.");

    // The steps of this half. Each one's bar is the value it starts from; the error dialog sets the bar
    // back to it before a re-run, so the step's own rising completion action runs again.
    BootStep ClientConfigStep => new("client configuration", 0f, InitGameConfigClient);

    BootStep ServerConfigStep => new("server configuration", 0.3f, () =>
    {
        mGetServerCount = 0;
        return InitServerConfig();
    });

    // A failure with the server game configuration starts again from the server configuration.
    BootStep ServerGameConfigStep => new("server game configuration", 0.4f, InitServerGameConfig, () => ServerConfigStep);

    BootStep VersionCheckStep => new("version check", 0.6f, CheckAppVersion);

    /// <summary>Starts the boot with <paramref name="loadDll"/> as the asset-update steps; a second pass goes straight to the launch object.</summary>
    public async Task Start(LoadDll loadDll)
    {
        ArgumentNullException.ThrowIfNull(loadDll);
        Platform.Sdk.CrashReport.Init(Application.Version, GameMainUtils.GetGUID());
        mLoadDll = loadDll;
        if (Module.IsRuning)
        {
            InitGameStartUI();
            await mLoadDll.Start();
            return;
        }
        await StartLoadClientConfig();
    }

    public async Task StartLoadClientConfig() => await ClientConfigStep.Run();

    /// <summary>
    /// Reads the client configuration, sets the logger switches, makes the panels, sets up the asset
    /// manager. A saved copy that cannot be read or is not a configuration document is reported and
    /// the packaged copy read instead (the next save replaces it); when that fails too, the panels are
    /// made so the error dialog can show, and the step ends with the error.
    /// </summary>
    async Task InitGameConfigClient()
    {
        var url = GameMainPathUtil.GetFileUrl(GameMainPathUtil.GameConfigFileName, GameMainPathUtil.GameConfigFolderName);
        var packaged = GameMainPathUtil.GetStreamingAssetsFilePath(GameMainPathUtil.GameConfigFileName, GameMainPathUtil.GameConfigFolderName);
        try
        {
            try
            {
                await ReadClientConfig(url);
            }
            catch (InvalidDataException e) when (url != packaged)
            {
                Log.Warning("the saved {0} {1} is damaged and is not used; reading the packaged copy: {2}",
                    ClientConfigDocument, GameMainPathUtil.GetPersistentDataPath(GameMainPathUtil.GameConfigFileName, GameMainPathUtil.GameConfigFolderName), e.Message);
                await ReadClientConfig(packaged);
            }
        }
        catch (InvalidDataException)
        {
            // Without a configuration there are no panels yet; the error dialog needs them.
            if (GameMainUtils.UINoticeTips is null)
                InitGameStartUI();
            throw;
        }

        var m = Module;
        Log.EnableLog = IsOn(m, "ShowDebug");
        Log.EnableSave = IsOn(m, "LogSave");
        Log.EnableUpdate = IsOn(m, "LogSend");
        InitGameStartUI();
        LoadDllOrThrow().InitAssetManager();
        await ServerConfigStep.Run();
    }

    /// <summary>Reads one copy of the client configuration into the record; an unreadable copy or one that is not a configuration document raises <see cref="InvalidDataException"/>.</summary>
    static async Task ReadClientConfig(string url)
    {
        string text;
        using (var request = DocumentRequest(url))
        {
            await request.SendAsync();
            if (request.Outcome != WebRequestResult.Success)
                throw new InvalidDataException($"{ClientConfigDocument} {url} cannot be read: {request.Error}");
            text = request.DownloadHandler!.text;
        }
        InitGameConfig(text, ClientConfigDocument, url);
    }

    /// <summary>
    /// A GET of a configuration document, given up after the packaged setting "Boot.RequestTimeoutSeconds"
    /// (15 s) and refused beyond "Boot.MaxDocumentBytes" (1 MiB): both end as a failed request.
    /// </summary>
    internal static WebRequest DocumentRequest(string url) => NetSettings.LimitAsDocument(WebRequest.Get(url));

    /// <summary>Makes the progress panel (bar at 0.2, "Initializing"), the notice dialog and the notice page panel, bound to the panel layer's children.</summary>
    void InitGameStartUI()
    {
        var m = Module;
        var launcher = new UILauncher { UIGameObject = PanelObject(_gameStartUIPath) };
        GameMainUtils.UILauncher = launcher;
        launcher.SetValue(0.2f);
        launcher.SetSatus(m.GetLanguageDataBykey("Initializing"));
        launcher.UIGameObject!.SetActive(true);

        var notice = new UINoticeTip { UIGameObject = PanelObject(_gameStartUINoticePath) };
        GameMainUtils.UINoticeTips = notice;
        notice.UIGameObject!.SetActive(false);

        var page = new UIUpdateNoticeTip { UIGameObject = PanelObject(_gameUpdateNoticePath) };
        GameMainUtils.UIUpdateNotice = page;
        page.UIGameObject!.SetActive(false);
    }

    /// <summary>One series of attempts at the server configuration, one frame apart; after six failures the player is asked.</summary>
    async Task InitServerConfig()
    {
        while (true)
        {
            await MainLoop.NextFrame();
            var m = Module;
            var url = m.GetDataByTitleAndKey(ServerTitle, "GameServerUrl");
            Log.Info("InitServerConfig_Url:{0}", url);
            string? text = null;
            using (var request = DocumentRequest(url))
            {
                request.CertificateHandler = new WebRequestCert();
                await request.SendAsync();
                if (request.Outcome == WebRequestResult.Success)
                    text = request.DownloadHandler!.text;
                else
                    Log.Warning("InitServerConfig failed ({0} of {1}): {2}", mGetServerCount + 1, _maxGetServetCount + 1, request.Error);
            }
            if (text is not null)
            {
                mGetServerCount = 0;
                Log.Info("InitServerConfig:" + text);
                ReadServerConfig(m, text, url);
                Launcher.SetValue(0.4f, () => ServerGameConfigStep.Start());
                return;
            }
            if (mGetServerCount < _maxGetServetCount)
            {
                mGetServerCount++;
                continue;
            }
            mGetServerCount = 0;
            Notice.ShowTwoButtonTip(m.GetLanguageDataBykey("ErrorTitle"), m.GetLanguageDataBykey("NetError"),
                m.GetLanguageDataBykey("CancelBtnText"), m.GetLanguageDataBykey("ReTryText"),
                GameMainUtils.ExitApplication, () => ServerConfigStep.Start(),
                GameMainUtils.ExitApplication, showMask: true);
            return;
        }
    }

    /// <summary>Stores the server configuration's members in the record; a missing required member ends the boot.</summary>
    internal static void ReadServerConfig(GameMainModule m, string text, string url)
    {
        var doc = ServerConfigReader.Parse(text, $"{ServerConfigDocument} {url}");
        using (doc)
        {
            var root = new ServerConfigReader(doc.RootElement, $"{ServerConfigDocument} {url}");
            var section = PlatformSection;
            if (root.Object(section) is { } platform)
            {
                var version = Application.Version;
                var entry = platform.Object(version) ?? platform.Object("default")
                    ?? throw new InvalidDataException($"{platform.Where}: the section has neither an entry \"{version}\" (the installed version) nor \"default\".");
                m.ServerAppVersion = entry.String("appVersion");
                m.ServerAssetVersion = entry.String("assetsVersion");
                m.AppUrl = entry.String("appDownAddress");
                m.ServerGameConfigName = entry.String("gameConfig");
                m.Server = entry.String("server");
                m.AssetsLoadUrl = entry.String("assetsLoadUrl");
                m.WhiteOpen = entry.Bool("whitelistSwitch");
                m.MaintenanceUrl = entry.String("maintenanceUrl");
                m.AnnouncementUrl = entry.String("announcementUrl");
                m.IsShenghe = entry.Bool("isbring");
                if (entry.OptionalString("buriedUrl") is { } buried)
                    m.DataDottingUrl = buried;
                DataDottingManager.Init();
                ApplyWhitelist(m, entry);
                if (entry.OptionalString("NoticeData") is { } notice)
                    m.HotNoticeUrl = notice;
            }
            m.Condition = root.String("Condition");
            m.PrivacyPolicy = root.String("PrivacyPolicy");
        }
    }

    /// <summary>With the whitelist switched on, a whitelisted install takes the whitelist's asset version and game server.</summary>
    static void ApplyWhitelist(GameMainModule m, ServerConfigReader entry)
    {
        if (!m.WhiteOpen)
            return;
        var id = GameMainUtils.GetGUID();
        Log.Warning("> [w] Error:" + id);
        if (entry.Texts("whiteList") is { } list)
            m.ClientWhiteList.AddRange(list);
        if (m.ClientWhiteList.Contains(id))
        {
            m.ServerAssetVersion = entry.String("whitelistAssetsVersion");
            m.Server = entry.String("grayServiceAddress");
        }
    }

    /// <summary>The server configuration's platform section: "IOS" on the iPhone and on macOS, "WebGL" on the web, else "Android".</summary>
    internal static string PlatformSection => global::Launcher.PlatformNames.ServerSection(Application.Platform);

    /// <summary>One series of attempts at the server game configuration, five frames apart; after six failures the client configuration is used.</summary>
    async Task InitServerGameConfig()
    {
        if (GameMainUtils.isLoadFromLocal)
        {
            ApplyGameConfig();
            return;
        }
        while (true)
        {
            await MainLoop.Frames(5);
            var m = Module;
            var url = m.AssetsLoadUrl + m.ServerGameConfigName;
            Log.Info("InitServerGameConfigGetUrl:{0}", url);
            string? text = null;
            using (var request = DocumentRequest(url))
            {
                request.CertificateHandler = new WebRequestCert();
                await request.SendAsync();
                if (request.Outcome == WebRequestResult.Success)
                    text = request.DownloadHandler!.text;
                else
                    Log.Warning("InitServerGameConfig failed ({0} of {1}): {2}", mGetServerCount + 1, _maxGetServetCount + 1, request.Error);
            }
            if (text is not null)
            {
                mGetServerCount = 0;
                InitGameConfig(text, ServerGameConfigDocument, url);
                ApplyGameConfig();
                return;
            }
            if (mGetServerCount < _maxGetServetCount)
            {
                mGetServerCount++;
                continue;
            }
            mGetServerCount = 0;
            Log.Error("Get Server GameConfig Filed, Use NomalState Runing");
            ApplyGameConfig();
            return;
        }
    }

    /// <summary>Applies the "ServerTitle" settings of the game configuration in use, starts the SDKs, then the bar goes to 0.6 and the version check follows.</summary>
    void ApplyGameConfig()
    {
        var m = Module;
        string Value(string key) => m.GetDataByTitleAndKey(ServerTitle, key);

        m.IsShowMiniGameList = IsOn(m, "IsShowMiniGameList");
        m.ChatURL = Value("ChatURL");
        m.ChatAPIKey = Value("ChatAPIKey");
        m.WorkSpace = Value("WorkSpace");
        m.IsShowDebug = IsOn(m, "ShowDebug");
        Log.EnableLog = m.IsShowDebug;
        GameMainUtils.GoReporter?.SetActive(m.IsShowDebug);
        Log.EnableSave = IsOn(m, "LogSave");
        Log.EnableUpdate = IsOn(m, "LogSend");
        m.IsShowServerList = IsOn(m, "ServerList");
        m.IsShowUserInput = IsOn(m, "ShowUserInput");
        m.IsUseTLS = IsOn(m, "UseTLS");
        m.OpenDataDoting = IsOn(m, "OpenDataDoting");
        m.OpenDunvo = IsOn(m, "OpenDunvo");
        m.OpenNight = IsOn(m, "IsOpenNight");
        // A missing or empty list names no module (an empty name would only fail the code loading).
        foreach (var name in Value("HotDllList").Split('|'))
        {
            if (name.Length != 0)
                m.HotUpdateDllList.Add(name);
        }
        switch (Value("Environment"))
        {
            case "sandbox":
                AttributionManager.Anvironment = Platform.Sdk.AttributionEnvironment.Sandbox;
                break;
            case "production":
                AttributionManager.Anvironment = Platform.Sdk.AttributionEnvironment.Production;
                break;
        }
        AttributionManager.SetLogLevel(Value("AdjustLogLevel"));
        AttributionManager.Init();
        Launcher.SetValue(0.6f, () => VersionCheckStep.Start());
    }

    /// <summary>Goes on to the asset update when the server expects the installed version, else shows the forced-update dialog and stops.</summary>
    async Task CheckAppVersion()
    {
        var m = Module;
        var installed = Application.Version;
        var server = m.ServerAppVersion;
        if (server is null && !GameMainUtils.isLoadFromLocal)
        {
            // The server configuration had no section for this platform: no version to compare, and no store page either.
            Log.Warning("the server configuration names no application version for {0}; the boot goes on with version {1}", PlatformSection, installed);
            await LoadDllOrThrow().Start();
            return;
        }
        if (string.Equals(server, installed, StringComparison.Ordinal) || GameMainUtils.isLoadFromLocal)
        {
            await LoadDllOrThrow().Start();
            return;
        }
        Notice.ShowOneButtonTip(m.GetLanguageDataBykey("TipTitle"), m.GetLanguageDataBykey("UpdateAppTips"),
            m.GetLanguageDataBykey("UpdateAppBtnTxt"), () => UpdateApp(installed, server!), showMask: false, btnReset: false);
    }

    /// <summary>The forced-update button: clears the downloaded assets when the server's version is newer, reports, opens the store page and quits.</summary>
    static void UpdateApp(string installed, string server)
    {
        if (GameMainUtils.CheckIsNewVersion(installed, server))
        {
            Log.Info("need update app，need restart app");
            try
            {
                AssetManager.ClearSandbox();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The store page and the quit must still happen; the next run finds the stale files and replaces them.
                Log.Error("clearing the asset sandbox failed: {0}", e.Message);
            }
        }
        DataDottingManager.SendData("1003");
        Application.OpenURL(Module.AppUrl ?? string.Empty);
        GameMainUtils.ExitApplication();
    }

    /// <summary>
    /// Makes <paramref name="text"/> the configuration in use. A text that is not a configuration
    /// document leaves the record as it was (the record itself keeps the text it was given, so the
    /// earlier one is put back: the boot may still go on with it and save it).
    /// </summary>
    static void InitGameConfig(string text, string document, string url)
    {
        var m = Module;
        var previous = m.GameConfigJson;
        try
        {
            m.InitGameConfig(text);
        }
        catch (JsonException e)
        {
            m.GameConfigJson = previous;
            throw new InvalidDataException($"{document} {url} is not a configuration document: {e.Message}", e);
        }
    }

    static bool IsOn(GameMainModule m, string key) => m.GetDataByTitleAndKey(ServerTitle, key) == "true";

    static GameObject PanelObject(string name)
    {
        var layer = GameMainUtils.LaunchLayerTrans
            ?? throw new InvalidOperationException("The panel layer is missing: GameMainUtils.InitGameMainMoudle has not run.");
        return layer.Find(name) ?? throw new InvalidOperationException($"The scene object \"{layer.Path}/{name}\" is missing.");
    }

    static UILauncher Launcher => GameMainUtils.UILauncher ?? throw new InvalidOperationException("The progress panel has not been made.");

    static UINoticeTip Notice => GameMainUtils.UINoticeTips ?? throw new InvalidOperationException("The notice dialog has not been made.");

    LoadDll LoadDllOrThrow() => mLoadDll ?? throw new InvalidOperationException("LoadConfig.Start has not been given the asset-update steps.");
}

/// <summary>
/// Typed access to the members of a server configuration object. Every text that is not such a
/// document, and every missing or mistyped required member, raises the reader's <see cref="JsonException"/>
/// naming the document and the member.
/// </summary>
readonly struct ServerConfigReader(JsonElement element, string where)
{
    public string Where => where;

    public static JsonDocument Parse(string text, string document)
    {
        var utf8 = JsonText.Utf8(text, document);
        try
        {
            return JsonDocument.Parse(utf8);
        }
        catch (JsonException e)
        {
            throw new JsonException($"{document} is not well-formed JSON: {e.Message}", e);
        }
    }

    public ServerConfigReader? Object(string name)
    {
        if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.Object)
            throw new JsonException($"{where}: the member \"{name}\" is a JSON {JsonText.Kind(v)}, not an object.");
        return new ServerConfigReader(v, $"{where}, \"{name}\"");
    }

    public string String(string name) => OptionalString(name)
        ?? throw new JsonException($"{where}: the required member \"{name}\" is missing.");

    /// <summary>The member's text; null when it is absent or null.</summary>
    public string? OptionalString(string name)
    {
        if (!TryGet(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return null;
        return v.ValueKind == JsonValueKind.String ? JsonText.String(v, $"{where}: the member \"{name}\"")
            : throw new JsonException($"{where}: the member \"{name}\" is a JSON {JsonText.Kind(v)}, not a string.");
    }

    public bool Bool(string name)
    {
        if (!TryGet(name, out var v))
            throw new JsonException($"{where}: the required member \"{name}\" is missing.");
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException($"{where}: the member \"{name}\" is a JSON {JsonText.Kind(v)}, not a boolean."),
        };
    }

    /// <summary>
    /// The texts of the member's elements when it is an array (a string element gives its value, any
    /// other its JSON text); null when the member is absent or not an array.
    /// </summary>
    public List<string>? Texts(string name)
    {
        if (!TryGet(name, out var v) || v.ValueKind != JsonValueKind.Array)
            return null;
        var texts = new List<string>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray())
            texts.Add(e.ValueKind == JsonValueKind.String ? JsonText.String(e, $"{where}: an element of \"{name}\"") : e.GetRawText());
        return texts;
    }

    bool TryGet(string name, out JsonElement value)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new JsonException($"{where} is a JSON {JsonText.Kind(element)}, not an object.");
        return JsonText.TryGetMember(element, name, out value, where);
    }
}
