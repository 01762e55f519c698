/*
 * Feeds hand-written server configuration texts to LoadConfig.ReadServerConfig and checks the
 * resulting module fields or the reader's error. Entry builds the platform entry, Document wraps
 * it in the outer object, and Read runs the reader on a fresh GameMainModule. The success tests
 * cover a leading byte order mark and the whitelist's switch to the gray values. The failure tests
 * expect a JsonException whose message gives the address and the spot at fault.
 */
using System.Text.Json;
using Platform;

namespace Launcher.Tests.launcher;

/// <summary>The server configuration document read into the record, without the boot around it.</summary>
[Collection(LauncherState.Name)]
public sealed class ServerConfigTests : LauncherStateTest
{
    /// <summary>
    /// Passed to the reader beside the text. The failure theory expects it back in the message
    /// right after "server configuration ", which is how a bad document is traced to its source.
    /// </summary>
    const string Url = "http://127.0.0.1:1/ServerConfig.json";

    /// <summary>
    /// The extra text lands just before the closing brace, so it must bring its own leading comma,
    /// as in ", \"whiteList\": [7]". whitelistSwitch is true here, so in the whitelist theory only
    /// the list's content decides whether the gray values apply.
    /// </summary>
    static string Entry(string extra = "") =>
        "{\"appVersion\": \"1.0.0\", \"assetsVersion\": \"a1\", \"appDownAddress\": \"store\", \"gameConfig\": \"GameConfig.json\", " +
        "\"server\": \"game:1\", \"assetsLoadUrl\": \"http://assets/\", \"whitelistSwitch\": true, \"maintenanceUrl\": \"m\", " +
        "\"announcementUrl\": \"n\", \"isbring\": false, \"whitelistAssetsVersion\": \"gray-a1\", \"grayServiceAddress\": \"gray:1\"" + extra + "}";

    /// <summary>
    /// The section key comes from LoadConfig rather than a literal, so the entry sits under the
    /// name the reader looks up on the platform running the tests.
    /// </summary>
    static string Document(string entry) =>
        $"{{\"{LoadConfig.PlatformSection}\": {{\"default\": {entry}}}, \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"}}";

    static GameMainModule Read(string text)
    {
        var m = new GameMainModule();
        // Set before the read, so code that goes through GameMainUtils during it meets the same
        // module that is returned to the test.
        GameMainUtils.GameMainModule = m;
        LoadConfig.ReadServerConfig(m, text, Url);
        return m;
    }

    [Fact]
    public void A_document_that_starts_with_a_byte_order_mark_is_read()
    {
        var m = Read("\uFEFF" + Document(Entry()));
        Assert.Equal(("1.0.0", "a1", "game:1", "c", "p"), (m.ServerAppVersion, m.ServerAssetVersion, m.Server, m.Condition, m.PrivacyPolicy));
    }

    [Theory]
    // Absent, not an array, or an array without this install: the entry's own values stand.
    [InlineData("", new string[0], false)]
    [InlineData(", \"whiteList\": \"ID\"", new string[0], false)]
    [InlineData(", \"whiteList\": {\"0\": \"ID\"}", new string[0], false)]
    // Each element's text is appended, a number's as it is written; the install's id switches to the gray values.
    [InlineData(", \"whiteList\": [7, \"x\", 1.50]", new[] { "7", "x", "1.50" }, false)]
    [InlineData(", \"whiteList\": [12, \"ID\"]", new[] { "12", "ID" }, true)]
    public void The_whitelist_is_read_only_as_an_array_of_texts(string member, string[] list, bool gray)
    {
        // The rows cannot know this install's id at compile time, so they carry the mark ID, which
        // is swapped for the real id in both the input and the expected list.
        var id = GameMainUtils.GetGUID();
        var m = Read(Document(Entry(member.Replace("ID", id, StringComparison.Ordinal))));
        Assert.Equal(list.Select(t => t.Replace("ID", id, StringComparison.Ordinal)), m.ClientWhiteList);
        Assert.Equal(gray ? ("gray-a1", "gray:1") : ("a1", "game:1"), (m.ServerAssetVersion, m.Server));
    }

    [Theory]
    [InlineData("[1, 2]", "is a JSON array, not an object")]
    [InlineData("\"text\"", "is a JSON string, not an object")]
    [InlineData("{\"ANDROID\": [], \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"}", "the member \"ANDROID\" is a JSON array, not an object")]
    [InlineData("{\"ANDROID\": {\"default\": 3}, \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"}", "the member \"default\" is a JSON number, not an object")]
    [InlineData("{\"Condition\": \"c\"}", "the required member \"PrivacyPolicy\" is missing")]
    [InlineData("{\"Condition\": 1, \"PrivacyPolicy\": \"p\"}", "the member \"Condition\" is a JSON number, not a string")]
    [InlineData("{\"ANDROID\": {\"default\": {\"appVersion\": \"1\"}}, \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"}", "the required member \"assetsVersion\" is missing")]
    [InlineData("{\"ANDROID\": {\"default\": ENTRY}, \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"} x", "is not well-formed JSON")]
    // Escapes that decode to half a character are the reader's error like any other fault.
    [InlineData("{\"Condition\": \"\\ud800\", \"PrivacyPolicy\": \"p\"}", "the member \"Condition\" holds an escape that is not a whole character")]
    [InlineData("{\"Andr\\ud800oid\": {}, \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"}", "a member name holds an escape")]
    [InlineData("{\"ANDROID\": {\"default\": ENTRY-WHITELIST}, \"Condition\": \"c\", \"PrivacyPolicy\": \"p\"}", "an element of \"whiteList\" holds an escape")]
    public void A_text_that_is_not_a_server_configuration_is_the_readers_error_naming_the_member(string text, string says)
    {
        // ENTRY-WHITELIST has to be replaced before ENTRY, which is its prefix. The other way
        // round, the shorter mark would match first and leave "-WHITELIST" behind in the JSON.
        text = text.Replace("ANDROID", LoadConfig.PlatformSection, StringComparison.Ordinal)
            .Replace("ENTRY-WHITELIST", Entry(", \"whiteList\": [\"\\udc00\"]"), StringComparison.Ordinal)
            .Replace("ENTRY", Entry(), StringComparison.Ordinal);
        // ThrowsAny also accepts types derived from JsonException, such as the one
        // System.Text.Json's own parser throws for malformed text.
        var e = Assert.ThrowsAny<JsonException>(() => Read(text));
        Assert.Contains("server configuration " + Url, e.Message, StringComparison.Ordinal);
        Assert.Contains(says.Replace("ANDROID", LoadConfig.PlatformSection, StringComparison.Ordinal), e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unpaired_surrogate_in_the_text_is_the_readers_error()
    {
        // Here the lone surrogate is a raw character in the text, not a JSON escape. The position
        // counts from zero: {"Condition": " fills indexes 0 to 14, so the surrogate stands at 15.
        var e = Assert.ThrowsAny<JsonException>(() => Read("{\"Condition\": \"" + '\uD800' + "\", \"PrivacyPolicy\": \"p\"}"));
        Assert.Contains("unpaired surrogate at character 15", e.Message, StringComparison.Ordinal);
    }
}
