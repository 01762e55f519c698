/*
 * Drives the launcher's update panel in the shipped first scene: its progress bar, download
 * figures, hiding, disposal and spinner. The constructor binds a UILauncher to the panel, and the
 * tests then set values on it and advance Loop, whose fixed clock makes each frame 1/60 s, so
 * durations are counted in frames. Completion actions go through Count, and _runs starts at zero
 * because xUnit builds a new instance for each test.
 */
using Platform;

namespace Launcher.Tests.UI;

/// <summary>
/// The base classes replace process-wide state such as the loaded scene and GameMainModule, so
/// these tests must not overlap others that use it.
/// </summary>
[Collection(LauncherState.Name)]
public sealed class UILauncherTests : PanelSceneTest
{
    readonly UILauncher _panel;
    readonly Slider _bar;
    int _runs;

    public UILauncherTests()
    {
        // Assigning UIGameObject does the binding, which already hides the bar; the lookup on the
        // next line therefore has to find an inactive object.
        _panel = new UILauncher { UIGameObject = Panel("UIUpdateChecker") };
        _bar = Panel("UIUpdateChecker").Find<Slider>("ContentRoot/SliderBar")!;
    }

    void Count() => _runs++;

    [Fact]
    public void Binding_hides_the_bar_and_the_update_group()
    {
        var go = Panel("UIUpdateChecker");
        Assert.False(go.Find("ContentRoot/SliderBar")!.ActiveSelf);
        Assert.False(go.Find("ContentRoot/UpdateGroup")!.ActiveSelf);
        // Shown first so that a repeated binding would be noticed: it would hide the group again.
        _panel.ShowOrHideUpdateGroup(true);
        _panel.UIGameObject = go; // the same object again changes nothing
        Assert.True(go.Find("ContentRoot/UpdateGroup")!.ActiveSelf);
        _panel.SetSatus("Initializing");
        Assert.Equal("Initializing", go.Find<Text>("ContentRoot/LoadingDesc")!.Value);
    }

    [Fact]
    public void A_rising_value_animates_for_a_tenth_of_a_second_then_runs_its_action_once()
    {
        // Starting at 0.3 makes 0.4 a rise. Three frames are 0.05 s, half of the animation, so the
        // bar must be strictly between the two.
        _bar.Value = 0.3f;
        _panel.SetValue(0.4f, Count);
        Assert.True(_bar.GameObject.ActiveSelf);
        Loop.RunFrames(3);
        Assert.InRange(_bar.Value, 0.31f, 0.39f);
        Assert.Equal(0, _runs);
        Loop.RunFrames(3); // 6 frames: 0.1 s
        Assert.Equal(0.4f, _bar.Value);
        Assert.Equal(1, _runs);
        Loop.RunFrames(10);
        Assert.Equal(1, _runs);
    }

    [Fact]
    public void A_value_that_does_not_rise_is_set_at_once_and_never_runs_its_action()
    {
        // Covers a fall, 0.4 to 0.3, and then an equal value. The action is dropped in both cases,
        // so a caller must not wait for it.
        _bar.Value = 0.4f;
        _panel.SetValue(0.3f, Count);
        Assert.Equal(0.3f, _bar.Value);
        _panel.SetValue(0.3f, Count);
        Loop.RunFrames(20);
        Assert.Equal(0.3f, _bar.Value);
        Assert.Equal(0, _runs);
    }

    [Fact]
    public void A_second_rising_value_drops_the_first_action()
    {
        int second = 0;
        _panel.SetValue(0.5f, Count);
        Loop.RunFrames(2);
        // Two frames are about 0.03 s, so the first animation is still under way and is replaced
        // together with its action.
        _panel.SetValue(0.8f, () => second++);
        Loop.RunFrames(20);
        Assert.Equal((0, 1), (_runs, second));
        Assert.Equal(0.8f, _bar.Value);
    }

    [Fact]
    public void Hiding_the_launcher_during_an_animation_leaves_the_bar_hidden_at_zero()
    {
        _panel.SetValue(0.9f, Count);
        Loop.RunFrames(2);
        _panel.HidLauncher();
        // Twenty frames outlast the 0.1 s animation, so one left running would move the bar or run
        // its action.
        Loop.RunFrames(20);
        Assert.False(Panel("UIUpdateChecker").ActiveSelf);
        Assert.False(_bar.GameObject.ActiveSelf);
        Assert.Equal(0f, _bar.Value);
        Assert.Equal(0, _runs);
    }

    [Fact]
    public void The_update_view_shows_sizes_files_and_the_share_rounded_half_to_even()
    {
        // The view adds the old and new parts: 1048576 + 524288 bytes are 1.50 MB of 12, and 2 + 1
        // files are 3 of 40. The share is 0.125, which rounds to 0.12.
        GameMainUtils.GameMainModule!.UpdateInfo = new UpdateInfo
        {
            totalSize = 12582912,
            totalSizeUpdate = 1048576,
            OldUpdateSize = 524288,
            totalCount = 40,
            totalCountUpdate = 2,
            OldUpdateCount = 1,
        };
        _panel.SetUpdateDataView();
        var group = Panel("UIUpdateChecker").Find("ContentRoot/UpdateGroup")!;
        Assert.Equal("Downloading", group.Find<Text>("UpdateBytes")!.Value);
        Assert.Equal("1.50MB/12.00MB", group.Find<Text>("UpdateCount")!.Value);
        Assert.Equal("3/40", group.Find<Text>("UpdatePress")!.Value);
        Assert.Equal("12%", Panel("UIUpdateChecker").Find<Text>("ContentRoot/LoadingDesc")!.Value);
        // Eight frames are 0.13 s, enough to finish the animation. The bar ends on the rounded
        // share, not on 0.125.
        Loop.RunFrames(8);
        Assert.Equal(0.12f, _bar.Value);
        Assert.True(_bar.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Eighths are exact in binary, so the ties are real. Rounding halves up would give 0.13 and
    /// 0.63 in the first and third rows, while 0.38 comes out either way.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 0.12)]  // 0.125: half to even
    [InlineData(3, 8, 0.38)]  // 0.375
    [InlineData(5, 8, 0.62)]  // 0.625
    [InlineData(2, 3, 0.67)]
    [InlineData(8, 8, 1.0)]
    [InlineData(5, 0, 0.0)]   // nothing to download: no division by zero
    public void Download_ratio(long done, long total, double expected) =>
        Assert.Equal(expected, UILauncher.DownloadRatio(done, total));

    [Fact]
    public void Dispose_destroys_the_panel_and_stops_the_bar()
    {
        var go = Panel("UIUpdateChecker");
        // Leaves an animation pending at disposal; the ten frames that follow would otherwise
        // complete it and run Count.
        _panel.SetValue(1f, Count);
        _panel.Dispose();
        Loop.RunFrames(10);
        Assert.True(go.IsDestroyed);
        Assert.Null(_panel.UIGameObject);
        Assert.Null(SceneManager.Find(TopLayer + "/UIUpdateChecker"));
        Assert.Equal(0, _runs);
    }

    [Fact]
    public void The_spinner_turns_about_the_vertical_axis_at_100_degrees_per_second()
    {
        var spinner = Panel("UIUpdateChecker").Find("ContentRoot/Spinner")!;
        Assert.NotNull(spinner.GetComponent<Rotate>());
        // The Rotate component turns with the loop alone, without a call on the panel: 60 frames
        // are 1 s, and the 180 after them make 4 s in total. EulerAngles wraps the 400 degrees to
        // 40, while angle keeps the full sum.
        Loop.RunFrames(60);
        Assert.Equal(100f, spinner.EulerAngles.Y, 0.01f);
        Loop.RunFrames(180);
        Assert.Equal(40f, spinner.EulerAngles.Y, 0.01f); // 400 degrees, shown wrapped
        Assert.Equal(400f, spinner.GetComponent<Rotate>()!.angle.Y, 0.01f);
    }
}
