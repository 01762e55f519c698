using System.Text;
using System.Text.Json;
using MyLog;
using Platform;
using Platform.Assets;
using Platform.Code;

/// <summary>
/// The second half of the boot: brings the asset package up to date with the asset host (asking
/// the player before a download, retrying, showing progress), saves the configuration used, registers
/// the built-in code modules' metadata, loads the main code modules and instantiates "GameLaunch".
/// Every step runs on the main loop; a step hands over either directly or in the completion action
/// of a progress-bar animation.
/// </summary>
public class LoadDll
{
    /// <summary>Retries allowed in a row for the package initialisation and the manifest update before the player is asked.</summary>
    internal const int mAwaitMaxTryCount = 3;

    /// <summary>Shared by the package initialisation and the manifest update; back to 0 after each success and each dialog.</summary>
    internal int mAwaitTryCount;

    const string LaunchObjectName = "GameLaunch";

    static GameMainModule Module =>
        GameMainUtils.GameMainModule ?? throw new InvalidOperationException("the launcher's configuration record has not been created");

    static UILauncher Launcher =>
        GameMainUtils.UILauncher ?? throw new InvalidOperationException("the progress panel has not been created");

    static UINoticeTip NoticeTips =>
        GameMainUtils.UINoticeTips ?? throw new InvalidOperationException("the notice dialog has not been created");

    static string Text(string key) => Module.GetLanguageDataBykey(key);

    // The steps of this half, each with the bar's value it starts from (see BootStep).
    BootStep InitStep(AssetPackage package, string packageName) =>
        new("package initialisation", 0.7f, () => DownLoadAssetsByAssetManager(package, packageName));

    BootStep ManifestStep(AssetPackage package) => new("manifest update", 0.8f, () =>
    {
        Launcher.SetSatus(Text("CheckAssetVersion"));
        return UpdatePackageManifestAsync(package);
    });

    BootStep DownloadStep(AssetPackage package) => new("download", 0.9f, () => Download(package));

    // A retried download: what is still missing, no prompt.
    BootStep RetriedDownloadStep(AssetPackage package) => new("download", 0.9f, () =>
    {
        Module.IsFirstDownLoader = false;
        return Download(package);
    });

    // A download that broke off with an error goes on as a retried download does.
    BootStep DownloadRunStep(AssetPackage package, Func<Task> body) => new("download", 0.9f, body, () => RetriedDownloadStep(package));

    BootStep StartGameStep(AssetPackage package) => new("code loading", 0.95f, () => StartGame(package));

    static BootStep LaunchStep(AssetPackage package) => new("launch", 1f, () => RuningGame(package));

    /// <summary>Sets the asset-package manager up (no logger of ours, 10 ms of work per frame) and moves the bar to 0.3.</summary>
    public void InitAssetManager()
    {
        AssetManager.Initialize();
        AssetManager.SetMaxTimeSlicePerFrame(10);
        Launcher.SetValue(0.3f);
    }

    /// <summary>
    /// Entry from the boot sequence: takes the package "Main" (made when missing); on a second pass goes
    /// straight to the launch object, else makes it the default package and, at 0.7, initialises it.
    /// </summary>
    public async Task Start()
    {
        var name = GameMainUtils.MainAssetPackage;
        var package = AssetManager.TryGetPackage(name) ?? AssetManager.CreatePackage(name);
        if (Module.IsRuning)
        {
            await LaunchStep(package).Run();
            return;
        }
        AssetManager.SetDefaultPackage(package);
        Launcher.SetValue(0.7f, () => InitStep(package, name).Start());
    }

    /// <summary>Initialises the package for the play mode; three immediate retries, then a retry dialog.</summary>
    public async Task DownLoadAssetsByAssetManager(AssetPackage package, string packageName)
    {
        var op = await package.InitializeAsync(Parameters(packageName));
        if (op.Status == OperationStatus.Succeeded)
        {
            mAwaitTryCount = 0;
            Launcher.SetValue(0.8f, () => ManifestStep(package).Start());
        }
        else if (mAwaitTryCount < mAwaitMaxTryCount)
        {
            mAwaitTryCount++;
            Log.Error("AssetManager Init Filed And Try agein:{0}===>Error:{1}", mAwaitTryCount, op.Error);
            await DownLoadAssetsByAssetManager(package, packageName);
        }
        else
        {
            mAwaitTryCount = 0;
            Log.Error("AssetManager Init Filed !!!!:{0}", op.Error);
            NoticeTips.ShowOneButtonTip(Text("ErrorTitle"), Text("NomalError"), Text("ReTryText"),
                () => InitStep(package, packageName).Start(), null, showMask: false);
        }
    }

    static InitializeParameters Parameters(string packageName) => GameMainUtils.PlayMode switch
    {
        PlayMode.EditorSimulation => new EditorSimulationParameters { SourceFolder = AssetManager.SimulateBuild(packageName) },
        PlayMode.Offline => new OfflineParameters { DecryptionServices = new GameMainUtils.GameDecryptionServices() },
        PlayMode.RemoteHost => new RemoteHostParameters
        {
            DecryptionServices = new GameMainUtils.GameDecryptionServices(),
            QueryServices = new GameMainUtils.GameQueryServices(),
            DefaultHostServer = GameMainUtils.GetHostServerURL(),
            FallbackHostServer = GameMainUtils.GetHostServerURL(),
        },
        var other => throw new InvalidOperationException($"unknown play mode {other}"),
    };

    /// <summary>Updates the manifest to the server's asset version (saved on success, 60 s); three immediate retries, then a retry dialog.</summary>
    public async Task UpdatePackageManifestAsync(AssetPackage package)
    {
        var op = await package.UpdateManifestAsync(Module.ServerAssetVersion ?? string.Empty, true, 60);
        if (op.Status == OperationStatus.Succeeded)
        {
            mAwaitTryCount = 0;
            Launcher.SetValue(0.9f, () => DownloadStep(package).Start());
        }
        else if (mAwaitTryCount < mAwaitMaxTryCount)
        {
            mAwaitTryCount++;
            Log.Error("Update Manifest Filed And Try agein:{0}===>Error:{1}", mAwaitTryCount, op.Error);
            await UpdatePackageManifestAsync(package);
        }
        else
        {
            mAwaitTryCount = 0;
            Log.Error("Update Manifest Filed:{0}", op.Error);
            NoticeTips.ShowOneButtonTip(Text("ErrorTitle"), Text("NomalError"), Text("ReTryText"),
                () => ManifestStep(package).Start(), null, showMask: false);
        }
    }

    /// <summary>
    /// Makes a downloader for what the manifest needs and the cache lacks. Nothing to fetch goes
    /// straight to the game; the first download asks the player first; a retried one goes on at once.
    /// </summary>
    public async Task Download(AssetPackage package)
    {
        var downloader = package.CreateDownloader(10, 3, 60);
        Launcher.SetValue(0.95f);
        if (downloader.TotalDownloadCount == 0)
        {
            Log.Error("没有资源更新，直接进入游戏加载环节");
            downloader.CancelDownload();
            StartGameStep(package).Start();
            return;
        }
        await MainLoop.NextFrame();
        if (Module.IsFirstDownLoader)
        {
            var content = string.Format(System.Globalization.CultureInfo.InvariantCulture, Text("UpdateAssetTips"), downloader.TotalDownloadCount, GameMainUtils.GetDisplaySize(downloader.TotalDownloadBytes));
            NoticeTips.ShowTwoButtonTip(Text("TipTitle"), content, Text("CancelBtnText"), Text("UpdateBtnText"),
                GameMainUtils.ExitApplication, () => DownloadRunStep(package, () =>
                {
                    BeginDownload(package, downloader);
                    return Task.CompletedTask;
                }).Start(), null, showMask: false);
        }
        else
        {
            // What the earlier attempts fetched stays counted; this attempt's own count starts at 0.
            var info = Module.UpdateInfo ??= new UpdateInfo();
            info.OldUpdateSize += info.totalSizeUpdate;
            info.OldUpdateCount += info.totalCountUpdate;
            info.totalSizeUpdate = 0;
            info.totalCountUpdate = 0;
            Launcher.SetUpdateDataView();
            DownloadRunStep(package, () => GetDownload(package, downloader)).Start();
        }
    }

    /// <summary>The download prompt's confirm button: notice page, bar at 0, fresh statistics, the download, event "1002".</summary>
    void BeginDownload(AssetPackage package, PackageDownloader downloader)
    {
        var module = Module;
        if (!string.IsNullOrEmpty(module.HotNoticeUrl))
            GameMainUtils.UIUpdateNotice?.Show(module.HotNoticeUrl);
        Launcher.SetValue(0);
        Launcher.SetSatus(Text("Updateing"));
        module.UpdateInfo = new UpdateInfo
        {
            totalSize = downloader.TotalDownloadBytes,
            totalCount = downloader.TotalDownloadCount,
        };
        Launcher.SetUpdateDataView();
        DownloadRunStep(package, () => GetDownload(package, downloader)).Start();
        DataDottingManager.SendData("1002");
    }

    /// <summary>Runs the download; success cleans the cache and starts the game, failure asks the player to retry or quit.</summary>
    public async Task GetDownload(AssetPackage package, PackageDownloader downloader)
    {
        downloader.OnDownloadError = OnDownloadErrorFunction;
        downloader.OnDownloadProgress = OnDownloadProgressUpdateFunction;
        downloader.OnDownloadOver = OnDownloadOverFunction;
        Launcher.ShowOrHideUpdateGroup(true);
        downloader.BeginDownload();
        await downloader;
        if (downloader.Status == OperationStatus.Succeeded)
        {
            downloader.CancelDownload();
            await package.ClearUnusedCacheAsync();
            StartGameStep(package).Start();
        }
        else
        {
            downloader.CancelDownload();
            NoticeTips.ShowTwoButtonTip(Text("ErrorTitle"), Text("UpdateAssetError"), Text("CancelBtnText"), Text("ReTryText"),
                GameMainUtils.ExitApplication, () => RetriedDownloadStep(package).Start(), null, showMask: false);
        }
    }

    /// <summary>Downloader progress: the files and bytes done in this attempt, shown with those of earlier attempts.</summary>
    public void OnDownloadProgressUpdateFunction(int totalDownloadCount, int currentDownloadCount, long totalDownloadBytes, long currentDownloadBytes)
    {
        var info = Module.UpdateInfo;
        if (info is null)
            return;
        info.totalCountUpdate = currentDownloadCount;
        info.totalSizeUpdate = currentDownloadBytes;
        Launcher.SetUpdateDataView();
    }

    /// <summary>A file that failed all its tries.</summary>
    public void OnDownloadErrorFunction(string fileName, string error) =>
        Log.Error("下载出错：文件名：{0}, 错误信息：{1}", fileName, error);

    /// <summary>The download's outcome.</summary>
    public void OnDownloadOverFunction(bool isSucceed) => Log.Error("下载" + (isSucceed ? "成功" : "失败"));

    /// <summary>Saves the configuration used and the asset version, registers the metadata, loads the code modules and launches.</summary>
    public async Task StartGame(AssetPackage package)
    {
        var module = Module;
        var folder = GameMainPathUtil.GetPresistentDataDirectoryPath(GameMainPathUtil.GameConfigFolderName);
        Directory.CreateDirectory(folder);
        if (!string.IsNullOrEmpty(module.GameConfigJson))
        {
            // The chat key stays out of the data folder: it arrives again with the next server game configuration.
            var withoutKey = WithoutChatKey(module.GameConfigJson);
            Log.Error("SaveGameConfig:" + withoutKey);
            AtomicFile.WriteAllText(Path.Combine(folder, GameMainPathUtil.GameConfigFileName), withoutKey);
            AtomicFile.WriteAllText(Path.Combine(folder, GameMainPathUtil.AssetsVersionFileName), module.ServerAssetVersion ?? string.Empty);
        }
        Launcher.SetSatus(Text("Loading"));
        Launcher.SetValue(1);
        // A read resumes here in a later frame: the modules are read while the metadata is, and still loaded in order after it.
        var modules = module.HotUpdateDllList.Select(name => LoadBytes(package, name)).ToArray();
        await LoadMetadataForAOTAssemblies(package);
        foreach (var read in modules)
            CodeLoader.LoadModule(await read);
        await LaunchStep(package).Run();
    }

    /// <summary>Registers, in order, the metadata images named in "AOTAssemblyNames" (superset mode); a refusal is logged only.</summary>
    /// <remarks>The images are read together, each read resuming here a frame later.</remarks>
    public static async Task LoadMetadataForAOTAssemblies(AssetPackage package)
    {
        var names = Encoding.UTF8.GetString(await LoadBytes(package, GameMainPathUtil.AotAssemblyNameFileName)).Split('|');
        var images = names.Select(name => LoadBytes(package, name)).ToArray();
        const MetadataMode mode = MetadataMode.SuperSet;
        for (int i = 0; i < names.Length; i++)
        {
            var ret = CodeLoader.RegisterSupplementaryMetadata(await images[i], mode);
            Log.Info("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", names[i], mode, ret);
        }
    }

    /// <summary>Hides the notice page, instantiates "GameLaunch" from the package and marks the launcher as running.</summary>
    public static async Task RuningGame(AssetPackage package)
    {
        GameMainUtils.UIUpdateNotice?.Hide();
        var handle = await package.LoadAssetAsync<GameObject>(LaunchObjectName);
        if (handle.Status != OperationStatus.Succeeded)
            throw new InvalidDataException($"the launch object \"{LaunchObjectName}\" did not load: {handle.Error}");
        var op = await handle.InstantiateAsync();
        if (op.Status != OperationStatus.Succeeded || op.Instance is null)
            throw new InvalidOperationException($"the launch object \"{LaunchObjectName}\" was not instantiated: {op.Error}");
        Module.IsRuning = true;
        op.Instance.Name = LaunchObjectName;
        Log.Info("Prefab name is " + op.Instance.Name);
    }

    /// <summary>The bytes of a text asset of the package; the asset is released once they are taken.</summary>
    static async Task<byte[]> LoadBytes(AssetPackage package, string name)
    {
        var handle = await package.LoadAssetAsync<TextAsset>(name);
        var asset = handle.GetAssetObject<TextAsset>();
        if (handle.Status != OperationStatus.Succeeded || asset is null)
            throw new InvalidDataException($"the text asset \"{name}\" did not load: {handle.Error}");
        var bytes = asset.Bytes;
        handle.Release();
        return bytes;
    }

    /// <summary>
    /// The configuration text for the log: the same text with the string value of every "ChatAPIKey"
    /// member emptied, wherever it stands, and every other character as it was (whitespace, escapes,
    /// member order, repeated members). Works on the reader's tokens over the original text, so any
    /// text the configuration reader accepts is redacted; a text that is not JSON at all is withheld.
    /// </summary>
    internal static string WithoutChatKey(string json)
    {
        const string withheld = "(not a JSON document; withheld)";
        var bom = json.StartsWith('\uFEFF') ? 1 : 0;
        var cuts = new List<(int Start, int Length)>();
        byte[] utf8;
        try
        {
            utf8 = JsonText.Utf8(json, "GameConfig");
            var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow });
            var afterChatKey = false;
            while (reader.Read())
            {
                if (afterChatKey && reader.TokenType == JsonTokenType.String && reader.ValueSpan.Length > 0)
                    cuts.Add(((int)reader.TokenStartIndex + 1, reader.ValueSpan.Length));
                afterChatKey = reader.TokenType == JsonTokenType.PropertyName && IsChatKeyName(ref reader);
            }
        }
        catch (JsonException)
        {
            return withheld;
        }
        if (cuts.Count == 0)
            return json;

        var kept = new byte[utf8.Length - cuts.Sum(c => c.Length)];
        int from = 0, to = 0;
        foreach (var (start, length) in cuts)
        {
            utf8.AsSpan(from, start - from).CopyTo(kept.AsSpan(to));
            to += start - from;
            from = start + length;
        }
        utf8.AsSpan(from).CopyTo(kept.AsSpan(to));
        return json[..bom] + Encoding.UTF8.GetString(kept);
    }

    static bool IsChatKeyName(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.ValueTextEquals("ChatAPIKey"u8);
        }
        catch (InvalidOperationException)
        {
            return false; // an escape that decodes to half a character: not this name
        }
    }
}
