/*
 * Tests the on-screen log from console record to drawn band. GameConsole cuts long records and
 * keeps a limited number of them; LogViewer.Compose turns the newest into text within a line and a
 * character limit; the viewer shows that text while its object is active. The constructor loads
 * the first scene anew, where the viewer starts hidden, so tests that need it visible activate
 * Reporter and then run a frame. The last tests cover its place on screen, its draw order and how
 * taps pass through it.
 */
using System.Globalization;
using System.Numerics;

namespace Platform.Tests.UI;

/// <summary>The first scene's log viewer "GameStart/Reporter": a band of the newest console lines, bounded, above every other canvas.</summary>
[Collection(PlatformState.Name)]
public sealed class LogViewerTests : LoopFixture
{
    const string ReporterPath = "GameStart/Reporter";

    public LogViewerTests()
    {
        Application.Reset();
        // The recent lines are static and would otherwise carry over from earlier tests. Cleared
        // before the load, so anything the load itself logs is kept.
        GameConsole.ClearRecent();
        SceneManager.LoadScene(SceneLoader.LoadFirstScene());
    }

    /// <summary>
    /// Looked up on each use, which works while the viewer is hidden because lookup includes
    /// inactive objects.
    /// </summary>
    static GameObject Reporter => SceneManager.Find(ReporterPath)!;

    static Text Lines => SceneManager.Find(ReporterPath + "/Band/Lines")!.GetComponent<Text>()!;

    [Fact]
    public void Shown_it_holds_the_newest_lines_last_and_changes_its_text_only_when_a_line_arrives()
    {
        // A hidden viewer gets no update, so its text stays empty although the console has stored
        // the line.
        GameConsole.Log("while hidden");
        Loop.RunFrame();
        Assert.Equal("", Lines.Value);

        Reporter.SetActive(true);
        for (int i = 0; i < 50; i++)
            GameConsole.Log("line " + i);
        GameConsole.LogWarning("careful");
        GameConsole.LogError("boom");
        Loop.RunFrame();
        var shown = Lines.Value.Split('\n');
        Assert.Equal(Reporter.GetComponent<LogViewer>()!.MaxLines, shown.Length);
        // Warnings and errors get a letter in front, plain messages do not; the newest line comes
        // last.
        Assert.Equal(["line 48", "line 49", "[W] careful", "[E] boom"], shown[^4..]);

        // Frames without new lines keep the very same text, so its layout is reused.
        var text = Lines.Value;
        Loop.RunFrames(5);
        // Compares references, not contents: an equal but newly built string would fail.
        Assert.Same(text, Lines.Value);
        GameConsole.Log("one more");
        Loop.RunFrame();
        Assert.EndsWith("[E] boom\none more", Lines.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void After_ten_megabytes_of_records_it_keeps_a_bounded_tail_with_each_long_record_marked_as_cut()
    {
        Reporter.SetActive(true);
        var viewer = Reporter.GetComponent<LogViewer>()!;
        // 5 << 20 is 5,242,880 characters, about ten megabytes at two bytes each.
        var big = new string('x', 5 << 20);
        GameConsole.Log(big);
        for (int i = 0; i < 250; i++)
            GameConsole.Log(i + ":" + new string('y', 20_000));
        // About 60,000 characters in short lines. The first two lines take 27 characters and the
        // repeated ones 12, so a cut at 1000 falls one character into a line, after 81 whole
        // repeats.
        GameConsole.Log("{\n  \"appVersion\": \"1.0.0\",\n" + string.Concat(Enumerable.Repeat("  \"k\": \"v\",\n", 5000)) + "}");
        Loop.RunFrame();

        // Asking for more than is stored returns what there is, here the full capacity.
        var recent = GameConsole.Recent(int.MaxValue);
        Assert.Equal(GameConsole.RecentCapacity, recent.Length);
        // The extra 40 leaves room for the mark appended after the kept characters.
        Assert.All(recent, l => Assert.True(l.Text.Length <= GameConsole.RecentLineLength + 40, $"{l.Text.Length} characters kept"));
        // The second-newest record is "249:" plus 20,000 letters, 20,004 in all; with 1000 kept,
        // 19,004 are reported as cut.
        Assert.EndsWith(" … (+19,004 characters)", recent[^2].Text, StringComparison.Ordinal);

        var lines = Lines.Value.Split('\n');
        Assert.True(Lines.Value.Length <= viewer.MaxChars, $"{Lines.Value.Length} characters shown");
        Assert.True(lines.Length <= viewer.MaxLines, $"{lines.Length} lines shown");
        // The newest record is a many-line document, cut within its lines: the last line shown ends with the mark.
        Assert.Matches(@" … \(\+[0-9,]+ characters\)$", lines[^1]);
        Assert.Contains("  \"k\": \"v\",", lines[^2], StringComparison.Ordinal);
    }

    /// <summary>
    /// The limit is inclusive: 1000 characters pass unchanged, while 1001 lose one and end with " …
    /// (+1 characters)".
    /// </summary>
    [Theory]
    [InlineData(10, 10)]
    [InlineData(1000, 1000)]
    [InlineData(1001, 1000)]
    [InlineData(50_000, 1000)]
    public void A_long_line_is_cut_at_a_thousand_characters_with_a_mark(int length, int kept)
    {
        var cut = GameConsole.Cut(new string('a', length));
        Assert.Equal(new string('a', kept), cut[..kept]);
        Assert.Equal(length == kept ? "" : string.Create(CultureInfo.InvariantCulture, $" … (+{length - kept:N0} characters)"), cut[kept..]);
    }

    [Fact]
    public void A_cut_never_splits_a_surrogate_pair()
    {
        // The emoji takes two char values, at positions 999 and 1000. Cutting at 1000 would keep
        // half of it, so the cut moves back to 999 and leaves 2 + 4 = 6 characters out.
        var text = new string('a', 999) + "😀" + "tail";
        var cut = GameConsole.Cut(text);
        Assert.Equal(new string('a', 999) + " … (+6 characters)", cut);
    }

    /// <summary>
    /// Lines are taken from the newest backwards, and line breaks count towards the character
    /// limit. With 4 allowed, "c\nd" uses 3 and one more line would need at least 2. With 8,
    /// "b\nc\nd" uses 5 and a break 1, so the oldest line keeps only its last two letters, "lo".
    /// </summary>
    [Theory]
    [InlineData(3, 1000, "b\nc\nd")]
    [InlineData(1, 1000, "d")]
    [InlineData(10, 4, "c\nd")]
    [InlineData(10, 2, "d")]
    [InlineData(10, 8, "lo\nb\nc\nd")]
    public void Composing_keeps_the_newest_lines_within_both_bounds(int maxLines, int maxChars, string expected)
    {
        // One record may hold several lines: "b\r\nc" counts as two, and the carriage return is
        // dropped.
        ConsoleLine[] records = [new(ConsoleLevel.Message, "hello"), new(ConsoleLevel.Message, "b\r\nc"), new(ConsoleLevel.Message, "d")];
        Assert.Equal(expected, LogViewer.Compose(records, maxLines, maxChars));
    }

    [Fact]
    public void The_band_lies_across_the_top_of_the_canvas_with_its_text_inside_and_clipped_to_it()
    {
        Reporter.SetActive(true);
        var canvas = UILayout.RectOf(Reporter);
        var band = UILayout.RectOf(SceneManager.Find(ReporterPath + "/Band")!);
        var lines = UILayout.RectOf(Lines.GameObject);
        Assert.Equal(new RectF(0, 0, canvas.Width, canvas.Height * 0.3f), band);
        Assert.True(band.X < lines.X && band.Y < lines.Y && lines.Right < band.Right && lines.Bottom < band.Bottom, $"{lines} inside {band}");
        Assert.NotNull(SceneManager.Find(ReporterPath + "/Band")!.GetComponent<RectMask>());
        // With text aligned to the bottom, anything too tall for the band is clipped at the top,
        // where the oldest lines are.
        Assert.Equal(TextVerticalAlignment.Bottom, Lines.VerticalAlignment);
    }

    [Fact]
    public void It_is_drawn_above_a_game_screen_loaded_after_it_and_lets_taps_through_to_it()
    {
        Reporter.SetActive(true);
        // The downloaded game's screen: a root of its own, made after the launcher's, with a button under the band.
        var game = new GameObject("GameLaunch");
        game.AddComponent(new Canvas());
        var button = new GameObject("Play");
        button.SetParent(game);
        // Anchors count from the top, so this covers the top fifth of the canvas, inside the 30%
        // the band takes up. The tap at (360, 100) therefore lies on both.
        var rt = new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = new Vector2(1, 0.2f), SizeDelta = Vector2.Zero };
        button.AddComponent(rt);
        button.AddComponent(new Image());
        var play = new Button();
        button.AddComponent(play);

        var order = UILayout.CanvasesInDrawOrder();
        // Drawn last despite being created before GameLaunch, so sorting order outranks creation
        // order.
        Assert.Equal(["UIRoot", "GameLaunch", "Reporter"], order.Select(o => o.Name));
        // The band is on top yet offers no target, so the hit test goes on to the canvas below.
        Assert.Same(play, UIEvents.HitTest(new Vector2(360, 100)));

        // A canvas ordered higher takes the tap where it has a target, wherever it is in the scene.
        Reporter.GetComponent<Canvas>()!.SortingOrder = -1;
        Assert.Equal(["Reporter", "UIRoot", "GameLaunch"], UILayout.CanvasesInDrawOrder().Select(o => o.Name));
        var cover = new GameObject("Cover");
        cover.SetParent(Reporter);
        cover.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var covering = new Button();
        cover.AddComponent(covering);
        // At order -1 the new cover lies beneath the game's canvas, so the play button still wins;
        // raising the order to 1000 reverses that without moving any object.
        Assert.Same(play, UIEvents.HitTest(new Vector2(360, 100)));
        Reporter.GetComponent<Canvas>()!.SortingOrder = 1000;
        Assert.Same(covering, UIEvents.HitTest(new Vector2(360, 100)));
    }
}
