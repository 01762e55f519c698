using Desktop.Typesetting;

namespace Desktop.Tests.Typesetting;

public sealed class UnicodeRulesTests
{
    /// <summary>Without ICU: after spaces, around ideographs and kana, never inside a Korean word or a surrogate pair.</summary>
    [Theory]
    [InlineData("Check for updates", new[] { 6, 10 })]
    [InlineData("下载 12MB", new[] { 1, 3 })]
    [InlineData("지금 업데이트", new[] { 3 })]
    [InlineData("a 𠀀b", new[] { 2, 4 })]
    public void Without_icu_lines_break_after_spaces_and_around_ideographs(string text, int[] expected)
    {
        var breaks = new List<int>();
        UnicodeRules.SimpleBreaks(text, breaks);
        Assert.Equal(expected, breaks);
    }

    [Fact]
    public void Runs_are_reordered_from_their_levels_right_to_left_runs_reversed()
    {
        // "abc" at level 0, "DEF" at 1, "12" at 2 (a number inside right-to-left text), "GH" at 1.
        byte[] levels = [0, 0, 0, 0, 1, 1, 1, 1, 2, 2, 1, 1, 1];
        var runs = new List<(int, int, bool)>();
        UnicodeRules.VisualRuns(levels, 0, levels.Length, runs, []);
        Assert.Equal([(0, 4, false), (10, 3, true), (8, 2, false), (4, 4, true)], runs);
    }
}
