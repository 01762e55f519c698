/*
 * Covers the basic UI parts: layout from anchors, button listeners, pointer handling, and the
 * value rules of sliders, colours and web views. Layout and pointer tests build on the Canvas
 * helper, which makes a 720 by 1280 canvas with one panel near its lower edge. Pointer.Set only
 * states where the pointer is and whether it is down; hover, press and click follow when the loop
 * runs the next frame, so a click takes two frames, one down and one up.
 */
using System.Numerics;

namespace Platform.Tests.UI;

[Collection(PlatformState.Name)]
public sealed class UITests : LoopFixture
{
    /// <summary>
    /// Returns the canvas root and hands out its panel, which has a rectangle but no graphic or
    /// button until a test adds one.
    /// </summary>
    static GameObject Canvas(out GameObject panel)
    {
        var root = new GameObject("UIRoot");
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(720, 1280);
        panel = new GameObject("Panel");
        panel.SetParent(root);
        var rt = panel.AddComponent<RectTransform>();
        // Y runs downwards, so anchors at y = 1 tie the panel to the bottom edge. Its width is 720
        // - 80 = 640 starting at x = 40; with the pivot at its lower edge, it ends at 1280 - 40 =
        // 1240 and starts at 1040.
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.AnchoredPosition = new Vector2(0, -40);
        rt.SizeDelta = new Vector2(-80, 200);
        return root;
    }

    [Fact]
    public void Rectangles_are_laid_out_from_anchors_pivot_position_and_size()
    {
        Canvas(out var panel);
        Assert.Equal(new RectF(40, 1040, 640, 200), UILayout.RectOf(panel));
        var child = new GameObject("Button");
        child.SetParent(panel);
        var rt = child.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 60);
        rt.AnchoredPosition = new Vector2(10, 0);
        // Without set anchors or pivot the child is centred on its parent. The panel's centre is
        // (360, 1140); moved 10 right and less half the size, that gives 270 and 1110.
        Assert.Equal(new RectF(270, 1110, 200, 60), rt.WorldRect);
        var plain = new GameObject("NoRect");
        plain.SetParent(child);
        // An object without a RectTransform takes the rectangle of its parent.
        Assert.Equal(rt.WorldRect, UILayout.RectOf(plain));
    }

    [Fact]
    public void Click_runs_listeners_in_order_and_remove_all_clears_them()
    {
        var b = new GameObject("B").AddComponent<Button>();
        var order = new List<int>();
        Action two = () => order.Add(2);
        b.OnClick.AddListener(() => order.Add(1));
        b.OnClick.AddListener(two);
        b.OnClick.AddListener(two);
        // The listener was added twice, and removing it takes away one registration only, so it
        // still runs once.
        b.OnClick.RemoveListener(two);
        b.Click();
        Assert.Equal([1, 2], order);
        b.OnClick.RemoveAllListeners();
        b.Click();
        Assert.Equal([1, 2], order);
        b.OnClick.AddListener(() => order.Add(3));
        // Click itself checks this flag, so even a call from code has no effect on a disabled
        // button.
        b.Interactable = false;
        b.Click();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void The_pointer_hovers_presses_and_clicks_the_topmost_button_and_a_mask_blocks_what_is_below()
    {
        Canvas(out var panel);
        var btnGo = new GameObject("Button");
        btnGo.SetParent(panel);
        btnGo.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 60);
        btnGo.AddComponent<Image>();
        var button = btnGo.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The centre of both the panel and the button.
        var inside = new Vector2(360, 1140);

        Pointer.Set(inside, false);
        Loop.RunFrame();
        Assert.True(button.IsHovered);
        Pointer.Set(inside, true);
        Loop.RunFrame();
        Assert.True(button.IsPressed);
        // Pressing alone does not click; the click comes with the release, provided the pointer is
        // still over the same button.
        Assert.Equal(0, clicks);
        Pointer.Set(inside, false);
        Loop.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);

        // press inside, release outside: no click
        Pointer.Set(inside, true);
        Loop.RunFrame();
        Pointer.Set(new Vector2(5, 5), false);
        Loop.RunFrame();
        Assert.Equal(1, clicks);
        Assert.False(button.IsHovered);

        // a full-screen mask drawn later catches the pointer
        var mask = new GameObject("Mask");
        // A later sibling of the panel is drawn above it. The mask has an image but no button, and
        // that is enough to stop the pointer.
        mask.SetParent(panel.Parent);
        mask.AddComponent<RectTransform>().Stretch();
        mask.AddComponent<Image>().Color = new Color(0, 0, 0, 160);
        Pointer.Set(inside, true);
        Loop.RunFrame();
        Pointer.Set(inside, false);
        Loop.RunFrame();
        Assert.Equal(1, clicks);
        // An inactive mask no longer catches anything, so the same press and release now count.
        mask.SetActive(false);
        Pointer.Set(inside, true);
        Loop.RunFrame();
        Pointer.Set(inside, false);
        Loop.RunFrame();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_loop_goes_on()
    {
        Canvas(out var panel);
        panel.AddComponent<Button>().OnClick.AddListener(() => throw new InvalidOperationException("click failed"));
        var p = new Vector2(360, 1100);
        Pointer.Set(p, true);
        Loop.RunFrame();
        Pointer.Set(p, false);
        Loop.RunFrame();
        // A further frame after the exception shows that the loop survived it.
        Loop.RunFrame();
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("click failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Values outside the range move to the nearest end. NaN needs its own rule, as it compares
    /// false with both bounds and would pass an ordinary clamp.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Slider_values_stay_within_zero_and_one(float set, float expected)
    {
        var s = new GameObject("S").AddComponent<Slider>();
        s.Value = set;
        Assert.Equal(expected, s.Value);
    }

    /// <summary>
    /// Two hex digits per channel, with alpha last: 80 is 128. Without alpha the colour is opaque,
    /// 255.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#102030", 16, 32, 48, 255)]
    public void Colours_parse_from_hex(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.Parse(text));

    [Fact]
    public void A_web_view_records_the_pages_asked_for()
    {
        var w = new GameObject("WebView").AddComponent<WebView>();
        string? seen = null;
        // The view announces a requested address through this event and also keeps it in
        // LoadedUrls, so a page can be checked without a browser.
        w.LoadRequested += (_, u) => seen = u;
        w.Load("http://127.0.0.1/notice_English.html");
        w.Show();
        Assert.True(w.IsVisible);
        Assert.Equal("http://127.0.0.1/notice_English.html", seen);
        Assert.Equal(["http://127.0.0.1/notice_English.html"], w.LoadedUrls);
    }
}
