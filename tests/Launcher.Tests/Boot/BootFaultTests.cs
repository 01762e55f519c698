/*
 * Boots the launcher from its first scene against a local server or saved files that misbehave,
 * and checks that it recovers. A table of rows drives the main test: a row starts its fault before
 * the scene loads, names the expected dialog and button, and ends the fault before the tap. The
 * loop confirms the download prompt by itself and counts the other dialogs; after a launch the
 * cache and the saved configuration are compared with the deployment. Two more tests follow the
 * progress values across a retry and a server whose certificate is not trusted. The constructor
 * shortens static timeouts, and Dispose restores the retry delay and the server.
 */
using System.Reflection;
using System.Security.Cryptography;
using Platform;
using Platform.Assets;
using TestSupport.Http;

namespace Launcher.Tests.Boot;

/// <summary>
/// The boot under faults of the server and of the saved files: each fault ends in a dialog drawn on
/// top of every panel, whose button is tapped at its drawn centre once the fault has ended, and the
/// game then launches with a cache and a saved configuration that agree with the deployment.
/// </summary>
[Collection(LauncherState.Name)]
public sealed class BootFaultTests : BootTest
{
    /// <summary>
    /// Scripts are registered and requests counted under these file names, so they have to match
    /// what the launcher asks for.
    /// </summary>
    const string ServerConfigName = DeployLayout.ServerConfigName;
    const string GameConfigName = DeployLayout.ServerGameConfigName;

    /// <summary>
    /// One fault: how it starts, the dialog it ends in (language keys and the slot of the button to
    /// tap; none: the boot goes on by itself), and how it ends before the tap (none: the server
    /// scripts are cleared), and what else holds after the launch. A fault that cannot end shows its
    /// dialog again after the tap.
    /// </summary>
    public sealed record Row(string Name, Action<BootFaultTests> Begin, string? Title, string? Text, string? Slot,
        Action<BootFaultTests>? End = null, bool Ends = true, Action<BootFaultTests>? Then = null);

    /// <summary>
    /// A row is found by its name, so names must be unique. The actions receive the running test as
    /// an argument, which lets a static table work on per-test state. Rows without a title expect
    /// the boot to reach the launch with no error dialog.
    /// </summary>
    static readonly Row[] s_rows =
    [
        new("server configuration never answers", t => t.Server.Script(ServerConfigName, Fault.Stall()), "ErrorTitle", "NetError", "ButtonTwo"),
        new("server game configuration never answers", t => t.Server.Script(GameConfigName, Fault.Stall()), null, null, null),
        new("server configuration empty", t => t.Server.Script(ServerConfigName, Fault.Text("")), "ErrorTitle", "NomalError", "ButtonThree"),
        new("server game configuration is a captive portal's page", t => t.Server.Script(GameConfigName,
            Fault.Text("<!DOCTYPE html><html><body><h1>Sign in to the network</h1></body></html>", contentType: "text/html")),
            "ErrorTitle", "NomalError", "ButtonThree"),
        new("server game configuration holds a lone surrogate escape", t => t.Server.Script(GameConfigName,
            Fault.Text("{\"GameConfigInfo\": {\"English\": {\"Loading\": \"\\ud800\"}}}")), "ErrorTitle", "NomalError", "ButtonThree"),
        new("server configuration larger than the document limit", t => t.Server.Script(ServerConfigName,
            Fault.Text(File.ReadAllText(Path.Combine(t.Layout.HostFolder, ServerConfigName)) + new string(' ', 256 * 1024))),
            "ErrorTitle", "NetError", "ButtonTwo"),
        new("saved client configuration damaged", t => t.DamageSavedConfig(), null, null, null, Then: t =>
        {
            // The damaged file is reported by its full path, and the boot goes on with the
            // packaged configuration. The next line shows that the server addresses were still
            // filled in properly.
            Assert.True(t.Logged("the saved client configuration " + GameMainPathUtil.GetPersistentDataPath("GameConfig.bytes", "Config") + " is damaged"));
            Assert.Equal(t.Server.Url(GameConfigName), GameMainUtils.GameMainModule!.AssetsLoadUrl + GameMainUtils.GameMainModule.ServerGameConfigName);
        }),
        new("saved and packaged client configuration damaged", t => t.DamagePackagedConfig(), "ErrorTitle", "NomalError", "ButtonThree",
            End: t => t.RepairPackagedConfig()),
        new("manifest missing", t => t.Server.Script(ManifestFile, Fault.Status(404)), "ErrorTitle", "NomalError", "ButtonThree"),
        new("package host not usable", t => t.ServeServerConfig(t.ServerConfig(doc => Entry(doc)["assetsLoadUrl"] = "ftp://127.0.0.1/")),
            "ErrorTitle", "NomalError", "ButtonThree", Ends: false),
        new("bundle missing", t => t.Server.Script(FaultedBundle.File, Fault.Status(404)), "ErrorTitle", "UpdateAssetError", "ButtonTwo"),
        new("bundle cut short", t => t.Server.Script(FaultedBundle.File, Fault.Cut(FaultedBundle.Size / 2)), "ErrorTitle", "UpdateAssetError", "ButtonTwo"),
        new("bundle with replaced bytes", t => t.Server.Script(FaultedBundle.File, Fault.Corrupt()), "ErrorTitle", "UpdateAssetError", "ButtonTwo"),
        new("server stopped mid-download", t => t.StopMidDownload(), "ErrorTitle", "UpdateAssetError", "ButtonTwo",
            End: t => t.WaitUntilServerIsBack()),
    ];

    /// <summary>
    /// Hands over names rather than rows: strings can be serialised by the test framework, so each
    /// fault is listed and run as its own case, while the delegates in a row could not be.
    /// </summary>
    public static TheoryData<string> Rows => new(s_rows.Select(r => r.Name));

    static string ManifestFile => PackageManifest.FileNameFor(GameMainUtils.MainAssetPackage, BootDeployment.Layout.Manifest.Version);

    /// <summary>
    /// The largest bundle leaves the most room for cutting or stalling a reply at half its size.
    /// </summary>
    static ManifestAsset FaultedBundle => BootDeployment.Layout.Manifest.Assets.MaxBy(a => a.Size)!;

    public BootFaultTests() => ShortTimeouts();

    public override void Dispose()
    {
        // The delay is a static property, so it is set back here or later tests in the process
        // would keep the short one.
        SetDownloadRetryDelay(TimeSpan.FromMilliseconds(500));
        // A test that ends while the server is down would otherwise leave it stopped for whatever
        // uses it next.
        if (!Server.IsRunning)
            Server.Start();
        base.Dispose();
    }

    /// <summary>Requests, documents and download retries scaled down so that every row takes a moment.</summary>
    void ShortTimeouts()
    {
        // Rows that stall the server wait for this limit to run out, so it sets how long they
        // take.
        PackagedSettings.Override(NetSettings.RequestTimeoutKey, "0.4");
        // The oversized row adds 256 * 1024 = 262144 spaces, well above these 65536 bytes whatever
        // the size of the document itself.
        PackagedSettings.Override(NetSettings.MaxDocumentBytesKey, "65536");
        SetDownloadRetryDelay(TimeSpan.FromMilliseconds(20));
    }

    /// <summary>
    /// The property is not public, hence the reflection. If it is renamed, the lookup gives null
    /// and the delay simply stays as it was.
    /// </summary>
    static void SetDownloadRetryDelay(TimeSpan delay) =>
        typeof(PackageDownloader).GetProperty("RetryDelay", BindingFlags.NonPublic | BindingFlags.Static)?.SetValue(null, delay);

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_fault_ends_in_a_dialog_on_top_whose_button_goes_on_once_the_fault_has_ended(string name)
    {
        var row = s_rows.Single(r => r.Name == name);
        // The fault has to be in place before the scene loads, because the boot starts making
        // requests from there.
        row.Begin(this);
        LoadFirstScene();
        int shown = 0;
        while (true)
        {
            // Three things can end the wait: the launch, the download prompt or an error dialog.
            // They are told apart in that order below.
            RunUntil(() => DialogShown || Launched, "a dialog or the launch object");
            if (Launched)
                break;
            // The prompt uses the same dialog object but belongs to a normal boot, so it is
            // confirmed and left out of the count.
            if (DownloadPromptShown)
            {
                Tap("ButtonTwo");
                continue;
            }
            shown++;
            // Rows without a title fail here with the dialog's own words, which tell more than a
            // mismatch of the count would.
            Assert.True(row.Title is not null, $"an unexpected dialog: \"{DialogTitle}\": \"{DialogText}\"");
            Assert.Equal((BootStep.Text(row.Title!), BootStep.Text(row.Text!)), (DialogTitle, DialogText));
            Assert.Equal(BootStep.Text("ReTryText"), ButtonText(row.Slot!));
            // Download errors come after the prompt was confirmed, and confirming it opened the
            // notice page. The page must still be up, so that the tap below proves the dialog lies
            // above it.
            if (row.Text == "UpdateAssetError")
                Assert.True(Find(Layer + "/GameUpdateNotice")!.ActiveSelf, "the notice page is up under the dialog");
            // A lasting fault has shown what it should once its dialog returns, so the row stops
            // here without a launch or a cache to check.
            if (!row.Ends && shown == 2)
                return;
            // For the other rows a second dialog means the retry did not recover. Failing here
            // also keeps the loop from going round for good.
            Assert.True(shown == 1, "the dialog came back after the fault had ended");
            // The fault ends before the tap, so the retry meets a healthy server. Clearing the
            // scripts is enough for rows that only scripted a reply; the others bring their own
            // action.
            if (row.Ends)
                (row.End ?? (t => t.Server.ClearScripts())).Invoke(this);
            Tap(row.Slot!);
            Assert.False(DialogShown);
        }
        // Catches the opposite case as well: a row that expects a dialog but launched without one
        // arrives here with a count of 0.
        Assert.Equal(row.Title is null ? 0 : 1, shown);
        AssertCacheAndSavedConfigurationConsistent();
        row.Then?.Invoke(this);
    }

    [Fact]
    public void A_failed_configuration_step_is_recorded_and_its_retry_starts_from_the_server_configuration_below_its_bar()
    {
        // The count of 1 spoils the first reply alone, so the retry gets the real document without
        // the script being cleared.
        Server.Script(GameConfigName, 1, Fault.Text("<html>portal</html>", contentType: "text/html"));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the error dialog");
        // The third value, 0.4, is the last one reached before the game configuration is rejected.
        Assert.Equal([0.2f, 0.3f, 0.4f], Progress);
        // The error record reaches the log file too.
        var logFile = Assert.Single(Directory.GetFiles(Path.Combine(PersistentDir, "Log")));
        // Opened with shared read and write access because the logger may still hold the file open
        // for writing.
        using (var log = new StreamReader(new FileStream(logFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite)))
            Assert.Contains("Boot stopped in the server game configuration step", log.ReadToEnd(), StringComparison.Ordinal);

        Tap("ButtonThree");
        // Waits for the first 0.6, the value that follows a game configuration that was accepted.
        RunUntil(() => Progress.Count(p => p == 0.6f) == 1, "the game configuration");
        // The bar went back to 0.3 before the server configuration, so 0.4 rose again and went on.
        Assert.Equal([0.2f, 0.3f, 0.4f, 0.3f, 0.4f, 0.6f], Progress.Take(6));
        // Both documents were fetched twice: the retry goes back to the server configuration
        // instead of repeating just the step that failed.
        Assert.Equal(2, Server.CountOf(ServerConfigName));
        Assert.Equal(2, Server.CountOf(GameConfigName));
        BootThroughDownload();
    }

    [Fact]
    public void A_self_signed_server_is_refused_with_the_reason_and_the_retry_dialog_stays_on_offer()
    {
        // A second server with the same files but a certificate that no trusted root vouches for.
        using var tls = FaultServer.Tls(Layout.HostFolder);
        // The first handshake of a run takes longer than the short timeout of the other rows.
        PackagedSettings.Override(NetSettings.RequestTimeoutKey, "10");
        // The launcher learns the server configuration's address from its client configuration, so
        // a saved copy pointing at the TLS server is put in place before the scene loads.
        WriteSavedConfig(File.ReadAllText(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes"))
            .Replace(Server.BaseUrl + ServerConfigName, tls.Url(ServerConfigName), StringComparison.Ordinal));
        LoadFirstScene();
        RunUntil(() => DialogShown, "the retry dialog");
        Assert.Equal((Lang("ErrorTitle"), Lang("NetError")), (DialogTitle, DialogText));
        // The client gives up during the handshake, so no request for the document gets as far as
        // the server.
        Assert.Equal(0, tls.CountOf(ServerConfigName));
        var refused = Console.Texts(ConsoleLevel.Warning).Where(t => t.Contains("InitServerConfig failed", StringComparison.Ordinal)).ToArray();
        // One round logs six failures before the dialog opens, and the tap runs a second full
        // round, which gives the 12 counted below.
        Assert.Equal(6, refused.Length);
        Assert.All(refused, t => Assert.Contains("UntrustedRoot", t, StringComparison.Ordinal));

        Tap("ButtonTwo");
        RunUntil(() => DialogShown, "the retry dialog again");
        Assert.Equal(12, Console.Texts(ConsoleLevel.Warning).Count(t => t.Contains("InitServerConfig failed", StringComparison.Ordinal)));
        Assert.False(Launched);
    }

    /// <summary>
    /// The prompt and the error dialogs share one object, so the title and the second button's
    /// label together decide which is showing.
    /// </summary>
    bool DownloadPromptShown => DialogTitle == Lang("TipTitle") && ButtonText("ButtonTwo") == Lang("UpdateBtnText");

    static string ButtonText(string slot) => Find(Dialog + "/ContentRoot/" + slot + "/Button/text")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The folder may not exist before the first save, so it is created first; doing so again is
    /// harmless.
    /// </summary>
    void WriteSavedConfig(string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavedConfigPath)!);
        File.WriteAllText(SavedConfigPath, text);
    }

    void DamageSavedConfig() => WriteSavedConfig("\u0001\u0002 not a configuration \u00ff");

    string PackagedConfigPath => Path.Combine(PackagedDir, "Config", "GameConfig.bytes");

    /// <summary>This test's own copy of the packaged assets, its client configuration damaged; the saved copy too.</summary>
    void DamagePackagedConfig()
    {
        // The whole packaged folder is copied so that the damage stays in this test's directory
        // and the shared deployment remains intact.
        foreach (var file in Directory.GetFiles(Layout.PackagedFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(PackagedDir, Path.GetRelativePath(Layout.PackagedFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }
        // JSON broken off after a colon, so parsing fails at the end of the text.
        File.WriteAllText(PackagedConfigPath, "{\"GameConfigInfo\": ");
        // The order matters: the application is pointed at the copied folder, the settings are
        // reset, and the short limits are applied after that so that they are in force for this
        // boot.
        Application.Reset(PersistentDir, PackagedDir);
        PackagedSettings.Reset();
        ShortTimeouts();
        DamageSavedConfig();
    }

    /// <summary>
    /// Replaces the packaged file alone. The saved copy stays damaged, so the retry has to succeed
    /// by falling back to the packaged one.
    /// </summary>
    void RepairPackagedConfig() => File.Copy(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes"), PackagedConfigPath, overwrite: true);

    /// <summary>The server goes down while the largest bundle is half sent, and comes back a moment later.</summary>
    void StopMidDownload()
    {
        // Set to 1 by the first request for the bundle. Requests can arrive on several threads, so
        // the atomic exchange lets exactly one of them see 0 and trigger the shutdown.
        int stopped = 0;
        Server.Answer = r =>
        {
            // Returning null leaves a request to the server's usual handling, which covers the
            // other files and later requests for this bundle.
            if (!r.IsFor(FaultedBundle.File) || Interlocked.Exchange(ref stopped, 1) != 0)
                return null;
            // Runs in the background so that the half reply can be returned first; 50 ms later the
            // server goes down with the transfer still open.
            _ = Task.Run(async () =>
            {
                await Task.Delay(50);
                Server.DownFor(TimeSpan.FromSeconds(1.5));
            });
            return Fault.StallAfter(FaultedBundle.Size / 2);
        };
    }

    void WaitUntilServerIsBack()
    {
        // Allows ten seconds against an outage of 1.5. The tick count does not jump when the
        // system clock is changed.
        var until = Environment.TickCount64 + 10_000;
        while (!Server.IsRunning)
        {
            Assert.True(Environment.TickCount64 < until, "the server did not come back");
            Thread.Sleep(10);
        }
        // This row replaces the default end of a fault, so it has to clear the scripts itself.
        Server.ClearScripts();
    }

    /// <summary>
    /// The cache holds exactly the deployment's files, each with its size and hash, nothing half
    /// written; the saved configuration is the one in use without its chat key, with its asset version.
    /// </summary>
    void AssertCacheAndSavedConfigurationConsistent()
    {
        Assert.True(Launched);
        var package = AssetManager.TryGetPackage(GameMainUtils.MainAssetPackage)!;
        // Both lists are sorted the same way because a directory listing has no promised order.
        // Comparing them whole catches missing files as well as extra ones.
        var cached = Directory.GetFiles(package.CacheFolder).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(Layout.Manifest.Assets.Select(a => a.File).Order(StringComparer.Ordinal), cached);
        foreach (var a in Layout.Manifest.Assets)
        {
            var bytes = File.ReadAllBytes(Path.Combine(package.CacheFolder, a.File));
            // The length is compared before the hash, so a truncated file is reported by its size
            // rather than as two unequal hashes.
            Assert.Equal(a.Size, bytes.Length);
            Assert.Equal(a.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        }
        // Downloads that were cut or refused must not leave partial files in Temp. The listing
        // throws if the folder itself is missing.
        Assert.Empty(Directory.GetFiles(Path.Combine(package.SandboxFolder, "Temp")));

        var module = GameMainUtils.GameMainModule!;
        var saved = File.ReadAllText(SavedConfigPath);
        // The saved text must equal the configuration in use passed through the same key removal,
        // so the two differ in the emptied key alone.
        Assert.Equal(LoadDll.WithoutChatKey(module.GameConfigJson!), saved);
        Assert.DoesNotContain("chat-key-for-tests", saved, StringComparison.Ordinal);
        // Reads the file back as the next boot would. The default lets a configuration with no
        // chat key at all pass like one whose key was emptied.
        Assert.Equal("", GameConfigUtils.LoadGameConfig(saved).GameConfigInfo["ServerTitle"].GetValueOrDefault("ChatAPIKey", ""));
        Assert.Equal(module.ServerAssetVersion, File.ReadAllText(Path.Combine(Path.GetDirectoryName(SavedConfigPath)!, "AssetsVersion.bytes")));
    }
}
