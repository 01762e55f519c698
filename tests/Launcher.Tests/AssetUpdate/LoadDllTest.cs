using System.Reflection;
using Launcher;
using Platform;
using Platform.Android;
using Platform.Assets;
using TestSupport.Http;
using TestSupport.UI;

namespace Launcher.Tests.AssetUpdate;

/// <summary>
/// The launcher as the boot leaves it before the asset update: the first scene with its panels, the
/// configuration record filled from the deployment's client configuration, the asset host served on
/// 127.0.0.1, the simulated Android side and a main loop stepped at a fixed 1/60 s.
/// </summary>
[Collection(LauncherState.Name)]
public abstract class LoadDllTest : LauncherStateTest
{
    public const string TopLayer = "GameStart/UIRoot/TopLayer";
    public const string Dialog = TopLayer + "/GameStartUINoticeTip";

    protected readonly DeployLayout Layout = Deployments.Shared;
    protected readonly MainLoop Loop;
    protected readonly SimulatedAndroid Android;
    protected readonly FaultServer Host;
    protected readonly LoadDll Dll = new();

    /// <summary>The bar's value at the end of every frame.</summary>
    protected readonly List<float> Bar = [];

    protected LoadDllTest(bool packagedCopy = false)
    {
        // The packaged assets: the deployment's settings and client configuration, with or without the packaged copy of the package.
        var packaged = packagedCopy ? Layout.PackagedFolder : PackagedDir;
        if (!packagedCopy)
        {
            File.Copy(Path.Combine(Layout.PackagedFolder, PackagedSettings.FileName), Path.Combine(PackagedDir, PackagedSettings.FileName));
            Directory.CreateDirectory(Path.Combine(PackagedDir, "Config"));
            File.Copy(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes"), Path.Combine(PackagedDir, "Config", "GameConfig.bytes"));
        }
        FreshProcess(packaged);
        SetDownloadRetryDelay(TimeSpan.FromMilliseconds(20));
        Android = SimulatedAndroid.Install();
        Host = new FaultServer(Layout.HostFolder);

        Loop = new MainLoop(new FixedClock(1 / 60.0));
        LoadPlaceholderFirstScene();

        GameMainUtils.InitGameMainMoudle();
        var module = Module;
        module.InitGameConfig(File.ReadAllText(Path.Combine(packaged, "Config", "GameConfig.bytes")));
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
        module.ServerAssetVersion = Layout.Manifest.Version;
        module.AssetsLoadUrl = Host.BaseUrl;
        module.HotUpdateDllList.AddRange(module.GetDataByTitleAndKey("ServerTitle", "HotDllList").Split('|'));
        GameMainUtils.PlayMode = PlayMode.RemoteHost;

        // The panels as the boot makes them.
        GameMainUtils.UILauncher = new UILauncher { UIGameObject = SceneManager.Find(TopLayer + "/UIUpdateChecker") };
        GameMainUtils.UILauncher.SetValue(0.2f);
        GameMainUtils.UINoticeTips = new UINoticeTip { UIGameObject = SceneManager.Find(TopLayer + "/GameStartUINoticeTip") };
        GameMainUtils.UIUpdateNotice = new UIUpdateNoticeTip { UIGameObject = SceneManager.Find(TopLayer + "/GameUpdateNotice") };
        Loop.RenderPhase += () => Bar.Add(Slider.Value);
    }

    protected static GameMainModule Module => GameMainUtils.GameMainModule!;

    protected static Slider Slider => SceneManager.Find(TopLayer + "/UIUpdateChecker/ContentRoot/SliderBar")!.GetComponent<Slider>()!;

    protected static string Status => Find<Text>(TopLayer + "/UIUpdateChecker/ContentRoot/LoadingDesc").Value;

    protected static string UpdateCount => Find<Text>(TopLayer + "/UIUpdateChecker/ContentRoot/UpdateGroup/UpdateCount").Value;

    protected static string UpdatePress => Find<Text>(TopLayer + "/UIUpdateChecker/ContentRoot/UpdateGroup/UpdatePress").Value;

    protected static string DialogTitle => Find<Text>(Dialog + "/BgRoot/BgParent/WinTitle").Value;

    protected static string DialogText => Find<Text>(Dialog + "/ContentRoot/NoticeInfo").Value;

    protected static GameObject NoticePage => SceneManager.Find(TopLayer + "/GameUpdateNotice")!;

    protected static WebView NoticeWebView => Find<WebView>(TopLayer + "/GameUpdateNotice/BgRoot/WebView");

    protected static string Lang(string key) => Module.GetLanguageDataBykey(key);

    protected static T Find<T>(string path)
        where T : Component =>
        SceneManager.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException("no " + typeof(T).Name + " at " + path);

    /// <summary>
    /// Taps a dialog button ("ButtonOne", "ButtonTwo" or "ButtonThree") as a player does: nothing drawn
    /// over the dialog's box, the pointer pressed and released at the button's drawn centre.
    /// </summary>
    protected void Press(string slot)
    {
        Assert.True(UINoticeTip.IsShowing, "no dialog is up");
        Assert.True(SceneManager.Find(Dialog + "/ContentRoot/" + slot)!.ActiveInHierarchy, slot + " is not shown");
        Assert.Empty(PlayerPointer.DrawnOver(SceneManager.Find(Dialog)!, SceneManager.Find(Dialog + "/BgRoot/BgParent")).Select(o => o.Path));
        PlayerPointer.Tap(Loop, SceneManager.Find(Dialog + "/ContentRoot/" + slot + "/Button")!);
    }

    /// <summary>Error and information records of the launcher's logger, without their tag and time.</summary>
    protected IReadOnlyList<string> Records => Console.Lines
        .Select(l => l.Text)
        .Where(t => t.StartsWith("> [", StringComparison.Ordinal) && t.Length >= 19)
        .Select(t => t[(t.IndexOf("  ", StringComparison.Ordinal) + 2)..])
        .ToArray();

    protected void OnLoop(Func<Task> step) => MainLoop.Run(step);

    /// <summary>Sets the asset manager up and runs the entry step, as the boot does.</summary>
    protected void StartUpdate() => OnLoop(async () =>
    {
        Dll.InitAssetManager();
        await Dll.Start();
    });

    /// <summary>Runs frames until <paramref name="done"/> holds; real downloads run meanwhile on the thread pool.</summary>
    protected void RunUntil(Func<bool> done, string what) => Loop.RunUntil(done, what, details: () => "last console lines:\n" + Console.Tail());

    protected static bool Launched => Module.IsRuning && SceneManager.Find("GameLaunch") is not null;

    /// <summary>Nothing logged an unexpected error: a step that threw would show here.</summary>
    protected void NoStepFailed() =>
        Assert.DoesNotContain(Console.Lines, l => l.Text.Contains("Exception", StringComparison.Ordinal));

    static void SetDownloadRetryDelay(TimeSpan delay) =>
        typeof(PackageDownloader).GetProperty("RetryDelay", BindingFlags.NonPublic | BindingFlags.Static)?.SetValue(null, delay);

    public override void Dispose()
    {
        Loop.Dispose();
        Host.Dispose();
        Android.Dispose();
        base.Dispose();
    }
}
