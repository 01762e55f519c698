/*
 * Draws the launcher's two-button prompt and then its progress panel once per language, and
 * inspects the typeset text behind the shown Text components. For each language the test loads the
 * texts into the static GameMainUtils module, binds the panels to the scene, runs frames, and lets
 * Check pass the laid-out blocks to Problem. Problem returns the first defect of a block, or null.
 * Defects are collected across the languages and asserted after the loop, so a single run reports
 * them together. The module and the scene are static state that PanelWindow creates and clears
 * again in Dispose.
 */
using System.Globalization;
using System.Text.Json;
using Desktop.Typesetting;
using Platform;
using Raylib_cs;

namespace Desktop.Tests.UI;

/// <summary>
/// The download prompt and the progress panel in a real window in every language the sample
/// deployment ships, and in a Devanagari sample (this folder's fixture; the configuration tables
/// carry Hindi, the launcher has no Hindi section): every character has a glyph, no line leaves
/// its box, and right-to-left lines start at the right.
/// </summary>
[Collection(DesktopState.Name)]
public sealed class LanguageScreenTests : IDisposable
{
    readonly PanelWindow _window = new();

    public void Dispose() => _window.Dispose();

    /// <summary>Section title to the launcher's texts: the deployment's, and the Devanagari sample.</summary>
    static Dictionary<string, Dictionary<string, string>> Languages()
    {
        var repo = Deployments.RepositoryRoot;
        var shipped = Read(Path.Combine(repo, "tools", "DeployBuilder", "Deployment", "launcher-texts.json"));
        // TryAdd keeps the deployment's texts when both files have a section of the same title.
        foreach (var (title, texts) in Read(Path.Combine(repo, "tests", "Desktop.Tests", "UI", "launcher-texts-devanagari.json")))
            shipped.TryAdd(title, texts);
        return shipped;
    }

    static Dictionary<string, Dictionary<string, string>> Read(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(File.ReadAllBytes(path))!;

    [Fact]
    public void The_download_prompt_and_the_progress_panel_draw_every_language_whole_inside_their_boxes()
    {
        var languages = Languages();
        Assert.True(languages.Count >= 14, "English, Simplified Chinese, the eleven more languages and the Devanagari sample");
        var problems = new List<string>();
        foreach (var (title, texts) in languages)
        {
            // The Devanagari sample has no launcher language of its own: it stands in for English.
            var section = Enumerable.Range(0, 43).Any(i => GameMainUtils.GetTitleByLanguage(i) == title) ? title : "English";
            // The config holds this one section, so a text of another language cannot turn up in
            // place of a missing one.
            var config = new Dictionary<string, object> { ["GameConfigInfo"] = new Dictionary<string, Dictionary<string, string>> { [section] = texts } };
            GameMainUtils.GameMainModule!.InitGameConfig(JsonSerializer.Serialize(config));
            // The position in 0..42 is the language number itself; First throws if no title
            // matches the section.
            GameMainUtils.SystemLanguage = Enumerable.Range(0, 43).First(i => GameMainUtils.GetTitleByLanguage(i) == section);
            string Text(string key) => GameMainUtils.GameMainModule!.GetLanguageDataBykey(key);

            var launcher = new UILauncher { UIGameObject = PanelWindow.Find("UIUpdateChecker") };
            launcher.ShowOrHideUpdateGroup(false);
            launcher.SetSatus(Text("CheckAssetVersion"));
            var tip = new UINoticeTip { UIGameObject = PanelWindow.Find("GameStartUINoticeTip") };
            var content = string.Format(CultureInfo.InvariantCulture, Text("UpdateAssetTips"), 83, GameMainUtils.GetDisplaySize(5882511));
            tip.ShowTwoButtonTip(Text("TipTitle"), content, Text("CancelBtnText"), Text("UpdateBtnText"), () => { }, () => { }, null, showMask: false);
            // Layout and drawing happen inside the loop, so frames must run before Check reads the
            // result.
            _window.Loop.RunFrames(3);
            Check(title + " prompt", problems);
            // Shoot leaves the PNG on disk and also loads it; only the file is wanted here, so the
            // image is released at once.
            Raylib.UnloadImage(_window.Shoot(title + "-prompt.png"));

            // Check skips only empty and inactive texts, so a prompt left open would be checked
            // again under the progress panel's name.
            tip.HideTip();
            PanelWindow.ShowProgress();
            _window.Loop.RunFrames(3);
            Check(title + " progress", problems);
            Raylib.UnloadImage(_window.Shoot(title + "-progress.png"));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Every shown text of the launcher's panels, as the renderer drew it in the last frame.</summary>
    void Check(string screen, List<string> problems)
    {
        var renderer = _window.Renderer;
        var top = SceneManager.Find(PanelWindow.TopLayer)!;
        foreach (var o in top.SelfAndDescendants())
        {
            var text = o.GetComponent<Platform.Text>();
            if (text is null || text.Value.Length == 0 || !o.ActiveInHierarchy)
                continue;
            var box = UILayout.RectOf(o);
            // The layout width is kept at 1 or more even for a box of no width; Problem still
            // compares against the real box.
            var image = renderer.Texts.Get(text, text.Value, text.FontSize, Math.Max(1, box.Width), box.Height, text.Alignment, text.VerticalAlignment, renderer.Scale);
            var problem = Problem(image.Block, box, text.Alignment);
            if (problem is not null)
                problems.Add($"{screen}, {o.Name} \"{text.Value}\": {problem}");
        }
    }

    /// <summary>
    /// Tests run from missing glyphs through height to the lines one by one, and the first failure
    /// ends the method, so a block yields one message at most. Comparisons of position and size
    /// allow half a unit for rounding.
    /// </summary>
    internal static string? Problem(TextBlock block, RectF box, TextAlignment alignment)
    {
        if (block.Missing.Count > 0)
            return "no glyph for " + string.Join(", ", block.Missing.Select(cp => $"U+{cp:X4}"));
        // A single line may be taller than its box; only text that wrapped is held to the height.
        if (block.Lines.Count > 1 && block.Height > box.Height + 0.5f)
            return $"{block.Lines.Count} lines ({block.Height:0.#} high) in a box {box.Height:0.#} high";
        // A cluster is the index in the text where a glyph's characters begin. Sorted, they let
        // the search below find the nearest one at or before a character.
        var clusters = block.Glyphs.Select(g => g.Cluster).Distinct().Order().ToArray();
        for (int li = 0; li < block.Lines.Count; li++)
        {
            var line = block.Lines[li];
            if (line.X < -0.5f || line.X + line.Width > box.Width + 0.5f)
                return $"line \"{block.LineText(li)}\" spans {line.X:0.#}..{line.X + line.Width:0.#} in a box {box.Width:0.#} wide";
            for (int i = line.Start; i < line.End; i++)
            {
                int cp = block.Text[i];
                if (char.IsWhiteSpace(block.Text[i]) || char.IsLowSurrogate(block.Text[i]) || FontSet.IsInvisible(cp))
                    continue;
                // Characters may share a glyph: with clusters 0, 3 and 5, the character at 4 is
                // covered by cluster 3. A cluster before the line's start belongs to another line
                // and does not count.
                int at = Array.FindLastIndex(clusters, c => c <= i);
                if (at < 0 || clusters[at] < line.Start)
                    return $"U+{cp:X4} at {i} has no glyph";
            }
            if (!line.RightToLeft || line.GlyphCount == 0)
                continue;
            var glyphs = Enumerable.Range(line.FirstGlyph, line.GlyphCount).Select(g => block.Glyphs[g]).ToList();
            // In a right-to-left line the first word stands rightmost. With the first space at
            // index 5 of a line starting at 0, the glyph with the greatest X must have a cluster
            // below 5. Without a space the whole line counts as the first word.
            var rightmost = glyphs.MaxBy(g => g.X);
            int firstSpace = block.Text.IndexOf(' ', line.Start, line.End - line.Start);
            int firstWordEnd = firstSpace < 0 ? line.End : firstSpace;
            if (rightmost.Cluster >= firstWordEnd)
                return $"right-to-left line \"{block.LineText(li)}\" does not start at the right";
            if (alignment == TextAlignment.Left && Math.Abs(line.X + line.Width - box.Width) > 0.5f)
                return $"right-to-left line \"{block.LineText(li)}\" aligned to its start is not at the box's right edge";
        }
        return null;
    }
}
