/*
 * Drives AutoTap through a real MainLoop over the first scene's notice dialog, without a window.
 * Hook attaches the tap to the loop's input phase and notes the pointer state per frame, while the
 * dialog's callbacks write their answers into a list. A test shows a dialog, runs a number of
 * frames and then looks at the answers, the pointer and the captured console. Scene, events,
 * registered components and game settings are static, so the constructor sets them up and Dispose
 * clears them for the next test.
 */
using Platform;

namespace Desktop.Tests;

/// <summary>The unattended taps, headless over the first scene's notice dialog with a fixed frame time.</summary>
[Collection(DesktopState.Name)]
public sealed class AutoTapTests : IDisposable
{
    const string TopLayer = "GameStart/UIRoot/TopLayer";
    readonly string _dir = Directory.CreateTempSubdirectory("auto-tap-").FullName;
    readonly MainLoop _loop;
    readonly ConsoleCapture _console;
    readonly UINoticeTip _tip;
    readonly List<string> _answers = [];
    /// <summary>
    /// One entry per frame, which makes it possible to check how long the pointer was held and not
    /// just that a tap happened.
    /// </summary>
    readonly List<(int Frame, bool Down)> _pointer = [];

    public AutoTapTests()
    {
        Application.Reset(Path.Combine(_dir, "data"), null);
        GameConsole.EchoToStandardStreams = false;
        SceneManager.Reset();
        UIEvents.Reset();
        // The component factories are registered before the first scene is loaded, because loading
        // creates the scene's components.
        SceneLoader.RegisterComponent("GameStart", () => new MissingComponent("GameStart"));
        SceneLoader.RegisterComponent("Rotate", () => new Rotate());
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
        GameMainUtils.GameMainModule = new GameMainModule();
        // The retry dialog and the download prompt both have "Cancel" first and differ in their
        // second label, "Try again" or "Download". These are the English texts set here, so keep
        // them in step with the labels in the tests.
        GameMainUtils.GameMainModule.InitGameConfig("""
            {"GameConfigInfo": {"English": {"ReTryText": "Try again", "UpdateBtnText": "Download", "CancelBtnText": "Cancel"}}}
            """);
        GameMainUtils.SystemLanguage = GameMainUtils.LanguageEnglish;
        _tip = new UINoticeTip { UIGameObject = SceneManager.Find(TopLayer + "/GameStartUINoticeTip") };
        // With a fixed step of 1/60 second, frame counts are times: 30 frames are half a second,
        // however fast the machine is.
        _loop = new MainLoop(new FixedClock(1 / 60.0));
        _console = new ConsoleCapture();
    }

    public void Dispose()
    {
        // The dialog is hidden while its scene objects still exist; the resets below remove them.
        _tip.HideTip();
        _console.Dispose();
        _loop.Dispose();
        UIEvents.Reset();
        SceneManager.Reset();
        SceneLoader.UnregisterComponent("GameStart");
        SceneLoader.UnregisterComponent("Rotate");
        GameMainUtils.GameMainModule = null;
        Directory.Delete(_dir, recursive: true);
    }

    AutoTap Hook(bool confirm, bool retry)
    {
        var tap = new AutoTap(confirm, retry);
        // The pointer is noted after the tap has had its turn, so an entry includes what the tap
        // did in that same frame.
        _loop.InputPhase += () =>
        {
            tap.Input();
            _pointer.Add((_loop.FrameCount, Pointer.IsDown));
        };
        return tap;
    }

    void ShowRetryDialog() => _tip.ShowTwoButtonTip("Error", "No network", "Cancel", "Try again", () => _answers.Add("cancel"), () => _answers.Add("retry"), showMask: false);

    [Fact]
    public void The_retry_button_is_pressed_at_its_centre_after_half_a_second_and_released_in_the_next_frame()
    {
        var tap = Hook(confirm: false, retry: true);
        ShowRetryDialog();
        // 25 frames are about 0.42 seconds, too early for a tap. The 10 that follow bring the
        // total to about 0.58, past the half second.
        _loop.RunFrames(25);
        Assert.Empty(_answers);
        _loop.RunFrames(10);

        Assert.Equal(["retry"], _answers);
        Assert.Equal(1, tap.Taps);
        // Exactly one frame has the pointer down, and the entry for the next frame must show it up
        // again.
        var down = Assert.Single(_pointer, p => p.Down);
        Assert.Contains((down.Frame + 1, false), _pointer);
        Assert.Equal(UILayout.RectOf(SceneManager.Find(TopLayer + "/GameStartUINoticeTip/ContentRoot/ButtonTwo/Button")!).Center, Pointer.Position);
        Assert.Single(_console.Texts(ConsoleLevel.Message), t => t.StartsWith("--auto-retry: tapping \"Try again\" of the dialog \"Error\"", StringComparison.Ordinal));

        // The download prompt is not a retry dialog, and the confirm flag is off.
        _tip.ShowTwoButtonTip("Notice", "3 files", "Cancel", "Download", () => _answers.Add("cancel"), () => _answers.Add("download"), showMask: false);
        // A full second, twice the delay of a tap, so a wrong tap would have had time to happen.
        _loop.RunFrames(60);
        Assert.Equal(["retry"], _answers);
    }

    [Fact]
    public void A_covered_button_stays_untapped_and_the_run_says_so()
    {
        Hook(confirm: false, retry: true);
        ShowRetryDialog();
        // Something drawn over the dialog after it was shown, catching the pointer.
        var cover = new GameObject("Cover");
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent(new Image { Color = new Color(0, 0, 0, 128) });
        // Added to the layer after the dialog, the stretched image lies on top of it and takes the
        // pointer at the button's centre.
        cover.SetParent(SceneManager.Find(TopLayer));
        _loop.RunFrames(40);

        Assert.Empty(_answers);
        // The missed tap has to leave a warning, or an unattended run would simply stop at the
        // dialog without a reason in its output.
        Assert.Contains(_console.Texts(ConsoleLevel.Warning), t => t.Contains("the tap reached no button", StringComparison.Ordinal));
    }

    [Fact]
    public void The_download_prompt_is_confirmed_with_its_second_button()
    {
        Hook(confirm: true, retry: false);
        _tip.ShowTwoButtonTip("Notice", "3 files", "Cancel", "Download", () => _answers.Add("cancel"), () => _answers.Add("download"), showMask: false);
        _loop.RunFrames(40);
        Assert.Equal(["download"], _answers);
        // The opposite of the first test: with only the confirm flag set, a retry dialog must stay
        // unanswered.
        ShowRetryDialog();
        _loop.RunFrames(60);
        Assert.Equal(["download"], _answers);
    }
}
