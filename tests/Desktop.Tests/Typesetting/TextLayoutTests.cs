/*
 * Checks the text layout over the shipped faces: where lines break, what shaping makes of each
 * script, how mixed directions are ordered, and how lines are aligned. The tests share one font
 * set and layout through the ShippedText fixture, whose Line gives an unbounded single line and
 * whose Ink gives a glyph's drawn bounds. Many checks rest on a glyph's Cluster, the index in the
 * string of the text it came from, which ties glyphs in drawing order back to characters in
 * reading order. Y grows downwards, so a smaller Y is higher.
 */
using System.Globalization;
using Desktop.Typesetting;
using Platform;

namespace Desktop.Tests.Typesetting;

[Collection(DesktopState.Name)]
public sealed class TextLayoutTests(ShippedText text) : IClassFixture<ShippedText>
{
    /// <summary>
    /// Each text broken in a box just wider than <c>fits</c>: the rules of its script decide where
    /// (spaces for Latin, Korean and Arabic; a dictionary for Thai; between ideographs and kana,
    /// never before closing punctuation, small kana or the sound mark, never after an opening bracket).
    /// </summary>
    [Theory]
    [InlineData("Checking for updates", "Checking for", new[] { "Checking for", "updates" })]
    [InlineData("Download now\nor later", "Download now or", new[] { "Download now", "or later" })]
    [InlineData("파일 83개(5.61MB)를 다운로드해야 합니다. 지금 다운로드하시겠습니까?", "파일 83개(5.61MB)를 다운로드해야",
        new[] { "파일 83개(5.61MB)를 다운로드해야", "합니다. 지금 다운로드하시겠습니까?" })]
    [InlineData("กรุณารอสักครู่ระหว่างที่เรากำลังตรวจสอบการอัปเดต", "กรุณารอสักครู่ระหว่าง",
        new[] { "กรุณารอสักครู่ระหว่าง", "ที่เรากำลังตรวจสอบ", "การอัปเดต" })]
    [InlineData("ที่ดาวน์โหลด", "ที่ดาว", new[] { "ที่", "ดาวน์", "โหลด" })]
    [InlineData("アップデートを確認しています。しばらくお待ちください。", "アップデートを確認して",
        new[] { "アップデートを確認して", "います。しばらくお待ち", "ください。" })]
    [InlineData("ダウンロードしています", "ダウンロ", new[] { "ダウン", "ロードし", "ています" })]
    [InlineData("需要下载 83 个文件（5.61MB），是否立即下载？", "需要下载 83 个文件（", new[] { "需要下载 83 个文件", "（5.61MB），是否立", "即下载？" })]
    [InlineData("يجب تنزيل 83 ملفًا (5.61MB). هل تريد التنزيل الآن؟", "يجب تنزيل 83 ملفًا",
        new[] { "يجب تنزيل 83 ملفًا", "(5.61MB). هل", "تريد التنزيل الآن؟" })]
    public void Lines_break_where_the_script_allows(string value, string fits, string[] expected)
    {
        // The width is measured with the same fonts rather than written as a number, and the extra
        // unit keeps rounding from pushing the fitting text out.
        float width = text.Layout.Measure(fits, 20) + 1;
        Assert.Equal(expected, text.Layout.Wrap(value, 20, width));
    }

    [Theory]
    [InlineData("Herunterladen")]
    [InlineData("ที่ดาวน์โหลดกำลังดาวน์โหลด")]
    [InlineData("कि क्षमा करें")]
    public void A_word_wider_than_the_box_is_cut_between_clusters_and_no_line_leaves_the_box(string value)
    {
        float whole = text.Layout.Measure(value, 20);
        // Tries eight widths, from 0.2 of the whole text up to about 0.98 of it (0.2 + 7/9), so at
        // least one break is needed each time.
        for (float width = whole / 5; width < whole; width += whole / 9)
        {
            var block = text.Layout.Layout(value, 20, width, TextAlignment.Left);
            Assert.True(block.Lines.Count > 1);
            foreach (var line in block.Lines)
            {
                // A cluster cannot be divided, so a line made of a single one is allowed to be
                // wider than the box.
                bool oneCluster = Enumerable.Range(line.FirstGlyph, line.GlyphCount).Select(g => block.Glyphs[g].Cluster).Distinct().Count() == 1;
                Assert.True(line.Width <= width + 0.01f || oneCluster, $"\"{value[line.Start..line.End]}\" is {line.Width} wide in {width}");
                // A mark at the start of a line would be parted from the base letter it belongs
                // to.
                var first = CharUnicodeInfo.GetUnicodeCategory(value, line.Start);
                Assert.False(first is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark, $"a line starts with the mark U+{(int)value[line.Start]:X4}");
            }
            // Joined together, the lines must give back the whole text. Spaces are left out of the
            // comparison because those at a break belong to no line.
            Assert.Equal(value.Replace(" ", ""), string.Concat(block.Lines.Select(l => value[l.Start..l.End])).Replace(" ", ""));
        }
    }

    /// <summary>What a renderer without shaping gets wrong, each from the glyphs shaping gives.</summary>
    [Fact]
    public void Shaping_joins_arabic_right_to_left_stacks_thai_marks_and_forms_devanagari_conjuncts()
    {
        // Arabic: joined forms, not the isolated letters, and the first letter at the right.
        var arabic = text.Line("تحميل");
        Assert.Equal(5, arabic.Glyphs.Count);
        int face = arabic.Glyphs[0].Face;
        Assert.Contains("Arabic", text.Fonts.Faces[face].Name, StringComparison.Ordinal);
        // What each letter maps to without shaping. Sorting the shaped glyphs by cluster puts them
        // in the same reading order, so that equal indexes compare the same letter.
        var isolated = "تحميل".Select(c => text.Nominal(face, c)).ToArray();
        var byLetter = arabic.Glyphs.OrderBy(g => g.Cluster).Select(g => g.Id).ToArray();
        Assert.All(Enumerable.Range(0, 4), i => Assert.NotEqual(isolated[i], byLetter[i]));
        // Going from the rightmost glyph to the left, the clusters must rise from 0, which means
        // that the first letter stands at the right.
        Assert.Equal(arabic.Glyphs.OrderByDescending(g => g.X).Select(g => g.Cluster), arabic.Glyphs.OrderBy(g => g.Cluster).Select(g => g.Cluster));

        // Hebrew: no joining, but right to left.
        var hebrew = text.Line("שלום");
        Assert.Equal([0, 1, 2, 3], hebrew.Glyphs.OrderByDescending(g => g.X).Select(g => g.Cluster));

        // Thai: the vowel and the tone mark sit on their base, the tone mark above the vowel, taking no room.
        var thai = text.Line("ที่");
        // Equal widths show that the two marks add no advance of their own.
        Assert.Equal(text.Line("ท").Width, thai.Width, 0.01f);
        // The glyphs come as base, vowel, tone, in the order of the characters.
        var (baseInk, vowel, tone) = (text.Ink(thai.Glyphs[0]), text.Ink(thai.Glyphs[1]), text.Ink(thai.Glyphs[2]));
        Assert.All(new[] { vowel, tone }, mark => Assert.True(mark.Left >= baseInk.Left - 1 && mark.Right <= baseInk.Right + 1, $"mark at {mark.Left}..{mark.Right} off its base {baseInk.Left}..{baseInk.Right}"));
        // With Y growing downwards, a bottom edge at or below another's top value means that the
        // mark lies above it. The tone mark may overlap the vowel by one unit.
        Assert.True(vowel.Bottom <= baseInk.Top && tone.Bottom <= vowel.Top + 1, "the marks stack above the base");

        // Devanagari: KA + VIRAMA + SSA is one conjunct glyph; the I sign is drawn before (left of) its consonant.
        var ksha = text.Line("क्ष");
        face = ksha.Glyphs[0].Face;
        Assert.Contains("Devanagari", text.Fonts.Faces[face].Name, StringComparison.Ordinal);
        var conjunct = Assert.Single(ksha.Glyphs);
        // The one glyph must differ from what each of the three characters maps to, or it would be
        // a plain letter with the others lost.
        Assert.DoesNotContain(conjunct.Id, "क्ष".Select(c => text.Nominal(face, c)));
        var ki = text.Line("कि");
        Assert.Equal(2, ki.Glyphs.Count);
        // The sign follows KA in the string, yet KA's own glyph must have the largest X, which
        // leaves the sign on its left.
        Assert.Equal(text.Nominal(face, 'क'), ki.Glyphs.MaxBy(g => g.X).Id);
    }

    [Fact]
    public void A_mixed_line_keeps_numbers_and_latin_left_to_right_inside_right_to_left_text()
    {
        var value = "تنزيل 83 ملفًا (5.61MB)";
        var line = text.Line(value).Lines[0];
        Assert.True(line.RightToLeft);
        var block = text.Line(value);
        // Finds the glyph by the first place where the character occurs, so '5' means the one that
        // opens "5.61MB" and 'م' the one in the second word.
        float X(char c) => block.Glyphs.First(g => g.Cluster == value.IndexOf(c, StringComparison.Ordinal)).X;
        Assert.True(X('8') < X('3') && X('5') < X('M') && X('M') < X('B'), "numbers and Latin read left to right");
        // From right to left the line reads first word, 83, second word, 5.61MB; only the insides
        // of the numbers and of "MB" run the other way.
        Assert.True(X('ت') > X('8') && X('8') > X('م') && X('م') > X('5'), "the words run right to left");
    }

    [Theory]
    [InlineData("下载 12MB 资源", '下')]
    [InlineData("다운로드 12MB", '다')]
    public void Chinese_and_korean_glyphs_stand_taller_than_the_latin_capitals_beside_them(string value, char wide)
    {
        var block = text.Line(value, 40);
        // Ink has to be given the same size, 40, as the line was laid out at, or the glyph's
        // bounds would be scaled wrongly.
        var ink = text.Ink(block.Glyphs.First(g => g.Cluster == value.IndexOf(wide, StringComparison.Ordinal)), 40);
        var cap = text.Ink(block.Glyphs.First(g => g.Cluster == value.IndexOf('M', StringComparison.Ordinal)), 40);
        float wideHeight = ink.Bottom - ink.Top, capHeight = cap.Bottom - cap.Top;
        // Typefaces made to be set together put ideographs at about 1.2 capital heights; drawn
        // scaled by their line heights instead, they shrank to about 1.05, visibly smaller.
        Assert.InRange(wideHeight / capHeight, 1.15f, 1.35f);
    }

    [Fact]
    public void A_character_no_face_has_is_left_out_and_reported_once()
    {
        // The capture collects console messages, while the echo is switched off for the length of
        // the test and put back in the finally block.
        using var capture = new ConsoleCapture();
        GameConsole.EchoToStandardStreams = false;
        try
        {
            var value = "Update ሀ 업데이트";
            var first = text.Line(value);
            // The same text is laid out twice: each block lists the missing character, but only
            // one warning may be written.
            var again = text.Line(value);
            Assert.Equal([0x1200], first.Missing);
            Assert.Equal([0x1200], again.Missing);
            // Glyph 0 is the font's "missing" box. The character must leave neither that box nor
            // any other glyph behind.
            Assert.DoesNotContain(first.Glyphs, g => g.Id == 0 || g.Cluster == value.IndexOf('ሀ', StringComparison.Ordinal));
            var report = Assert.Single(capture.Texts(ConsoleLevel.Warning), w => w.StartsWith("Font: no face has", StringComparison.Ordinal));
            Assert.Contains("U+1200", report, StringComparison.Ordinal);
            // U+C5C5 is the first syllable of the Korean word, which a shipped face has, so it
            // must not be reported along with U+1200.
            Assert.DoesNotContain("U+C5C5", report, StringComparison.Ordinal);
        }
        finally
        {
            GameConsole.EchoToStandardStreams = true;
        }
    }

    [Theory]
    [InlineData(TextAlignment.Left, "start")]
    [InlineData(TextAlignment.Right, "end")]
    [InlineData(TextAlignment.Center, "centre")]
    public void Alignment_follows_the_reading_direction(TextAlignment alignment, string where)
    {
        const float width = 300;
        // Both lines get the same box and alignment, so only the direction of their text can set
        // them on different sides.
        var rtl = text.Layout.Layout("تنزيل", 20, width, alignment).Lines[0];
        var ltr = text.Layout.Layout("Download", 20, width, alignment).Lines[0];
        switch (where)
        {
            case "start":
                // Right-to-left text starts at the right edge, so its far end lies at 300, while
                // left-to-right text starts at 0. The "end" case mirrors this.
                Assert.Equal(width, rtl.X + rtl.Width, 0.01f);
                Assert.Equal(0, ltr.X, 0.01f);
                break;
            case "end":
                Assert.Equal(0, rtl.X, 0.01f);
                Assert.Equal(width, ltr.X + ltr.Width, 0.01f);
                break;
            default:
                Assert.Equal((width - rtl.Width) / 2, rtl.X, 0.01f);
                break;
        }
    }
}
