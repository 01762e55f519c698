/*
 * Checks the launcher's texts in two ways. One test reads the shared deployment and holds every
 * shipped language against English: same keys, same placeholders, a translated prompt and a
 * readable notice page. The other passes small made-up text sets to CheckLauncherTexts, the
 * builder's own check, and compares its error messages. English is the reference in both, so a key
 * added there has to be added to the other languages too.
 */
using Launcher;
using Platform.Web;

namespace DeployBuilder.Tests;

/// <summary>The launcher's texts and notice pages the sample deployment ships, one set per language.</summary>
public sealed class LauncherTextsTests
{
    static DeployLayout Layout => Deployments.Shared;

    /// <summary>
    /// This list must match the shipped sections exactly, so adding or removing a language means
    /// editing it. Its order is free, as both sides are sorted before they are compared.
    /// </summary>
    static readonly string[] ShippedTitles =
    [
        "English", "ChineseSimplified", "ChineseTraditional", "Japanese", "Korean", "Russian", "French",
        "German", "Spanish", "Portuguese", "Arabic", "Hebrew", "Thai",
    ];

    [Fact]
    public void Every_language_ships_under_its_title_with_every_english_key_and_placeholder_and_a_notice_page()
    {
        var packaged = GameConfigUtils.LoadGameConfig(File.ReadAllText(Path.Combine(Layout.PackagedFolder, "Config", "GameConfig.bytes")));
        var served = GameConfigUtils.LoadGameConfig(File.ReadAllText(Path.Combine(Layout.HostFolder, DeployLayout.ServerGameConfigName)));
        // "ServerTitle" holds settings and not texts, so it is left out; otherwise it would be
        // checked as a language.
        var sections = packaged.GameConfigInfo.Where(s => s.Key != "ServerTitle").ToDictionary();
        Assert.Equal(ShippedTitles.Order(), sections.Keys.Order());

        // Each title is one the launcher picks for some system language.
        var titles = Enumerable.Range(0, 43).Select(GameMainUtils.GetTitleByLanguage).ToHashSet();
        var english = sections["English"];
        // The number is pinned, so a new launcher text needs a change here as well.
        Assert.Equal(16, english.Count);
        foreach (var (title, texts) in sections)
        {
            Assert.Contains(title, titles);
            // The packaged and the served configuration must agree on each text, since a client
            // may read either one.
            Assert.Equal(texts, served.GameConfigInfo[title]);
            Assert.Equal(english.Keys.Order(), texts.Keys.Order());
            foreach (var (key, text) in texts)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{title} {key} is empty");
                // Both texts must contain the placeholder or both must lack it; position and
                // repetition are free. A text with "{0}" whose English has "{0}" and "{1}" fails
                // on "{1}".
                foreach (var placeholder in new[] { "{0}", "{1}" })
                    Assert.True(english[key].Contains(placeholder, StringComparison.Ordinal) == text.Contains(placeholder, StringComparison.Ordinal),
                        $"{title} {key}: \"{text}\" and \"{english[key]}\" differ in {placeholder}");
            }
            // One text known to need translation stands for the rest: if it equals the English
            // one, the section was probably copied and never translated.
            if (title != "English")
                Assert.NotEqual(english["UpdateAssetTips"], texts["UpdateAssetTips"]);

            var page = HtmlText.Read(File.ReadAllText(Path.Combine(Layout.HostFolder, $"{DeploymentBuilder.NoticeBase}_{title}.html")));
            Assert.NotEmpty(page.Title);
            Assert.NotEmpty(page.Blocks);
        }
    }

    /// <summary>
    /// Turns flat rows into title, then key, then text. A title and key given twice would throw
    /// here, before the builder's check runs.
    /// </summary>
    static Dictionary<string, Dictionary<string, string>> Texts(params (string Title, string Key, string Text)[] rows) =>
        rows.GroupBy(r => r.Title).ToDictionary(g => g.Key, g => g.ToDictionary(r => r.Key, r => r.Text));

    /// <summary>
    /// Each case has a description, the rows and a part of the expected message, where null means
    /// the texts are accepted. In the renumbered case, English has {0} and {1} and French {0} and
    /// {2}: the count is equal, so a check that merely counted placeholders would miss it.
    /// </summary>
    public static TheoryData<string, (string, string, string)[], string?> Cases => new()
    {
        { "placeholders in another order", [("English", "Tips", "{0} files ({1})"), ("Korean", "Tips", "({1}) {0}개")], null },
        { "a doubled brace is no placeholder", [("English", "Tips", "{0} files"), ("German", "Tips", "{0} Dateien {{x}}")], null },
        { "no English section", [("German", "Tips", "Hallo")], "needs an \"English\" section" },
        { "a key missing", [("English", "A", "a"), ("English", "B", "b"), ("German", "A", "a")], "section \"German\" lacks \"B\"" },
        { "a key English lacks", [("English", "A", "a"), ("German", "A", "a"), ("German", "Updating", "b")], "has \"Updating\", which \"English\" does not" },
        { "a placeholder lost", [("English", "Tips", "{0} files ({1})"), ("French", "Tips", "{0} fichiers")], "\"French\" \"Tips\" has the placeholders [{0}], \"English\" [{0} {1}]" },
        { "a placeholder renumbered", [("English", "Tips", "{0} files ({1})"), ("French", "Tips", "{0} fichiers ({2})")], "[{0} {2}]" },
        { "the settings section", [("English", "A", "a"), ("ServerTitle", "A", "a")], "\"ServerTitle\" holds the deployment settings" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_builder_refuses_texts_a_language_would_show_wrong(string why, (string, string, string)[] rows, string? error)
    {
        var texts = Texts(rows);
        if (error is null)
        {
            // Returning without an exception is the whole check for accepted texts.
            DeploymentBuilder.CheckLauncherTexts(texts);
            return;
        }
        var e = Assert.Throws<InvalidDataException>(() => DeploymentBuilder.CheckLauncherTexts(texts));
        // Assert.True is used for its message, which names the case and shows the text that was
        // really thrown.
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), $"{why}: {e.Message}");
    }
}
