/*
 * Checks which face the font set picks for each script, and what happens when font files are
 * missing or damaged. The first test lays out lines through the shared ShippedText fixture and
 * follows each glyph's face index back to a file name. The failure tests leave the fixture alone:
 * they read cut-off bytes directly, or build their own font set from bad paths and lay out a text
 * over it.
 */
using Desktop.Typesetting;
using Platform;

namespace Desktop.Tests.Typesetting;

[Collection(DesktopState.Name)]
public sealed class FontSetTests(ShippedText text) : IClassFixture<ShippedText>
{
    static string FontPath(string name) => Path.Combine(AppContext.BaseDirectory, "Fonts", name);

    [Fact]
    public void Every_script_takes_its_own_face_and_the_first_scene_is_covered()
    {
        Application.Reset();
        var scene = SceneLoader.LoadFirstScene();
        var texts = scene.Roots.SelectMany(r => r.SelfAndDescendants()).SelectMany(o => o.GetComponents<Text>()).Select(t => t.Value).ToList();
        // Without an ideograph in the scene, the empty missing lists below would prove nothing
        // about CJK.
        Assert.Contains(texts, t => t.Any(c => c >= 0x4E00));
        foreach (var t in texts)
            Assert.Empty(text.Line(t).Missing);

        (string Sample, string Face)[] scripts =
        [
            ("Téléchargement Обновление Ενημέρωση Cập nhật Güncelleme", "DejaVuSans.ttf"),
            ("تنزيل", "NotoSansArabic-Regular.ttf"),
            ("הורדה", "NotoSansHebrew-Regular.ttf"),
            ("ดาวน์โหลด", "NotoSansThai-Regular.ttf"),
            ("डाउनलोड", "NotoSansDevanagari-Regular.ttf"),
            ("正在检查更新ダウンロード", "DroidSansFallbackFull.ttf"),
            ("업데이트", "NanumBarunGothic.ttf"),
        ];
        foreach (var (sample, face) in scripts)
        {
            // The face is checked for each glyph, spaces included, so a sample that mixes two
            // faces fails. In the first sample one face has to serve Latin, Cyrillic, Greek and
            // Vietnamese alike.
            var block = text.Line(sample);
            Assert.Empty(block.Missing);
            Assert.All(block.Glyphs, g => Assert.Equal(face, text.Fonts.Faces[g.Face].Name));
        }
    }

    /// <summary>
    /// The lengths stand for an empty file, a header cut one byte short of its 12, and a file that
    /// ends soon after its header.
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

    [Fact]
    public void An_unreadable_font_file_is_reported_and_its_characters_listed_as_missing()
    {
        using var capture = new ConsoleCapture();
        GameConsole.EchoToStandardStreams = false;
        try
        {
            // The process id keeps two test runs on one machine from writing and deleting the same
            // file.
            var broken = Path.Combine(Path.GetTempPath(), $"broken-face-{Environment.ProcessId}.ttf");
            File.WriteAllBytes(broken, File.ReadAllBytes(FontPath("DejaVuSans.ttf"))[..300]);
            try
            {
                // One path does not exist and the other holds only the first 300 bytes of a font,
                // so no face is left and each path must be named in an error of its own.
                using var fonts = new FontSet([Path.Combine(Path.GetTempPath(), "no-such-face.ttf"), broken]);
                using var layout = new TextLayout(fonts);
                // Laying out is enough to have the characters looked up and reported. With no face
                // at all the layout still returns a block, with its characters listed as missing
                // and no glyphs.
                var block = layout.Layout("Hi 你好", 20, 100, TextAlignment.Left);
                Assert.Contains(capture.Texts(ConsoleLevel.Error), e => e.Contains("no-such-face.ttf", StringComparison.Ordinal));
                Assert.Contains(capture.Texts(ConsoleLevel.Error), e => e.Contains(broken, StringComparison.Ordinal));
                Assert.Contains(capture.Texts(ConsoleLevel.Error), e => e.Contains("no usable font file", StringComparison.Ordinal));
                Assert.Contains(capture.Texts(ConsoleLevel.Warning), w => w.StartsWith("Font: no face has", StringComparison.Ordinal));
                Assert.Contains(0x4F60, fonts.Missing);
                Assert.Contains('H', block.Missing);
                Assert.Empty(block.Glyphs);
            }
            finally
            {
                File.Delete(broken);
            }
        }
        finally
        {
            GameConsole.EchoToStandardStreams = true;
        }
    }
}
