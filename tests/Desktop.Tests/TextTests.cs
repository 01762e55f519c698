/*
 * Checks line breaking with a made-up measure, then the shipped font files and how a font set
 * reports what it lacks. The wrapping cases need no font, as the width function is passed in. The
 * coverage test reads each shipped face's character set and looks up the first scene's texts and
 * samples of other scripts in them. The tests that touch the application or the console belong to
 * the collection that runs without parallel tests.
 */
using Platform;

namespace Desktop.Tests;

public sealed class TextLayoutTests
{
    /// <summary>
    /// Counts code points rather than chars, at 10 each, so expected widths can be worked out by
    /// hand.
    /// </summary>
    static float TenPerChar(string s) => s.EnumerateRunes().Count() * 10;

    /// <summary>
    /// A line may fill the width exactly: "Checking for" is 12 characters, so it fits 120 but not
    /// 100. In the mixed case at 60, "下载 12MB" would need 70 and breaks at the space, "12MB 资"
    /// takes exactly 60, and "源" is left over.
    /// </summary>
    [Theory]
    [InlineData("Checking for updates", 100, new[] { "Checking", "for", "updates" })]
    [InlineData("Checking for updates", 120, new[] { "Checking for", "updates" })]
    [InlineData("Download 12.00MB now?", 1000, new[] { "Download 12.00MB now?" })]
    [InlineData("abcdefghijkl", 50, new[] { "abcde", "fghij", "kl" })]
    [InlineData("正在检查更新请稍候", 40, new[] { "正在检查", "更新请稍", "候" })]
    [InlineData("下载 12MB 资源", 60, new[] { "下载", "12MB 资", "源" })]
    [InlineData("one\ntwo", 1000, new[] { "one", "two" })]
    [InlineData("", 100, new[] { "" })]
    public void Lines_break_at_spaces_and_around_cjk(string text, float width, string[] expected) =>
        Assert.Equal(expected, TextLayout.Wrap(text, width, TenPerChar));
}

[Collection(DesktopState.Name)]
public sealed class FontCoverageTests
{
    static string FontPath(string name) => Path.Combine(AppContext.BaseDirectory, "Fonts", name);

    [Fact]
    public void The_shipped_faces_cover_every_text_of_the_first_scene_and_the_main_scripts()
    {
        var faces = FontSet.ShippedFaces().Select(p => FontCoverage.Read(File.ReadAllBytes(p))).ToArray();
        // The order of ShippedFaces matters here: the Latin face comes first and the CJK face
        // second.
        var (latin, cjk) = (faces[0], faces[1]);
        bool Covered(int cp) => faces.Any(f => f.Contains(cp));

        Application.Reset();
        var scene = SceneLoader.LoadFirstScene();
        var texts = scene.Roots.SelectMany(r => r.SelfAndDescendants()).SelectMany(o => o.GetComponents<Text>()).Select(t => t.Value).ToList();
        // Guards the loop below: without an ideograph (U+4E00 and up) in the scene, its texts
        // would say nothing about CJK coverage.
        Assert.Contains(texts, t => t.Any(c => c >= 0x4E00));
        texts.AddRange(["Téléchargement …", "Обновление", "Ενημέρωση", "Cập nhật", "正在检查更新", "ダウンロード", "업데이트 확인 중", "Güncelleme", "Aktualizacja"]);
        foreach (var t in texts)
            foreach (var r in t.EnumerateRunes())
                Assert.True(r.Value == ' ' || Covered(r.Value), $"U+{r.Value:X4} of \"{t}\" is in no shipped face");
        Assert.True(latin.Contains('A') && !latin.Contains(0x6B65));
        Assert.True(cjk.Contains(0x6B65) && !cjk.Contains('A'));
    }

    /// <summary>
    /// An empty file, one a byte short of the 12-byte font header, and one that goes past the
    /// header but ends long before the font does.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(300)]
    public void A_truncated_font_file_is_an_invalid_data_error(int length)
    {
        var bytes = File.ReadAllBytes(FontPath("DejaVuSans.ttf"))[..length];
        Assert.Throws<InvalidDataException>(() => FontCoverage.Read(bytes));
    }
}

[Collection(DesktopState.Name)]
public sealed class FontSetTests
{
    [Fact]
    public void An_unreadable_font_file_is_reported_and_its_characters_listed_as_missing()
    {
        using var capture = new ConsoleCapture();
        GameConsole.EchoToStandardStreams = false;
        try
        {
            // A missing file must not make the constructor throw; it is reported as an error and
            // the set stays usable.
            using var fonts = new FontSet([Path.Combine(Path.GetTempPath(), "no-such-face.ttf")]);
            // Require names the characters wanted and Refresh acts on them, so the missing list is
            // read only after both.
            fonts.Require("Hi 你好");
            fonts.Refresh();
            Assert.Contains(capture.Texts(ConsoleLevel.Error), e => e.Contains("no-such-face.ttf", StringComparison.Ordinal));
            Assert.Contains(capture.Texts(ConsoleLevel.Error), e => e.Contains("no usable font file", StringComparison.Ordinal));
            Assert.Contains(capture.Texts(ConsoleLevel.Warning), w => w.StartsWith("Font: no face has", StringComparison.Ordinal));
            Assert.Contains(0x4F60, fonts.Missing);
            Assert.Contains('H', fonts.Missing);
        }
        finally
        {
            // The echo switch is process-wide, so it is turned on again even when an assertion
            // fails.
            GameConsole.EchoToStandardStreams = true;
        }
    }
}
