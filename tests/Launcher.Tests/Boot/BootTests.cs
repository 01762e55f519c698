/*
 * Boots the launcher from its first scene against a local server and judges the run by what it
 * leaves behind: progress values, requests, console records, dialogs and the state of the game
 * module. A test first scripts the server or plants files, then loads the first scene, then steps
 * frames with RunUntil until a progress value, a dialog or the launch object shows where the boot
 * has got to, and asserts there. Scripts have to be in place before frames run, because the
 * configurations are requested during those frames. The deployment is shared by the tests of a
 * run, so the helpers edit copies of its configuration and leave its files alone.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Launcher;
using MyLog;
using Platform;
using Platform.Assets;
using Platform.Sdk;
using TestSupport.Http;

namespace Launcher.Tests.Boot;

/// <summary>The boot from the first scene's "GameStart" to "GameLaunch", headless against the deployment.</summary>
[Collection(LauncherState.Name)]
public sealed class BootTests : BootTest
{
    /// <summary>
    /// Each name is used as a file name under the host folder, as the tail of a URL after BaseUrl
    /// and as the key of a server script, so it must stay free of a leading slash.
    /// </summary>
    const string GameConfigName = DeployLayout.ServerGameConfigName;
    const string ServerConfigName = DeployLayout.ServerConfigName;

    /// <summary>
    /// Looked up at each use instead of being kept in a field, so a test that calls NextProcess
    /// reads the module of the current boot.
    /// </summary>
    static GameMainModule Module => GameMainUtils.GameMainModule!;

    /// <summary>
    /// Compared as whole text with Module.GameConfigJson, so the module has to hold the packaged
    /// file's text unaltered.
    /// </summary>
    string PackagedConfigText => File.ReadAllText(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes"));

    /// <summary>The deployment's server game configuration with "ServerTitle" values replaced.</summary>
    string GameConfig(params (string Key, string Value)[] title) => GameConfigWith(doc =>
    {
        // Assigning through the indexer adds a missing key or replaces an existing one, and the
        // last of two equal keys wins. The "GameConfigInfo" and "ServerTitle" objects must already
        // exist in the deployed file.
        foreach (var (k, v) in title)
            doc["GameConfigInfo"]!["ServerTitle"]![k] = v;
    });

    /// <summary>
    /// Returns edited text without writing it anywhere; a test has to pass it to ServeGameConfig
    /// for a boot to see it.
    /// </summary>
    string GameConfigWith(Action<JsonObject> edit)
    {
        // Parsed afresh from disk on each call, so one test's edit cannot reach another.
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Layout.HostFolder, GameConfigName)))!.AsObject();
        edit(doc);
        // Serializing again may change whitespace and escapes, so tests compare with this returned
        // string, not with the file.
        return doc.ToJsonString();
    }

    /// <summary>
    /// The script stays in force for repeated requests, so a second boot in the same test is served
    /// the same text.
    /// </summary>
    void ServeGameConfig(string text)
    {
        Server.Script(GameConfigName, Fault.Text(text));
    }

    /// <summary>
    /// The reference run: nothing is cached, so it passes through both configurations, the prompt
    /// and the download, and the full progress sequence can be checked.
    /// </summary>
    [Fact]
    public void A_first_boot_runs_every_step_in_order_and_launches_the_game()
    {
        // Points event reports at the test server, which lets the end of the test wait for event
        // 1002 there.
        ServeServerConfig(ServerConfig(doc => Entry(doc)["buriedUrl"] = Server.BaseUrl + "report"));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the download prompt");

        // The start callback's preparation.
        Assert.Equal(GameStart.PipelineAssetName, GraphicsSettings.RenderPipelineAsset?.Name);
        // Compares the first three checks only, while the list of requests below must match in
        // full.
        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.ACTIVITY_RECOGNITION"],
            Permissions.Checks.Take(3));
        Assert.Equal(PlayMode.RemoteHost, GameMainUtils.PlayMode);
        Assert.Equal(["android.permission.READ_EXTERNAL_STORAGE", "android.permission.WRITE_EXTERNAL_STORAGE", "android.permission.ACTIVITY_RECOGNITION"],
            Permissions.Requests);
        Assert.True(Find("GameStart/Reporter")!.ActiveSelf, "the deployment's \"ShowDebug\" shows the log viewer");
        Assert.True(GameMainUtils.GameStart!.Root == GameMainUtils.GameStart);
        Assert.Equal(new CrashReportState(true, Application.Version, GameMainUtils.GetGUID()), CrashReportNow);
        // Keeps root-level .json paths, which drops asset downloads and event reports. What
        // remains proves that each configuration was requested once, the server configuration
        // first.
        Assert.Equal([ServerConfigName, GameConfigName], Server.Requests.Select(r => r.Path.TrimStart('/')).Where(p => p.EndsWith(".json", StringComparison.Ordinal) && !p.Contains('/')));
        Assert.True(Logged("InitServerConfig_Url:" + Server.BaseUrl + ServerConfigName));
        Assert.True(Logged("InitServerGameConfigGetUrl:" + Server.BaseUrl + GameConfigName));
        Assert.NotNull(AttributionManager.AttributionConfig);
        Assert.Equal(AttributionLogLevel.Info, AttributionManager.AttributionLogLevel);

        // The download prompt names the files and their size.
        var assets = Layout.Manifest.Assets;
        Assert.Equal(Lang("TipTitle"), DialogTitle);
        // With no packaged copy and an empty cache, the prompt must count the whole manifest, in
        // files and in summed size.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, Lang("UpdateAssetTips"), assets.Count, GameMainUtils.GetDisplaySize(assets.Sum(a => a.Size))), DialogText);
        Tap("ButtonTwo");
        RunUntil(() => Launched, "the launch object");

        // The closing 0 is the bar starting over for the download, after the configuration steps
        // have taken it to 0.95.
        float[] configSteps = [0.2f, 0.3f, 0.4f, 0.6f, 0.7f, 0.8f, 0.9f, 0.95f, 0f];
        Assert.Equal(configSteps, Progress.Take(configSteps.Length));
        // Cuts off the nine steps and the final 1. A record of 0.2 to 0.95, 0, 0.25, 0.6, 1 would
        // leave 0.25 and 0.6 as download ratios.
        var ratios = Progress.Skip(configSteps.Length).SkipLast(1).ToArray();
        Assert.NotEmpty(ratios);
        Assert.All(ratios, r => Assert.InRange(r, 0f, 1f));
        // Equal to its own sorted copy means the bar never moves back; repeated values are
        // allowed.
        Assert.Equal(ratios.Order(), ratios);
        Assert.Equal(1f, Progress[^1]);

        Assert.True(Logged("Prefab name is GameLaunch"));
        Assert.True(Module.IsRuning);
        // Saved as served, but for the chat key, which the next server game configuration brings again.
        Assert.Equal(LoadDll.WithoutChatKey(File.ReadAllText(Path.Combine(Layout.HostFolder, GameConfigName))), File.ReadAllText(SavedConfigPath));
        // The report can arrive after the launch object is up, so this waits for it instead of
        // looking once.
        Server.WaitFor(r => r.IsFor("report") && r.BodyText.Contains("\"opt\":\"1002\"", StringComparison.Ordinal), "event 1002");
        Assert.False(Application.IsQuitRequested);
    }

    /// <summary>
    /// Two boots over one persistent folder: the first saves the served configuration and the
    /// second must start from that file.
    /// </summary>
    [Fact]
    public void The_first_boot_reads_the_packaged_client_configuration_and_the_next_the_saved_one()
    {
        // The server game configuration of the first boot, which it saves, carries its own texts.
        var served = GameConfigWith(doc => doc["GameConfigInfo"]!["English"]!["Initializing"] = "Starting from the saved copy");
        ServeGameConfig(served);
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.2f), "the panels");
        // At 0.2 the server has not yet been asked for its game configuration, so the module still
        // shows which client copy was read.
        Assert.Equal(PackagedConfigText, Module.GameConfigJson);
        BootThroughDownload();
        Assert.Equal(LoadDll.WithoutChatKey(served), File.ReadAllText(SavedConfigPath));

        // Resets the process state but keeps the persistent folder, and with it the saved
        // configuration and the asset cache.
        NextProcess();
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.2f), "the panels");
        Assert.Equal(LoadDll.WithoutChatKey(served), Module.GameConfigJson);
        Assert.Equal("Starting from the saved copy", Find(Layer + "/UIUpdateChecker/ContentRoot/LoadingDesc")!.GetComponent<Text>()!.Value);
        // The cache holds every file now: no prompt, straight to the game.
        RunUntil(() => Launched, "the launch object");
        // 0.95 shows the configuration steps ran to their end, and the missing 0 shows that no
        // download was started after them.
        Assert.Contains(0.95f, Progress);
        Assert.DoesNotContain(0f, Progress);
    }

    /// <summary>
    /// Loads the first scene twice in one process, without NextProcess, so what the first pass
    /// loaded is still in memory.
    /// </summary>
    [Fact]
    public void A_second_pass_goes_straight_to_the_launch_object()
    {
        LoadFirstScene();
        BootThroughDownload();
        // Taken after the first launch; an equal count at the end proves that the second pass sent
        // no request.
        var seen = Server.Requests.Count;
        Progress.Clear();
        // Clears the state left by the first pass, so that IsInitialized at the end can come only
        // from the second.
        CrashReport.Reset();
        // The client configuration is not read again: a changed saved copy goes unseen.
        var inUse = Module.GameConfigJson;
        File.WriteAllText(SavedConfigPath, """{"GameConfigInfo": {"English": {"Initializing": "read again"}}}""");

        LoadFirstScene();
        // Launched is already true from the first pass, so the second launch is recognised by a
        // second console record.
        RunUntil(() => Console.Lines.Count(l => l.Text.Contains("Prefab name is GameLaunch", StringComparison.Ordinal)) == 2, "the second launch");
        Assert.Equal([0.2f], Progress);
        Assert.Equal(seen, Server.Requests.Count);
        // Checks for the same string object, which a fresh read of the file would not give even if
        // the text were equal.
        Assert.Same(inUse, Module.GameConfigJson);
        Assert.True(CrashReport.IsInitialized);
        Assert.True(Launched);
    }

    [Fact]
    public void The_version_entry_named_by_the_installed_version_wins_over_default()
    {
        ServeServerConfig(ServerConfig(doc =>
        {
            // Copied through text because a JSON node can have one parent only: adding the
            // "default" node itself under a second key would throw. The copy also keeps the marker
            // below out of "default".
            var mine = JsonNode.Parse(Entry(doc).ToJsonString())!.AsObject();
            mine["server"] = "for-this-version:1";
            doc["Android"]![Application.Version] = mine;
        }));
        LoadFirstScene();
        // At 0.6 both configurations have been dealt with, so the values taken from the chosen
        // entry can be read from the module.
        RunUntil(() => Progress.Contains(0.6f), "the game configuration");
        Assert.Equal("for-this-version:1", Module.Server);
    }

    /// <summary>
    /// Each row breaks one thing: the syntax, the entry, a required member or a member's type. The
    /// second column is the part of the error that names it.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not well-formed JSON")]
    [InlineData("no-entry", "neither an entry \"1.0.0\" (the installed version) nor \"default\"")]
    [InlineData("no-appVersion", "the required member \"appVersion\" is missing")]
    [InlineData("no-Condition", "the required member \"Condition\" is missing")]
    [InlineData("whitelistSwitch-string", "the member \"whitelistSwitch\" is a JSON string, not a boolean")]
    public void A_bad_server_configuration_ends_in_the_error_dialog_with_an_error_naming_the_member(string fault, string message)
    {
        // The malformed text is served directly, since ServerConfig can only return well-formed
        // JSON.
        ServeServerConfig(fault == "not json" ? "{\"Android\": " : ServerConfig(doc =>
        {
            switch (fault)
            {
                case "no-entry": doc["Android"]!.AsObject().Remove("default"); break;
                case "no-appVersion": Entry(doc).Remove("appVersion"); break;
                case "no-Condition": doc.Remove("Condition"); break;
                case "whitelistSwitch-string": Entry(doc)["whitelistSwitch"] = "false"; break;
            }
        }));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the error dialog");
        // Single also fails on a second "Boot stopped" error, so the stop has to be reported
        // exactly once.
        var error = Console.Texts(ConsoleLevel.Error).Single(t => t.Contains("Boot stopped", StringComparison.Ordinal));
        Assert.Contains("server configuration " + Server.BaseUrl + ServerConfigName, error, StringComparison.Ordinal);
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal((Lang("ErrorTitle"), Lang("NomalError")), (DialogTitle, DialogText));
        // Gives a boot that wrongly carried on 20 frames to show itself before progress and
        // requests are checked.
        RunFor(20);
        // The boot stops at 0.3, before the 0.4 step and before the server game configuration is
        // requested.
        Assert.Equal([0.2f, 0.3f], Progress);
        Assert.True(Find(Layer + "/UIUpdateChecker")!.ActiveSelf);
        Assert.Equal(0, Server.CountOf(GameConfigName));
    }

    [Fact]
    public void A_server_game_configuration_that_is_not_a_document_ends_in_the_error_dialog()
    {
        // Well-formed JSON with an array at its root. A reply of the wrong shape stops the boot,
        // whereas a request that keeps failing falls back to the client configuration.
        ServeGameConfig("[1, 2]");
        LoadFirstScene();
        RunUntil(() => DialogShown, "the error dialog");
        Assert.True(Logged("server game configuration " + Server.BaseUrl + GameConfigName + " is not a configuration document"));
        RunFor(20);
        Assert.Equal([0.2f, 0.3f, 0.4f], Progress);
    }

    [Fact]
    public void A_failing_server_configuration_asks_after_six_attempts_and_retry_makes_six_more()
    {
        Server.Script(ServerConfigName, Fault.Status(500));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the retry dialog");
        Assert.Equal(6, Server.CountOf(ServerConfigName));
        Assert.Equal((Lang("ErrorTitle"), Lang("NetError")), (DialogTitle, DialogText));
        // Thirty more frames must bring no further request: the next series waits for the player's
        // answer.
        RunFor(30);
        Assert.Equal(6, Server.CountOf(ServerConfigName));

        Tap("ButtonTwo");
        // The dialog has to close on the tap, or the RunUntil below would be satisfied by the old
        // one.
        Assert.False(DialogShown);
        RunUntil(() => DialogShown, "the second retry dialog");
        Assert.Equal(12, Server.CountOf(ServerConfigName));
        Assert.False(Application.IsQuitRequested);

        // A series that then succeeds goes on as usual.
        Server.ClearScripts();
        // The script is cleared before the tap, so the first attempt of the third series succeeds:
        // 6 + 6 + 1 = 13 requests.
        Tap("ButtonTwo");
        RunUntil(() => Progress.Contains(0.6f), "the game configuration");
        Assert.Equal(13, Server.CountOf(ServerConfigName));
    }

    /// <summary>
    /// Both ways of declining are covered, the cancel button and a tap beside the box.
    /// </summary>
    [Theory]
    [InlineData("ButtonOne")]
    [InlineData("mask")]
    public void Cancel_or_the_mask_of_the_server_configuration_dialog_quits(string control)
    {
        Server.Script(ServerConfigName, Fault.Status(500));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the retry dialog");
        if (control == "mask")
            TapMask();
        else
            Tap(control);
        Assert.True(Application.IsQuitRequested);
    }

    [Fact]
    public void A_failing_server_game_configuration_falls_back_to_the_client_configuration_without_a_dialog()
    {
        // Frame number of each attempt. Frames 10, 16 and 22 would be paired as (10, 16) and (16,
        // 22), and both gaps of 6 satisfy the minimum of 5.
        var attemptFrames = new List<int>();
        Server.Answer = r =>
        {
            // Null leaves the request to the server's usual handling, so the server configuration
            // and the assets still arrive.
            if (!r.IsFor(GameConfigName))
                return null;
            // The callback runs off the test's thread, so the list is locked here and again where
            // it is read.
            lock (attemptFrames)
                attemptFrames.Add(Loop.FrameCount);
            return Fault.Status(500);
        };
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.6f), "the game configuration");
        Assert.Equal(6, Server.CountOf(GameConfigName));
        // Each attempt waits five frames after the previous one has failed.
        lock (attemptFrames)
            Assert.All(attemptFrames.Zip(attemptFrames.Skip(1)), p => Assert.True(p.Second - p.First >= 5, $"attempts at frames {string.Join(", ", attemptFrames)}"));
        Assert.False(DialogShown);
        Assert.True(Logged("Get Server GameConfig Filed, Use NomalState Runing"));
        Assert.Equal(PackagedConfigText, Module.GameConfigJson);
        // The module list comes from the client configuration here, so the fallback still leaves
        // the boot with modules to load.
        Assert.Equal(["GameData.dll", "GameCode.dll"], Module.HotUpdateDllList);
        BootThroughDownload();
    }

    [Fact]
    public void Loading_from_the_packaged_copy_fetches_the_server_configuration_only_and_skips_the_version_check()
    {
        // Plants a saved copy with other text, which an ordinary boot would prefer; the packaged
        // text must win here.
        Directory.CreateDirectory(Path.GetDirectoryName(SavedConfigPath)!);
        File.WriteAllText(SavedConfigPath, "{\"GameConfigInfo\": {\"English\": {}}}");
        // Has to be set before the scene starts, since it decides where the client configuration
        // is read from.
        GameMainUtils.isLoadFromLocal = true;
        // A version that differs from the installed one would bring up the forced-update dialog if
        // it were compared; reaching 0.7 without a dialog proves the check was skipped.
        ServeServerConfig(ServerConfig(doc => Entry(doc)["appVersion"] = "99.0"));
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.7f), "the asset update");
        Assert.Equal(PackagedConfigText, Module.GameConfigJson);
        Assert.Equal(1, Server.CountOf(ServerConfigName));
        Assert.Equal(0, Server.CountOf(GameConfigName));
        Assert.False(DialogShown);
        Assert.Equal(["GameData.dll", "GameCode.dll"], Module.HotUpdateDllList);
    }

    /// <summary>
    /// Any difference forces the dialog, in either direction; the last column says whether the
    /// server's version is the higher one.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.3", true)]
    [InlineData("1.3", "1.2", false)]
    public void A_different_server_version_shows_the_forced_update_dialog(string installed, string server, bool newer)
    {
        Application.Version = installed;
        var sandboxFile = Path.Combine(AssetManager.SandboxRoot, "Main", "CacheFiles", "old.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(sandboxFile)!);
        File.WriteAllText(sandboxFile, "x");
        ServeServerConfig(ServerConfig(doc =>
        {
            Entry(doc)["appVersion"] = server;
            Entry(doc)["buriedUrl"] = Server.BaseUrl + "report";
        }));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the forced-update dialog");
        Assert.Equal((Lang("TipTitle"), Lang("UpdateAppTips")), (DialogTitle, DialogText));
        Assert.Equal(Lang("UpdateAppBtnTxt"), Find(Dialog + "/ContentRoot/ButtonThree/Button/text")!.GetComponent<Text>()!.Value);
        Assert.False(Find(Dialog + "/BgRoot/Mask/MaskBtnText")!.ActiveSelf);
        RunFor(20);
        // 0.7 marks the asset update, which must not begin while the forced update is pending.
        Assert.DoesNotContain(0.7f, Progress);
        Assert.False(Application.IsQuitRequested);

        Tap("ButtonThree");
        Assert.True(DialogShown, "the forced-update dialog stays up");
        Assert.Equal(newer, Logged("need update app，need restart app"));
        // Installed 1.2 against server 1.3 deletes the cached file; installed 1.3 against 1.2
        // keeps it. Both rows open the store page and ask to quit.
        Assert.Equal(newer, !File.Exists(sandboxFile));
        Assert.Equal([Server.BaseUrl + "store.html"], Application.OpenedUrls);
        Assert.True(Application.IsQuitRequested);
        Server.WaitFor(r => r.IsFor("report") && r.BodyText.Contains("\"opt\":\"1003\"", StringComparison.Ordinal), "event 1003");
    }

    [Fact]
    public void Without_a_section_for_the_platform_the_version_check_lets_the_boot_go_on_with_a_warning()
    {
        // Removing the whole section is tolerated, while a section whose entry lacks "appVersion"
        // stops the boot with an error.
        ServeServerConfig(ServerConfig(doc => doc.Remove("Android")));
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.7f), "the asset update");
        Assert.Null(Module.ServerAppVersion);
        // The report address sits in the removed section, so event reporting stays uninitialised.
        Assert.False(DataDottingManager.IsInitSuc);
        Assert.True(Logged("the server configuration names no application version for Android"));
        Assert.False(DialogShown);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_whitelist_switches_a_listed_install_to_its_asset_version_and_server(bool on, bool listed)
    {
        // The same id the launcher uses for this install, read before the boot so that it can be
        // put on the list.
        var id = GameMainUtils.GetGUID();
        ServeServerConfig(ServerConfig(doc =>
        {
            var e = Entry(doc);
            e["whitelistSwitch"] = on;
            e["whiteList"] = new JsonArray("someone-else", listed ? id : "nobody");
            e["whitelistAssetsVersion"] = "1.0.0-gray";
            e["grayServiceAddress"] = "gray:9200";
        }));
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.6f), "the game configuration");
        // Both conditions are needed: a listed install with the switch off, or an unlisted one
        // with it on, keeps the normal version and server.
        bool gray = on && listed;
        Assert.Equal(gray ? "1.0.0-gray" : "1.0.0", Module.ServerAssetVersion);
        Assert.Equal(gray ? "gray:9200" : "127.0.0.1:9100", Module.Server);
        // With the switch off the module's list stays empty, although the served entry contains
        // one.
        Assert.Equal(on ? ["someone-else", listed ? id : "nobody"] : [], Module.ClientWhiteList);
        // The record follows the switch alone, so it also appears for an install that is not
        // listed.
        Assert.Equal(on, Logged("> [w] Error:" + id));
    }

    /// <summary>
    /// Splits at "|" and drops empty parts while keeping the order: "a||b|" gives "a", "", "b", ""
    /// and so the modules "a" and "b".
    /// </summary>
    [Theory]
    [InlineData("a|b|c", new[] { "a", "b", "c" })]
    [InlineData("GameCode.dll", new[] { "GameCode.dll" })]
    [InlineData("a||b|", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    public void HotDllList_names_the_modules_in_order_and_empty_parts_name_none(string value, string[] modules)
    {
        ServeGameConfig(GameConfig(("HotDllList", value)));
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.6f), "the game configuration");
        Assert.Equal(modules, Module.HotUpdateDllList);
    }

    [Fact]
    public void A_missing_client_configuration_ends_in_the_error_dialog_with_its_own_texts()
    {
        // A packaged-assets folder without "Config/GameConfig.bytes": no launcher texts at all.
        Application.Reset(PersistentDir, PackagedDir);
        LoadFirstScene();
        RunUntil(() => DialogShown, "the error dialog");
        Assert.True(Logged("client configuration " + Path.Combine(PackagedDir, "Config", "GameConfig.bytes") + " cannot be read"));
        // Written out literally, because without a client configuration there are no launcher
        // texts for Lang to look up.
        Assert.Equal(("Error", "Something went wrong. Please try again."), (DialogTitle, DialogText));
        Assert.Equal("Retry", Find(Dialog + "/ContentRoot/ButtonThree/Button/text")!.GetComponent<Text>()!.Value);
        // The boot stops right after its first step, before any request is sent.
        Assert.Equal([0.2f], Progress);
        Assert.Empty(Server.Requests);
    }

    /// <summary>
    /// The "TRUE" row pins down that the comparison is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("true")]
    [InlineData("false")]
    [InlineData("TRUE")]
    public void The_game_configuration_settings_are_applied(string showDebug)
    {
        // Sets many values in one boot, so a single pass checks how each reaches the module, the
        // log and the attribution settings.
        ServeGameConfig(GameConfig(("ShowDebug", showDebug), ("HotDllList", "a|b|c"), ("IsOpenNight", "true"), ("UseTLS", "yes"),
            ("Environment", "production"), ("AdjustLogLevel", "verbose"), ("ChatURL", "http://127.0.0.1:1/chat"), ("LogSave", "true")));
        LoadFirstScene();
        RunUntil(() => Progress.Contains(0.6f), "the game configuration");
        // The expected state follows exact text: "true" turns the log and its viewer on, "false"
        // and "TRUE" leave them off.
        bool on = showDebug == "true";
        Assert.Equal(on, Module.IsShowDebug);
        Assert.Equal(on, Log.EnableLog);
        Assert.Equal(on, Find("GameStart/Reporter")!.ActiveSelf);
        Assert.Equal(["a", "b", "c"], Module.HotUpdateDllList);
        Assert.True(Module.OpenNight);
        // Served as "yes", which does not count as true.
        Assert.False(Module.IsUseTLS);
        Assert.True(Log.EnableSave);
        Assert.Equal("http://127.0.0.1:1/chat", Module.ChatURL);
        Assert.Equal("", Module.WorkSpace);
        Assert.Equal(AttributionEnvironment.Production, AttributionManager.Anvironment);
        Assert.Equal(AttributionLogLevel.Verbose, AttributionManager.AttributionLogLevel);
        Assert.Equal(AttributionEnvironment.Production, AttributionManager.AttributionConfig!.Environment);

        // With the console off, information records no longer reach it.
        int before = Console.Texts(ConsoleLevel.Message).Count();
        Log.Info("after the settings");
        Assert.Equal(on ? before + 1 : before, Console.Texts(ConsoleLevel.Message).Count());
    }
}
