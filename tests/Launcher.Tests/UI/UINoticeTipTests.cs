/*
 * Exercises the notice dialog as a player meets it: a test shows a one, two or three button
 * dialog, taps a slot or the mask around it, then checks callbacks, indexes and panel state. The
 * constructor binds a panel to a tip before each test, since xUnit builds a new instance per test,
 * so the call list starts empty. Whether a dialog is showing and the last clicked index are static
 * on UINoticeTip, so a second tip bound to the panel sees them too. The later tests cover binding
 * itself: refusal of incomplete panels, syncing with the showing state, and disposal.
 */
using System.Numerics;
using Platform;

namespace Launcher.Tests.UI;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters because
/// the dialog's showing flag and last index are static.
/// </summary>
[Collection(LauncherState.Name)]
public sealed class UINoticeTipTests : PanelSceneTest
{
    readonly GameObject _go;
    readonly UINoticeTip _tip;
    readonly List<string> _calls = [];

    public UINoticeTipTests()
    {
        _go = Panel("GameStartUINoticeTip");
        _tip = new UINoticeTip { UIGameObject = _go };
    }

    /// <summary>
    /// LastClickIndex is read when the callback runs, not when it is recorded. An entry such as
    /// "ok:0" therefore also proves that the index was set before the callback was invoked.
    /// </summary>
    Action Record(string name) => () => _calls.Add(name + ":" + UINoticeTip.LastClickIndex);

    GameObject Slot(string name) => _go.Find("ContentRoot/" + name)!;

    GameObject SlotButton(string name) => _go.Find("ContentRoot/" + name + "/Button")!;

    GameObject Mask => _go.Find("BgRoot/Mask/MaskBtn")!;

    static readonly Vector2 Background = new(30, 400); // outside the dialog box, on the mask

    /// <summary>
    /// Reads each slot's own active flag rather than its state in the hierarchy, so a hidden panel
    /// does not by itself make the slots read false.
    /// </summary>
    bool[] SlotsShown => [Slot("ButtonOne").ActiveSelf, Slot("ButtonTwo").ActiveSelf, Slot("ButtonThree").ActiveSelf];

    [Fact]
    public void A_one_button_dialog_uses_the_third_slot_with_index_0_and_the_mask_index_1()
    {
        // The index counts the dialog's answers, not the slot positions: the single button sits in
        // the third slot yet reports 0, and the mask comes after the buttons with 1. Until an
        // answer arrives the index is -1.
        _tip.ShowOneButtonTip("Update", "A new version is out.", "OK", Record("ok"), Record("mask"));

        Assert.True(_go.ActiveSelf);
        Assert.True(UINoticeTip.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
        Assert.False(_tip.isDone);
        Assert.Equal([false, false, true], SlotsShown);
        Assert.Equal("Update", _go.Find<Text>("BgRoot/BgParent/WinTitle")!.Value);
        Assert.Equal("A new version is out.", _go.Find<Text>("ContentRoot/NoticeInfo")!.Value);
        Assert.Equal("OK", _go.Find<Text>("ContentRoot/ButtonThree/Button/text")!.Value);
        var hint = _go.Find<Text>("BgRoot/Mask/MaskBtnText")!;
        Assert.Equal("Tap outside to close", hint.Value);
        Assert.True(hint.GameObject.ActiveSelf);

        Tap(SlotButton("ButtonThree"));
        Assert.Equal(["ok:0"], _calls);
        Assert.True(_tip.isDone);
        Assert.False(UINoticeTip.IsShowing);
        Assert.False(_go.ActiveSelf);

        // Showing again after a close must bind fresh listeners; the old "ok" entry stays in the
        // list, so the mask's entry is expected second.
        _tip.ShowOneButtonTip("Update", "Again", "OK", Record("ok"), Record("mask"));
        TapAt(Background);
        Assert.Equal(["ok:0", "mask:1"], _calls);
        Assert.False(_go.ActiveSelf);
    }

    [Theory]
    [InlineData("ButtonOne", 0)]
    [InlineData("ButtonTwo", 1)]
    [InlineData("ButtonThree", 2)]
    [InlineData("Mask", 3)]
    public void A_three_button_dialog_with_the_mask_gives_indexes_0_to_3(string control, int index)
    {
        // The mask's index equals the number of buttons: 1 with one button, 2 with two and 3 here.
        // Game code that compares indexes depends on this order.
        _tip.ShowThreeButtonTip("Connection", "The server did not answer.", "Quit", "Later", "Retry",
            Record("ButtonOne"), Record("ButtonTwo"), Record("ButtonThree"), Record("Mask"));
        Assert.Equal([true, true, true], SlotsShown);
        Assert.Equal(["Quit", "Later", "Retry"],
            new[] { "ButtonOne", "ButtonTwo", "ButtonThree" }.Select(s => _go.Find<Text>("ContentRoot/" + s + "/Button/text")!.Value));

        // The mask has no slot button to tap, so its case goes through a screen position outside
        // the dialog box.
        if (control == "Mask")
            TapAt(Background);
        else
            Tap(SlotButton(control));

        Assert.Equal([control + ":" + index], _calls);
        Assert.Equal(index, UINoticeTip.LastClickIndex);
        Assert.False(UINoticeTip.IsShowing);
    }

    [Fact]
    public void Tapping_the_mask_of_a_two_button_dialog_closes_it_and_runs_maskback()
    {
        _tip.ShowTwoButtonTip("Download", "Download 12.00MB?", "Cancel", "Download", Record("cancel"), Record("download"), Record("mask"));
        Assert.Equal([true, true, false], SlotsShown);

        TapAt(Background);

        Assert.Equal(["mask:2"], _calls);
        Assert.False(UINoticeTip.IsShowing);
        Assert.False(_go.ActiveSelf);
        // Closing must also remove the mask's listener, or a later dialog on the same panel would
        // run this callback again.
        Assert.Equal(0, Mask.GetComponent<Button>()!.OnClick.ListenerCount);
    }

    /// <summary>
    /// Gives the six texts in a fixed order, with "-" for one the player cannot see. Testing the
    /// whole hierarchy catches a text whose slot is off, and keeps a hidden text distinct from one
    /// that is shown but empty.
    /// </summary>
    string[] Labels => [.. new[] { "BgRoot/BgParent/WinTitle", "ContentRoot/NoticeInfo", "ContentRoot/ButtonOne/Button/text",
        "ContentRoot/ButtonTwo/Button/text", "ContentRoot/ButtonThree/Button/text", "BgRoot/Mask/MaskBtnText" }
        .Select(p => _go.Find(p)!.ActiveInHierarchy ? _go.Find<Text>(p)!.Value : "-")];

    [Fact]
    public void A_two_button_dialog_labels_its_first_and_second_slots()
    {
        // No mask callback is passed, yet the hint is still expected: the mask is on by default,
        // and its hint does not depend on having a callback.
        _tip.ShowTwoButtonTip("Download", "Download 12.00MB?", "Cancel", "Download", Record("cancel"), Record("download"));
        Assert.Equal(["Download", "Download 12.00MB?", "Cancel", "Download", "-", "Tap outside to close"], Labels);
        Tap(SlotButton("ButtonTwo"));
        Assert.Equal(["download:1"], _calls);
    }

    [Fact]
    public void A_launcher_dialog_whose_texts_are_all_empty_speaks_plain_English()
    {
        // A configuration with neither the player's language nor English: every language text is empty.
        var m = GameMainUtils.GameMainModule!;
        m.InitGameConfig("""{"GameConfigInfo": {"German": {"ErrorTitle": "Fehler"}}}""");
        GameMainUtils.SystemLanguage = 14;
        string T(string key) => m.GetLanguageDataBykey(key);

        // With title, message and button texts all empty, the dialog substitutes wording that fits
        // its button count, so the player still has something to read and choose. The callbacks
        // and indexes are unaffected, as the tap below shows.
        _tip.ShowTwoButtonTip(T("ErrorTitle"), T("NetError"), T("CancelBtnText"), T("ReTryText"), Record("cancel"), Record("retry"), Record("mask"));
        Assert.Equal(["Notice", "Tap OK to continue or Cancel to stop.", "Cancel", "OK", "-", "Tap anywhere to close"], Labels);
        Tap(SlotButton("ButtonTwo"));
        Assert.Equal(["retry:1"], _calls);

        // The fallback must respect showMask: with the mask off, the hint stays hidden instead of
        // receiving the substitute text.
        _tip.ShowOneButtonTip(T("ErrorTitle"), T("NomalError"), T("ReTryText"), Record("retry"), showMask: false);
        Assert.Equal(["Notice", "Tap OK to continue.", "-", "-", "OK", "-"], Labels);
        _tip.ShowThreeButtonTip("", "", "", "", "", null, null, null);
        Assert.Equal(["Notice", "Choose an option to continue.", "Option 1", "Option 2", "Option 3", "Tap anywhere to close"], Labels);

        // A text of its own keeps the dialog as it was given.
        _tip.ShowTwoButtonTip("", "", "", "Go", null, null);
        // One non-empty text, here the second button's "Go", is enough to turn the substitution
        // off. The title, message, first button and hint then stay empty instead of mixing given
        // and substituted wording.
        Assert.Equal(["", "", "", "Go", "-", ""], Labels);
    }

    [Fact]
    public void Without_the_mask_the_hint_is_hidden_and_the_background_does_not_answer()
    {
        // A mask callback is passed on purpose, to show that showMask: false wins over it: the tap
        // runs nothing, and the index stays at -1.
        _tip.ShowTwoButtonTip("T", "C", "A", "B", Record("a"), Record("b"), Record("mask"), showMask: false);
        Assert.False(_go.Find("BgRoot/Mask/MaskBtnText")!.ActiveSelf);

        TapAt(Background);

        Assert.Empty(_calls);
        Assert.True(UINoticeTip.IsShowing);
        Assert.Equal(-1, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void A_button_bound_without_reset_runs_its_callback_and_leaves_the_dialog_up()
    {
        // With btnReset off, a button's listener survives its tap, so both buttons can answer in
        // turn. They are tapped in reverse order to show that the index belongs to the button and
        // not to the sequence of taps.
        _tip.ShowTwoButtonTip("T", "C", "A", "B", Record("a"), Record("b"), btnReset: false);

        Tap(SlotButton("ButtonTwo"));
        Tap(SlotButton("ButtonOne"));

        Assert.Equal(["b:1", "a:0"], _calls);
        Assert.True(UINoticeTip.IsShowing);
        Assert.True(_go.ActiveSelf);
        Assert.Equal([true, true, false], SlotsShown);
        TapAt(Background); // the mask always resets
        Assert.False(UINoticeTip.IsShowing);
    }

    [Fact]
    public void A_new_dialog_replaces_the_shown_one_and_its_listeners()
    {
        _tip.ShowThreeButtonTip("T", "C", "1", "2", "3", Record("first1"), Record("first2"), Record("first3"));
        // The second dialog is shown without hiding the first. The third slot is used by both, so
        // a listener count of 1 rather than 2 proves that the earlier one was removed before the
        // new one was added.
        _tip.ShowOneButtonTip("T", "C", "OK", Record("second"));

        Assert.Equal([false, false, true], SlotsShown);
        Assert.Equal(0, SlotButton("ButtonOne").GetComponent<Button>()!.OnClick.ListenerCount);
        Assert.Equal(1, SlotButton("ButtonThree").GetComponent<Button>()!.OnClick.ListenerCount);
        Tap(SlotButton("ButtonThree"));
        Assert.Equal(["second:0"], _calls);

        // Hiding from code must clean up like an answer does: flag down, panel off and no listener
        // left on the button.
        _tip.HideTip();
        Assert.False(UINoticeTip.IsShowing);
        Assert.False(_go.ActiveSelf);
        Assert.Equal(0, SlotButton("ButtonThree").GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_dialog_is_drawn_over_a_panel_shown_after_it_and_takes_the_tap()
    {
        // A panel the game code adds to the layer later, covering the whole screen and catching the pointer.
        var cover = new GameObject("LaterPanel");
        // The cover is stretched over the whole layer and added after the panel, so by sibling
        // order alone it would be drawn on top of the dialog and catch the tap.
        cover.AddComponent<RectTransform>().Stretch();
        cover.AddComponent(new Image { Color = new Color(0, 0, 0, 200) });
        cover.SetParent(SceneManager.Find(TopLayer));

        _tip.ShowTwoButtonTip("T", "C", "A", "B", Record("a"), Record("b"), showMask: false);
        // Nothing may be drawn over the dialog box; the tap that follows checks the same rule for
        // input, not just for drawing.
        Assert.Empty(TestSupport.UI.PlayerPointer.DrawnOver(_go, _go.Find("BgRoot/BgParent")));
        Tap(SlotButton("ButtonTwo"));
        Assert.Equal(["b:1"], _calls);
    }

    [Fact]
    public void WaitForResponse_ends_on_the_first_frame_after_an_answer()
    {
        // Null callbacks are allowed: the answer is still recorded in LastClickIndex, which is how
        // code waiting on the routine learns the choice.
        _tip.ShowTwoButtonTip("T", "C", "A", "B", null, null);
        var routine = Loop.StartRoutine(_tip.WaitForResponse());
        // Several frames pass without an answer to show that the routine really waits and does not
        // end after a fixed number of frames.
        Loop.RunFrames(5);
        Assert.True(routine.IsRunning);
        Assert.Equal(0, _tip.progress);

        Tap(SlotButton("ButtonTwo"));

        // The test runs no frame of its own after the tap, so the routine has to be finished by
        // the time Tap returns.
        Assert.False(routine.IsRunning);
        Assert.True(_tip.isDone);
        Assert.Equal(1, UINoticeTip.LastClickIndex);
    }

    [Fact]
    public void Showing_a_dialog_before_binding_logs_the_error_and_shows_nothing()
    {
        var unbound = new UINoticeTip();
        // Using an unbound tip is reported as a console error and not as an exception. It must not
        // raise the static showing flag, or other tips would believe that a dialog is up.
        unbound.ShowTwoButtonTip("T", "C", "A", "B", Record("a"), Record("b"));
        unbound.HideTip();

        // Compares the end of the line because a logged record starts with a tag and the time.
        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.EndsWith("You should set UIGameObject first!", StringComparison.Ordinal));
        Assert.False(UINoticeTip.IsShowing);
        Assert.False(unbound.isDone);
        Assert.False(_go.ActiveSelf);
        Assert.Equal(0, SlotButton("ButtonOne").GetComponent<Button>()!.OnClick.ListenerCount);
    }

    [Fact]
    public void A_panel_object_without_the_parts_is_refused_and_the_bound_one_kept()
    {
        var broken = new GameObject("Broken");
        // The first part of the path exists, so the error has to name the full path that could not
        // be followed and not just the root.
        new GameObject("BgRoot").SetParent(broken);

        var e = Assert.Throws<InvalidOperationException>(() => _tip.UIGameObject = broken);

        Assert.Contains("\"Broken\" has no child \"BgRoot/BgParent/WinTitle\"", e.Message, StringComparison.Ordinal);
        // The setter checks the new panel before replacing the old one, so a failed assignment
        // leaves the tip usable with its earlier panel.
        Assert.Same(_go, _tip.UIGameObject);
        _tip.ShowOneButtonTip("T", "C", "OK", null);
        Assert.True(_go.ActiveSelf);
    }

    [Theory]
    [InlineData("BgRoot/Mask/MaskBtnText", null)]
    [InlineData("ContentRoot/ButtonTwo/Button/text", null)]
    [InlineData("ContentRoot/ButtonThree/Button", typeof(Button))]
    [InlineData("BgRoot/Mask/MaskBtn", typeof(Button))]
    [InlineData("ContentRoot/NoticeInfo", typeof(Text))]
    public void A_panel_lacking_any_one_part_is_refused_before_anything_is_bound(string part, Type? component)
    {
        // Works on a clone so that the bound panel stays whole for the checks after the refusal.
        var copy = GameObject.Instantiate(_go);
        var target = copy.Find(part)!;
        // A null component means that the whole object is removed. Otherwise a bare object of the
        // same name takes its place, so the path still resolves and the missing component is the
        // sole defect.
        if (component is not null)
        {
            // The part stays, with its children, but without its component.
            var bare = new GameObject(target.Name);
            bare.SetParent(target.Parent);
            // ToArray takes a snapshot because SetParent moves children out of the collection
            // being walked. They are moved before the target is destroyed so that they do not go
            // with it.
            foreach (var child in target.Children.ToArray())
                child.SetParent(bare);
        }
        GameObject.Destroy(target);

        var e = Assert.Throws<InvalidOperationException>(() => _tip.UIGameObject = copy);

        // The two kinds of defect have different messages, for example: has no child
        // "BgRoot/Mask/MaskBtnText", or ContentRoot/NoticeInfo" has no Text.
        Assert.Contains(component is null ? $"has no child \"{part}\"" : $"{part}\" has no {component.Name}", e.Message, StringComparison.Ordinal);
        Assert.Same(_go, _tip.UIGameObject);
        _tip.ShowOneButtonTip("T", "C", "OK", Record("ok"));
        Tap(SlotButton("ButtonThree"));
        Assert.Equal(["ok:0"], _calls);
    }

    [Fact]
    public void Binding_a_panel_while_a_dialog_is_shown_activates_it()
    {
        _tip.ShowOneButtonTip("T", "C", "OK", null);
        // Switches the panel off behind the tip's back; the static flag still says a dialog is
        // showing, and binding follows that flag and not the panel's current state.
        _go.SetActive(false);

        _ = new UINoticeTip { UIGameObject = _go };

        Assert.True(UINoticeTip.IsShowing);
        Assert.True(_go.ActiveSelf);
    }

    [Fact]
    public void Binding_a_panel_while_no_dialog_is_shown_deactivates_it_and_Dispose_destroys_it()
    {
        // Switched on first, since otherwise the deactivation done by binding could not be seen.
        _go.SetActive(true);
        var other = new UINoticeTip { UIGameObject = _go };
        Assert.False(_go.ActiveSelf);

        other.ShowOneButtonTip("T", "C", "OK", null);
        // Disposing while a dialog is up must lower the static flag as well as destroy the panel,
        // or IsShowing would stay true with nothing on screen.
        other.Dispose();

        Assert.True(_go.IsDestroyed);
        Assert.False(UINoticeTip.IsShowing);
        // After Dispose the tip counts as unbound: showing logs an error, and it is the single
        // error of the whole test.
        other.ShowOneButtonTip("T", "C", "OK", null);
        Assert.Single(Console.Texts(ConsoleLevel.Error));
    }
}
