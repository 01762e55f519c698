using System.Text.Json.Nodes;
using Launcher;
using MyLog;
using Platform;
using Platform.Android;
using Platform.Assets;
using Platform.Sdk;
using TestSupport.Http;
using TestSupport.UI;

namespace Launcher.Tests.Boot;

/// <summary>One server on 127.0.0.1 and one deployment built for it, shared by the boot tests of a run.</summary>
public static class BootDeployment
{
    static readonly Lazy<(FaultServer Server, DeployLayout Layout)> s_shared = new(Build);

    public static FaultServer Server => s_shared.Value.Server;

    public static DeployLayout Layout => s_shared.Value.Layout;

    static (FaultServer, DeployLayout) Build()
    {
        var server = new FaultServer();
        // No packaged copy of the package: a remote boot then downloads every file, as a first install does.
        // A debug build: the steps are followed through the launcher's information records.
        var layout = Deployments.Build(TemporaryFolders.ForProcess("boot-deploy"), server.BaseUrl, packagedCopy: false, chatApiKey: "chat-key-for-tests",
            serverTitle: new Dictionary<string, string> { ["ShowDebug"] = "true" });
        server.Root = layout.HostFolder;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return (server, layout);
    }
}

/// <summary>
/// A fresh process state over the shared deployment: the real first scene with the launcher's
/// behaviours, the simulated Android side, a main loop stepped with a fixed frame time, and a
/// record of every value the progress bar is asked to take.
/// </summary>
public abstract class BootTest : LauncherStateTest
{
    public const string Layer = "GameStart/UIRoot/TopLayer";
    public const string Dialog = Layer + "/GameStartUINoticeTip";

    protected readonly FaultServer Server = BootDeployment.Server;
    protected readonly DeployLayout Layout = BootDeployment.Layout;
    protected readonly List<float> Progress = [];
    protected MainLoop Loop;
    protected PlayMode PlayMode = PlayMode.RemoteHost;
    readonly SimulatedAndroid _android;
    readonly SceneAsset _scene;

    protected BootTest()
    {
        FreshProcess(Layout.PackagedFolder);
        Resources.Register(GameStart.PipelineAssetName, new RenderPipelineAsset(GameStart.PipelineAssetName));
        _android = SimulatedAndroid.Install();
        Server.Clear();
        UIEvents.Reset();
        UILauncher.ValueRequested += Progress.Add;
        SceneLoader.RegisterComponent("GameStart", () => new GameStart { _playMode = PlayMode });
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        _scene = SceneLoader.LoadFile(ShippedFirstScenePath);
        Loop = new MainLoop(new FixedClock(1 / 60.0));
    }

    public override void Dispose()
    {
        Loop.Dispose();
        _android.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The state of a new run of the program: the loop, scene, launcher, asset manager and settings
    /// start afresh; the persistent folder (saved configuration, preferences, asset cache) stays.
    /// </summary>
    protected void NextProcess()
    {
        Loop.Dispose();
        SceneManager.Reset();
        AssetManager.Reset();
        PackagedSettings.Reset();
        PlayerPrefs.Reload();
        ProcessReset.Launcher();
        UILauncher.ValueRequested += Progress.Add;
        UIEvents.Reset();
        Progress.Clear();
        Loop = new MainLoop(new FixedClock(1 / 60.0));
    }

    /// <summary>Loads the first scene; its "GameStart" starts at the next frame.</summary>
    protected void LoadFirstScene() => SceneManager.LoadScene(_scene);

    /// <summary>Runs frames until <paramref name="done"/> holds (real I/O runs meanwhile off the loop).</summary>
    protected void RunUntil(Func<bool> done, string what, double seconds = 30) =>
        Loop.RunUntil(done, what, TimeSpan.FromSeconds(seconds), () => "last console lines:\n" + Console.Tail());

    /// <summary>Runs frames for a while (for things that must NOT happen).</summary>
    protected void RunFor(int frames) => Loop.RunFor(frames);

    protected static GameObject? Find(string path) => SceneManager.Find(path);

    protected static bool DialogShown => Find(Dialog)?.ActiveSelf == true;

    protected static string DialogText => Find(Dialog + "/ContentRoot/NoticeInfo")!.GetComponent<Text>()!.Value;

    protected static string DialogTitle => Find(Dialog + "/BgRoot/BgParent/WinTitle")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Taps "ButtonOne", "ButtonTwo" or "ButtonThree" of the notice dialog as a player does, once the
    /// dialog is seen drawn on top: the pointer at the button's drawn centre, pressed and released.
    /// </summary>
    protected void Tap(string button)
    {
        AssertDialogOnTop();
        PlayerPointer.Tap(Loop, Find(Dialog + "/ContentRoot/" + button + "/Button")!);
    }

    /// <summary>Taps the dialog's background beside its box.</summary>
    protected void TapMask()
    {
        AssertDialogOnTop();
        PlayerPointer.TapAt(Loop, new System.Numerics.Vector2(24, 640));
    }

    /// <summary>Nothing is drawn over the notice dialog's box.</summary>
    protected static void AssertDialogOnTop()
    {
        Assert.True(DialogShown, "no dialog is up");
        Assert.Empty(PlayerPointer.DrawnOver(Find(Dialog)!, Find(Dialog + "/BgRoot/BgParent")).Select(o => o.Path));
    }

    protected static string Lang(string key) => GameMainUtils.GameMainModule!.GetLanguageDataBykey(key);

    /// <summary>The launch object is up and the launcher has said so (the last thing the boot does).</summary>
    protected bool Launched => SceneManager.Roots.Any(r => r.Name == "GameLaunch") && Logged("Prefab name is GameLaunch");

    protected bool Logged(string text) => Console.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>Boots to the download prompt, confirms it, and runs until the launch object is up.</summary>
    protected void BootThroughDownload()
    {
        RunUntil(() => DialogShown || Launched, "the download prompt");
        if (!Launched)
        {
            Assert.Equal(Lang("UpdateBtnText"), Find(Dialog + "/ContentRoot/ButtonTwo/Button/text")!.GetComponent<Text>()!.Value);
            Tap("ButtonTwo");
        }
        RunUntil(() => Launched, "the launch object");
    }

    /// <summary>The deployment's server configuration with <paramref name="edit"/> applied.</summary>
    protected string ServerConfig(Action<JsonObject> edit)
    {
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(Layout.HostFolder, DeployLayout.ServerConfigName)))!.AsObject();
        edit(doc);
        return doc.ToJsonString();
    }

    /// <summary>The "default" entry of the server configuration's "Android" section.</summary>
    protected static JsonObject Entry(JsonObject doc, string name = "default") => doc["Android"]![name]!.AsObject();

    /// <summary>Answers the server configuration request with <paramref name="text"/>.</summary>
    protected void ServeServerConfig(string text)
    {
        Server.Script(DeployLayout.ServerConfigName, Fault.Text(text));
    }

    protected string SavedConfigPath => Path.Combine(GameMainPathUtil.PersistPath, "Config", "GameConfig.bytes");

    protected CrashReportState CrashReportNow => new(CrashReport.IsInitialized, CrashReport.AppVersion, CrashReport.UserId);

    protected sealed record CrashReportState(bool Initialized, string AppVersion, string UserId);
}
