/*
 * Checks the launcher's first scene as SceneLoader delivers it: the child paths and component
 * types, which objects start active, where the panels lie on a 720 by 1280 screen, and which
 * button a tap reaches. Most tests load the asset, hand it to SceneManager.LoadScene, then look
 * objects up by path and assert on them. The last two tests skip the scene manager and feed the
 * loader bad input, expecting InvalidDataException. Scene, component registry and application
 * state are static, so the constructor resets the application and tests that register something
 * must undo it.
 */
using System.Numerics;
using System.Text;
using TestSupport.UI;

namespace Platform.Tests.Scene;

/// <summary>
/// Sharing one xUnit collection keeps these tests from running in parallel with the others that
/// touch the same static platform state.
/// </summary>
[Collection(PlatformState.Name)]
public sealed class FirstSceneTests : LoopFixture
{
    /// <summary>
    /// Ends with a slash so that a path relative to the top layer can be appended directly.
    /// </summary>
    const string Top = "GameStart/UIRoot/TopLayer/";

    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset runs before each one, after the
    /// base fixture's own constructor.
    /// </summary>
    public FirstSceneTests() => Application.Reset();

    static SceneAsset Load() => SceneLoader.LoadFirstScene();

    /// <summary>
    /// Pairs a path below Top with the simple type name of a component expected there. An empty
    /// name, as for UpdateGroup, asks only that the object exists.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { "UIUpdateChecker/ContentRoot/LoadingDesc", nameof(Text) },
        { "UIUpdateChecker/ContentRoot/SliderBar", nameof(Slider) },
        { "UIUpdateChecker/ContentRoot/UpdateGroup", "" },
        { "UIUpdateChecker/ContentRoot/UpdateGroup/UpdateBytes", nameof(Text) },
        { "UIUpdateChecker/ContentRoot/UpdateGroup/UpdateCount", nameof(Text) },
        { "UIUpdateChecker/ContentRoot/UpdateGroup/UpdatePress", nameof(Text) },
        { "GameStartUINoticeTip/BgRoot/BgParent/WinTitle", nameof(Text) },
        { "GameStartUINoticeTip/ContentRoot/NoticeInfo", nameof(Text) },
        { "GameStartUINoticeTip/BgRoot/Mask/MaskBtnText", nameof(Text) },
        { "GameStartUINoticeTip/BgRoot/Mask/MaskBtn", nameof(Button) },
        { "GameStartUINoticeTip/ContentRoot/ButtonOne/Button/text", nameof(Text) },
        { "GameStartUINoticeTip/ContentRoot/ButtonTwo/Button/text", nameof(Text) },
        { "GameStartUINoticeTip/ContentRoot/ButtonThree/Button/text", nameof(Text) },
        { "GameStartUINoticeTip/ContentRoot/ButtonOne/Button", nameof(Button) },
        { "GameStartUINoticeTip/ContentRoot/ButtonTwo/Button", nameof(Button) },
        { "GameStartUINoticeTip/ContentRoot/ButtonThree/Button", nameof(Button) },
        { "GameUpdateNotice/BgRoot/WebView", nameof(WebView) },
        { "GameUpdateNotice/BgRoot/BgParent/WinTitle", nameof(Text) },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_panel_part_is_at_its_child_path(string path, string component)
    {
        // The lookups go through the scene manager, so the asset has to be loaded before anything
        // can be found.
        SceneManager.LoadScene(Load());
        var o = SceneManager.Find(Top + path);
        Assert.NotNull(o);
        if (component.Length > 0)
            Assert.Contains(o.Components, c => c.GetType().Name == component);
    }

    [Fact]
    public void The_scene_holds_the_roots_behaviours_and_starting_activity_the_launcher_expects()
    {
        // Opened before loading because the warning checked at the end is written while the scene
        // is being loaded; a later capture would miss it.
        using var capture = new ConsoleCapture();
        var scene = Load();
        Assert.Equal("GameStart", scene.Name);
        SceneManager.LoadScene(scene);
        var root = SceneManager.Find("GameStart")!;
        // No component type is registered under this name here, so the loader leaves a
        // MissingComponent that remembers the name it could not resolve.
        Assert.Equal("GameStart", root.GetComponent<MissingComponent>()?.TypeName);
        Assert.NotNull(SceneManager.Find(Top + "UIUpdateChecker/ContentRoot/Spinner")!.GetComponent<MissingComponent>());
        Assert.True(SceneManager.Find(Top + "UIUpdateChecker")!.ActiveInHierarchy);
        // ActiveSelf is the object's own switch, so these three must be switched off themselves
        // and not merely sit under an inactive parent.
        Assert.False(SceneManager.Find(Top + "GameStartUINoticeTip")!.ActiveSelf);
        Assert.False(SceneManager.Find(Top + "GameUpdateNotice")!.ActiveSelf);
        Assert.False(SceneManager.Find("GameStart/Reporter")!.ActiveSelf);
        Assert.Contains(capture.Texts(ConsoleLevel.Warning), w => w.Contains("\"Rotate\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_progress_panel_sits_at_the_bottom_and_the_dialog_is_centred_over_a_full_mask()
    {
        SceneManager.LoadScene(Load());
        var strip = UILayout.RectOf(SceneManager.Find(Top + "UIUpdateChecker/ContentRoot")!);
        // Y grows downwards: 1050 + 230 = 1280, so the strip ends exactly at the bottom edge and
        // spans the full width of 720.
        Assert.Equal(new RectF(0, 1050, 720, 230), strip);
        var bar = UILayout.RectOf(SceneManager.Find(Top + "UIUpdateChecker/ContentRoot/SliderBar")!);
        Assert.True(bar.Y > strip.Y && bar.Bottom < strip.Bottom && bar.Width == 640);
        var dialog = UILayout.RectOf(SceneManager.Find(Top + "GameStartUINoticeTip/BgRoot/BgParent")!);
        // Half of 720 by 1280, the middle of the screen.
        Assert.Equal(new Vector2(360, 640), dialog.Center);
        Assert.Equal(new RectF(0, 0, 720, 1280), UILayout.RectOf(SceneManager.Find(Top + "GameStartUINoticeTip/BgRoot/Mask")!));
    }

    [Fact]
    public void Registered_components_replace_missing_ones()
    {
        // Must come before the load, since the loader resolves type names from this registry;
        // registered later, the spinner would already hold a MissingComponent.
        SceneLoader.RegisterComponent("Rotate", () => new Probe());
        try
        {
            SceneManager.LoadScene(Load());
            var spinner = SceneManager.Find(Top + "UIUpdateChecker/ContentRoot/Spinner")!;
            Assert.NotNull(spinner.GetComponent<Probe>());
            Loop.RunFrame();
            // One frame gives exactly one update, which shows that the substitute is driven by the
            // loop and not merely attached.
            Assert.Equal(1, spinner.GetComponent<Probe>()!.Updates);
        }
        finally
        {
            // The registry outlives the test. Left registered, "Rotate" would resolve to a Probe
            // and break the test that expects a MissingComponent on the spinner.
            SceneLoader.UnregisterComponent("Rotate");
        }
    }

    [Fact]
    public void Pointer_clicks_reach_the_dialog_buttons_and_the_mask_but_not_through_the_dialog()
    {
        SceneManager.LoadScene(Load());
        var tip = SceneManager.Find(Top + "GameStartUINoticeTip")!;
        // The dialog starts inactive in the scene, and inactive objects receive no taps.
        tip.SetActive(true);
        var clicks = new List<string>();
        // The listener records the second-last path part, so "ContentRoot/ButtonOne/Button" gives
        // "ButtonOne" and "BgRoot/Mask/MaskBtn" gives "Mask".
        foreach (var path in new[] { "ContentRoot/ButtonOne/Button", "ContentRoot/ButtonTwo/Button", "ContentRoot/ButtonThree/Button", "BgRoot/Mask/MaskBtn" })
            tip.Find<Button>(path)!.OnClick.AddListener(() => clicks.Add(path.Split('/')[^2]));

        void Tap(Vector2 p) => PlayerPointer.TapAt(Loop, p);
        Tap(UILayout.RectOf(tip.Find("ContentRoot/ButtonTwo/Button")!).Center);
        Tap(UILayout.RectOf(tip.Find("ContentRoot/ButtonOne/Button/text")!).Center); // the label is not a target: its button is
        var dialog = UILayout.RectOf(tip.Find("BgRoot/BgParent")!);
        Tap(dialog.Center with { Y = dialog.Y + 120 });                                // dialog body: nothing
        Tap(new Vector2(20, 20));                                                       // the dimmed background: the mask
        // Hides the button's parent, not the button itself. Its rectangle can still be computed,
        // so the next tap lands where the button used to be.
        tip.Find("ContentRoot/ButtonThree")!.SetActive(false);
        Tap(UILayout.RectOf(tip.Find("ContentRoot/ButtonThree/Button")!).Center);     // hidden button: nothing
        // Five taps yield three entries. Comparing the whole list also proves that the dialog body
        // and the hidden button did not pass their taps on to the mask.
        Assert.Equal(["ButtonTwo", "ButtonOne", "Mask"], clicks);
    }

    /// <summary>
    /// Pairs a broken document with a fragment of the expected message. Nested faults carry the
    /// object path: a one-number size on B under A is reported at 'A/B'.rect.size. A slash in a
    /// name is refused because it separates the parts of a path.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{\"roots\": 3}", "\"roots\" must be an array")]
    [InlineData("{\"roots\": [{\"active\": true}]}", "has no \"name\"")]
    [InlineData("{\"roots\": [{\"name\": \"A\", \"children\": [{\"name\": \"B\", \"rect\": {\"size\": [1]}}]}]}", "'A/B'.rect.size: expected an array of 2 numbers")]
    [InlineData("{\"roots\": [{\"name\": \"A\", \"components\": [{\"type\": \"Image\", \"colour\": \"#fff\"}]}]}", "unknown property \"colour\"")]
    [InlineData("{\"roots\": [{\"name\": \"A\", \"components\": [{\"type\": \"Image\", \"color\": \"red\"}]}]}", "Not a colour")]
    [InlineData("{\"roots\": [{\"name\": \"A\", \"components\": [{\"type\": \"Text\", \"align\": \"middle\"}]}]}", "expected one of left, center, right")]
    [InlineData("{\"roots\": [{\"name\": \"A/B\"}]}", "must not contain '/'")]
    public void Malformed_scene_files_are_refused_with_the_place_at_fault(string json, string message)
    {
        // The second argument is only a label for the source; the message must begin with it so
        // that a reader knows which file to open.
        var e = Assert.Throws<InvalidDataException>(() => SceneLoader.Parse(Encoding.UTF8.GetBytes(json), "test.json"));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
        Assert.StartsWith("test.json", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_scene_file_is_an_invalid_data_error()
    {
        // Assert.Throws wants this exact type, so a FileNotFoundException escaping from the loader
        // would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => SceneLoader.LoadFile(Path.Combine(Path.GetTempPath(), "no-such-scene.json")));
        Assert.Contains("no-such-scene.json", e.Message, StringComparison.Ordinal);
    }
}
