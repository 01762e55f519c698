/*
 * Builds the first scene's frame without a window and checks both its content and its cost. The
 * constructor sets up process-wide state (the application, the component registry, the scene and
 * the game's main module), and Dispose puts it back, so the class must not run beside others that
 * use the same state. The test fills the launcher's panels, builds a frame, repeats it unchanged
 * while counting layouts and bytes, and then changes one text.
 */
using Desktop.Typesetting;
using Platform;

namespace Desktop.Tests;

/// <summary>The renderer's frame as a draw list, headless: what it holds, what it costs when nothing changes.</summary>
[Collection(DesktopState.Name)]
public sealed class RendererTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("renderer-").FullName;
    readonly FontSet _fonts = new(FontSet.ShippedFaces());
    readonly Renderer _renderer;

    public RendererTests()
    {
        Application.Reset(_dir, null);
        GameConsole.EchoToStandardStreams = false;
        SceneManager.Reset();
        // Both factories are registered before the scene is loaded, and Dispose unregisters them
        // because the registry is static and outlives the test.
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        GameMainUtils.GameMainModule = new GameMainModule();
        GameMainUtils.GameMainModule.InitGameConfig("""{"GameConfigInfo": {"English": {"MaskText": "Tap anywhere to close"}}}""");
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
        _renderer = new Renderer(_fonts);
    }

    public void Dispose()
    {
        // The renderer was built over the font set, so it is disposed first.
        _renderer.Dispose();
        _fonts.Dispose();
        SceneLoader.UnregisterComponent("GameStart");
        SceneLoader.UnregisterComponent("Rotate");
        SceneManager.Reset();
        GameMainUtils.GameMainModule = null;
        GameConsole.EchoToStandardStreams = true;
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_frame_with_nothing_new_lays_out_nothing_and_allocates_nothing()
    {
        var top = SceneManager.Find("GameStart/UIRoot/TopLayer")!;
        var launcher = new UILauncher { UIGameObject = top.Find("UIUpdateChecker") };
        launcher.SetSatus("Checking for updates...");
        var tip = new UINoticeTip { UIGameObject = top.Find("GameStartUINoticeTip") };
        tip.ShowTwoButtonTip("Notice", "83 files (5.61MB) need to be downloaded. Download now?", "Cancel", "Download", () => { }, () => { }, null, showMask: false);

        // The first build lays out each text it shows, so the layout count read further down is a
        // baseline for unchanged frames.
        var list = _renderer.Build(540, 960);
        var ops = list.Commands.ToArray().Select(c => c.Op).ToList();
        Assert.Equal(DrawOp.BeginCanvas, ops[0]);
        Assert.Equal(DrawOp.EndCanvas, ops[^1]);
        var drawn = list.Commands.ToArray().Where(c => c.Op == DrawOp.Text).Select(c => c.Text!.Block.Text).ToList();
        Assert.Contains("Download", drawn);
        Assert.Contains("83 files (5.61MB) need to be downloaded. Download now?", drawn);
        Assert.Contains("Checking for updates...", drawn);

        int layouts = _renderer.Texts.Layout.LayoutCount;
        // Ten unmeasured frames let buffers grow and first-use work finish, so that the count
        // which follows covers only the steady state.
        for (int i = 0; i < 10; i++)
            _renderer.Build(540, 960);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
            _renderer.Build(540, 960);
        // The counter covers this thread alone and adds up over 200 frames, so even one small
        // object in a single frame makes it differ from zero.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(layouts, _renderer.Texts.Layout.LayoutCount);

        // Only the status text changes, so one more layout is expected; the dialog's texts must
        // still come from the earlier ones.
        launcher.SetSatus("Downloading 12%");
        _renderer.Build(540, 960);
        Assert.Equal(layouts + 1, _renderer.Texts.Layout.LayoutCount);
        Assert.Contains(_renderer.LastFrame.Commands.ToArray(), c => c.Op == DrawOp.Text && c.Text!.Block.Text == "Downloading 12%");
    }
}
