using BenchmarkDotNet.Attributes;
using ConfigGen;
using Desktop;
using Desktop.Typesetting;
using Platform;

namespace Bench.Desktop;

/// <summary>
/// The desktop renderer's own work for one frame, without a graphics context: building the draw
/// list from the scene (layout, shaping and rasterising of texts that changed) and what the
/// drawing side does on the processor (packing new text images for upload, walking the commands);
/// the graphics calls themselves are counted, not made. Three screens: the download prompt over
/// the progress panel, the progress panel while a download moves its figures every frame, and the
/// game's final screen.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    public enum Screen
    {
        DownloadPrompt,
        Downloading,
        FinalScreen,
    }

    [Params(Screen.DownloadPrompt, Screen.Downloading, Screen.FinalScreen)]
    public Screen Shown { get; set; }

    readonly string _dir = Directory.CreateTempSubdirectory("frame-bench-").FullName;
    FontSet _fonts = null!;
    Renderer _renderer = null!;
    UILauncher _launcher = null!;
    MainLoop _loop = null!;
    byte[] _packed = [];
    static readonly object Uploaded = new();

    /// <summary>Graphics calls the last frame would have made.</summary>
    public int Calls { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        GameConsole.EchoToStandardStreams = false;
        Application.Reset(_dir, null);
        _loop = new MainLoop(new FixedClock(1 / 60.0));   // the progress bar's animations need one
        SceneManager.Reset();
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        SceneLoader.RegisterComponent("GameCode.GameLaunch", () => new MissingComponent("GameCode.GameLaunch"));
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        GameMainUtils.GameMainModule = new GameMainModule();
        GameMainUtils.GameMainModule.InitGameConfig("""
            {"GameConfigInfo": {"English": {"Updateing": "Downloading...", "MaskText": "Tap anywhere to close"}}}
            """);
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
        var top = SceneManager.Find("GameStart/UIRoot/TopLayer")!;
        _launcher = new UILauncher { UIGameObject = top.Find("UIUpdateChecker") };
        _launcher.SetSatus("Checking for updates...");
        switch (Shown)
        {
            case Screen.DownloadPrompt:
                new UINoticeTip { UIGameObject = top.Find("GameStartUINoticeTip") }
                    .ShowTwoButtonTip("Notice", "83 files (5.61MB) need to be downloaded. Download now?", "Cancel", "Download", () => { }, () => { }, null, showMask: false);
                break;
            case Screen.Downloading:
                GameMainUtils.GameMainModule.UpdateInfo = new UpdateInfo { totalSize = 5882511, totalCount = 83 };
                _launcher.ShowOrHideUpdateGroup(true);
                _launcher.SetUpdateDataView();
                break;
            case Screen.FinalScreen:
                ShowFinalScreen();
                break;
        }
        _fonts = new FontSet(FontSet.ShippedFaces());
        _renderer = new Renderer(_fonts);
        for (int i = 0; i < 3; i++)
            Frame();
    }

    /// <summary>The game's screen as the sample game code fills it, over the launcher's kept root.</summary>
    static void ShowFinalScreen()
    {
        GameObject.DontDestroyOnLoad(SceneManager.Find("GameStart")!);
        var template = Path.Combine(Generator.FindRepoRoot(AppContext.BaseDirectory), "samples", "GameAssets", "Main", "GameLaunch.template.json");
        SceneManager.LoadScene(SceneLoader.LoadFile(template));
        SceneManager.Find("GameStart/UIRoot/TopLayer/UIUpdateChecker")!.SetActive(false);
        var screen = SceneManager.Find("GameLaunch/Screen")!;
        void Set(string path, string value) => screen.Find<Text>(path)!.Value = value;
        Set("Modules", "GameData 1.0.0 (14 types)\nGameCode 1.0.0 (5 types)");
        Set("ConfigTables", "75 tables, 37,782 rows");
        Set("ConfigTiming", "configuration loaded from the package in 81 ms");
        Set("ConfigDetail", "first city: Harbor Town, 12 districts");
        Set("StepsToday", "4,213 steps today");
        Set("StepsPermission", "step data: allowed");
        Set("StepsLive", "walking: 96 steps this minute");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _fonts.Dispose();
        _loop.Dispose();
        SceneManager.Reset();
        SceneLoader.UnregisterComponent("GameStart");
        SceneLoader.UnregisterComponent("Rotate");
        SceneLoader.UnregisterComponent("GameCode.GameLaunch");
        GameMainUtils.GameMainModule = null;
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public int Frame()
    {
        if (Shown == Screen.Downloading)
        {
            // 20 KB a frame (1.2 MB/s): the byte figures change every frame, the file count and percentage every few.
            var info = GameMainUtils.GameMainModule!.UpdateInfo!;
            info.totalSizeUpdate = (info.totalSizeUpdate + 20480) % info.totalSize;
            info.totalCountUpdate = (int)(info.totalSizeUpdate * info.totalCount / info.totalSize);
            _launcher.SetUpdateDataView();
        }
        var list = _renderer.Build(540, 960);
        return Execute(list, _renderer.Texts);
    }

    /// <summary>The drawing side without the graphics calls: frees dropped images, packs new ones, counts the calls.</summary>
    int Execute(DrawList list, TextCache texts)
    {
        foreach (var image in texts.Released)
            image.Handle = null;
        texts.ClearReleased();
        int calls = 1;
        foreach (ref readonly var c in list.Commands)
        {
            if (c.Op == DrawOp.Text && c.Text is { Handle: null, Alpha: { } alpha } image)
            {
                RaylibDrawing.PackGrayAlpha(alpha, image.PixelWidth * image.PixelHeight, ref _packed);
                image.FreePixels();
                image.Handle = Uploaded;
                calls++;
            }
            calls += c.Op == DrawOp.BeginCanvas ? 2 : c.Op == DrawOp.EndCanvas ? 2 : 1;
        }
        Calls = calls;
        return calls;
    }
}
